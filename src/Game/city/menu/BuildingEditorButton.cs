using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The edit-mode toggle of an interior: on, every usable piece shows its dashed edit marker and the characters step
/// away; off, the markers go and exactly the characters it hid come back. Leaving for another interior, or a
/// level loaded while it is on, puts everything back.
/// </summary>
public class BuildingEditorButton : Behaviour
{
    public const float OnAlpha = 0.65f;

    /// <summary>What the interface camera stops drawing in edit mode: the furniture's own world interface.</summary>
    public static string UIHiddenLayer => GameLayers.SkinUI;

    /// <summary>What the room camera always draws again when edit mode is reset: the characters.</summary>
    public static string SceneLayer => GameLayers.Character;

    public AppDefaultButton? _editorButton { get; set; }
    public SpriteRenderer? _spr { get; set; }
    public BuildingInteriorController? _currentBuilding { get; set; }
    public Camera? _camera { get; set; }
    public Camera? _UIcamera { get; set; }
    public Color _color { get; set; } = Color.White;

    private bool _editorEnabled;
    private readonly List<CharacterView> _hiddenCharacters = [];
    private readonly Action _setEditor;
    private readonly Action<Scene?, Scene> _onActiveSceneChanged;
    private readonly Action<Scene, LoadSceneMode> _onSceneLoaded;
    private World? _subscribed;

    public BuildingEditorButton()
    {
        _setEditor = SetEditor;
        _onActiveSceneChanged = (_, scene) =>
        {
            if (scene.IsLoaded && IsInteriorScene(scene.Name)) ResetValues();
        };
        _onSceneLoaded = (_, _) =>
        {
            if (_editorEnabled) ResetValues();
        };
    }

    public bool EditorEnabled => _editorEnabled;

    protected override void OnStart()
    {
        base.OnStart();
        _editorButton?.OnClick.AddListener(_setEditor);
        _color = Color.White;
        _UIcamera ??= UIManager.Get?.UICamera;
        _subscribed = SceneObject.World;
        _subscribed.Scenes.ActiveSceneChanged += _onActiveSceneChanged;
        _subscribed.Scenes.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // The listeners go with the button: a later scene change finds nothing of it.
        if (_subscribed != null)
        {
            _subscribed.Scenes.ActiveSceneChanged -= _onActiveSceneChanged;
            _subscribed.Scenes.SceneLoaded -= _onSceneLoaded;
            _subscribed = null;
        }
        _editorButton?.OnClick.RemoveListener(_setEditor);
        if (_editorEnabled) ResetValues();
        base.OnDestroy();
    }

    /// <summary>Whether <paramref name="name"/> is the interior scene of a building of the settings.</summary>
    public static bool IsInteriorScene(string name)
    {
        var settings = BuildingsManager.Get?.Settings ?? RecordsContent.Buildings;
        foreach (var info in settings.BuildingsInfo)
            if (info.HasInterior && string.Equals(info.BuildingScene, name, StringComparison.Ordinal)) return true;
        return false;
    }

    public void SetEditor()
    {
        if (_currentBuilding == null)
        {
            _currentBuilding = Scenes.FindFirst<BuildingInteriorController>();
            _editorEnabled = false;
        }
        if (_currentBuilding == null) return;
        _camera ??= Camera.Main;
        _editorEnabled = !_editorEnabled;
        foreach (var view in _currentBuilding.UnlockedFurnitureList)
        {
            if (view == null) continue;
            if (_editorEnabled) EditMarkers.Ensure(view);
            view.EditorMode(_editorEnabled);
        }
        if (_spr != null) _spr.Color = _color with { A = _editorEnabled ? OnAlpha : 1f };
        var mask = 1 << Layers.NameToLayer(UIHiddenLayer);
        if (_editorEnabled)
        {
            _hiddenCharacters.Clear();
            foreach (var character in Scenes.FindAll<CharacterView>())
            {
                if (!character.SceneObject.ActiveInHierarchy) continue;
                character.SceneObject.SetActive(false);
                _hiddenCharacters.Add(character);
            }
            if (_UIcamera != null) _UIcamera.CullingMask &= ~mask;
        }
        else
        {
            WakeHidden();
            if (_UIcamera != null) _UIcamera.CullingMask |= mask;
        }
    }

    // Only the characters edit mode put away come back: one the room had put away itself stays away.
    private void WakeHidden()
    {
        foreach (var character in _hiddenCharacters)
            if (character != null) character.SceneObject.SetActive(true);
        _hiddenCharacters.Clear();
    }

    public void ResetValues()
    {
        var wasOn = _editorEnabled;
        _editorEnabled = false;
        if (_spr != null) _spr.Color = Color.White;
        if (_UIcamera != null) _UIcamera.CullingMask |= 1 << Layers.NameToLayer(UIHiddenLayer);
        if (_camera != null) _camera.CullingMask |= 1 << Layers.NameToLayer(SceneLayer);
        if (wasOn) WakeHidden();
        if (_currentBuilding == null) return;
        foreach (var view in _currentBuilding.UnlockedFurnitureList)
            if (view != null) view.EditorMode(false);
    }
}

/// <summary>The dashed outline that an edit marker shows around its piece.</summary>
public static class EditMarkers
{
    public const string DashSprite = "menu/dash";

    /// <summary>World length of a dash and of the gap after it.</summary>
    public const float DashStep = 0.34f;

    /// <summary>Puts the dashed outline into the piece's marker the first time it is shown.</summary>
    public static void Ensure(FurnitureView view)
    {
        var marker = view._editorMode;
        if (marker == null || marker.Transform.ChildCount > 0) return;
        var box = view.SceneObject.GetComponent<BoxCollider2D>();
        var size = box?.Size ?? Vector2.One;
        var centre = (box?.Offset ?? Vector2.Zero) - new Vector2(marker.Transform.LocalPosition.X, marker.Transform.LocalPosition.Y);
        var scale = view.Transform.LossyScale.X > 0f ? view.Transform.LossyScale.X : 1f;
        var step = DashStep / scale;
        Side(marker.Transform, centre + new Vector2(-size.X, size.Y) / 2f, new Vector2(size.X, 0f), step, scale, 0f);
        Side(marker.Transform, centre + new Vector2(-size.X, -size.Y) / 2f, new Vector2(size.X, 0f), step, scale, 0f);
        Side(marker.Transform, centre + new Vector2(-size.X, -size.Y) / 2f, new Vector2(0f, size.Y), step, scale, 90f);
        Side(marker.Transform, centre + new Vector2(size.X, -size.Y) / 2f, new Vector2(0f, size.Y), step, scale, 90f);
    }

    private static void Side(Transform marker, Vector2 from, Vector2 along, float step, float scale, float angle)
    {
        var length = along.Length();
        var count = Math.Max(1, (int)(length / step));
        var dir = along / length;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        for (var i = 0; i < count; i++)
        {
            var p = from + dir * ((i + 0.5f) * length / count);
            var dash = SpriteParts.Add(marker, "Dash", DashSprite, new Vector3(p, 0f), GameSortingLayers.GameFront, 20, parentLayer: true);
            dash.Transform.LocalRotation = rotation;
            dash.Transform.LocalScale = new Vector3(1f / scale, 1f / scale, 1f);
        }
    }
}
