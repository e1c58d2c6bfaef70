using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A few owned characters on the city street: the first ones of the saved collection, standing on the pavement at
/// least a small distance apart, idling, walking, dancing and dragged as in a room.
/// </summary>
public class CityCharactersController : Behaviour
{
    public const int MaxRedraws = 20;

    public Transform? _spawnContainer { get; set; }
    public float _charactersScale { get; set; } = 0.45f;
    public float _minDistanceBetweenCharacters { get; set; } = 0.5f;
    private readonly List<float> _usedXPositions = new();
    public float _minXSpawn { get; set; } = -7f;
    public float _maxXSpawn { get; set; } = 50f;

    /// <summary>The street camera, moved by the collection's look action (editor data).</summary>
    public CameraDrag? Cam { get; set; }

    public float _minFloorHeight { get; set; }
    public float _maxFloorHeight { get; set; } = 0.2f;

    private readonly List<CharacterView> _characters = new();

    /// <summary>The characters standing on the street, placed at start or by the collection.</summary>
    public IReadOnlyList<CharacterView> Characters => _characters;

    /// <summary>The x positions given so far.</summary>
    public IReadOnlyList<float> UsedXPositions => _usedXPositions;

    public Transform? GetCharactersContainer() => _spawnContainer;

    public float GetCharactersScale() => _charactersScale;

    protected override void OnStart()
    {
        base.OnStart();
        var characters = CharactersManager.Get;
        if (characters == null)
        {
            Log.Warning("No characters manager: the street stays empty", this);
            return;
        }
        var unlocked = characters.GetUnlockedCharactersData();
        var count = Math.Min(unlocked.Count, Math.Max(0, characters.Settings.MaxCityMenuCharacters));
        for (var i = 0; i < count; i++) Spawn(unlocked[i]);
    }

    private void Spawn(CharacterData record)
    {
        var info = record.GetInfo();
        if (info?.CharacterTemplate == null)
        {
            Log.Warning("Character " + record.ID + " has no template and does not walk the street", this);
            return;
        }
        var view = CharacterTemplates.Build(info, _spawnContainer, _charactersScale);
        view.OverrideFloorMinMax(new Vector2(_minFloorHeight, _maxFloorHeight));
        var z = Rng.Range(_minFloorHeight, _maxFloorHeight);
        view.Transform.LocalPosition = new Vector3(DrawX(), 0f, z);
        view.Setup(_charactersScale, record);
        if (view.SceneObject.GetComponent<IInteriorResident>() is { } behaviour) behaviour.SetSelfData(record);
        _characters.Add(view);
    }

    /// <summary>An x in the spawn range, drawn again (at most twenty times) while it lies too near a given one.</summary>
    private float DrawX()
    {
        var x = Rng.Range(_minXSpawn, _maxXSpawn);
        for (var i = 0; i < MaxRedraws && TooClose(x); i++) x = Rng.Range(_minXSpawn, _maxXSpawn);
        _usedXPositions.Add(x);
        return x;
    }

    private bool TooClose(float x)
    {
        foreach (var used in _usedXPositions)
            if (MathF.Abs(used - x) < _minDistanceBetweenCharacters) return true;
        return false;
    }

    /// <summary>A character the collection placed on the street joins the others.</summary>
    public void AddCharacter(CharacterView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.OverrideFloorMinMax(new Vector2(_minFloorHeight, _maxFloorHeight));
        _characters.Add(view);
    }

    /// <summary>The street character holding this very record, or null.</summary>
    public CharacterView? FindCharacter(CharacterData record)
    {
        foreach (var view in _characters)
            if (view != null && ReferenceEquals(view.SelfData, record)) return view;
        return null;
    }
}
