using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Sprayed tags along the street's walls: of <see cref="_numberOfGraffitis"/> places
/// <see cref="_distanceBetweenGraffitis"/> apart, about half get a tag, the tags taken in turn from the shuffled list
/// (starting again when it is used up). A place the wall filter turns down (a door, a gap between buildings) stays
/// bare, its draw still made, so the same seed gives the same street.
/// </summary>
public class CityMenuWallGraffitis : Behaviour
{
    public List<Sprite> _graffitiSprites { get; set; } = [];
    public int _numberOfGraffitis { get; set; } = 40;
    public float _distanceBetweenGraffitis { get; set; } = 2f;

    /// <summary>Whether the wall at a place's local x can take a tag; null: everywhere.</summary>
    public Func<float, bool>? WallFilter { get; set; }

    /// <summary>The stream the places and the order of the tags are drawn from; unset: the street's own.</summary>
    public RandomSource? Random { get; set; }

    public static readonly Vector3 PlaceOffset = new(0f, 0.5f, -0.209f);
    public const float TagScale = 0.6f;

    private readonly List<SpriteRenderer> _placed = [];

    public IReadOnlyList<SpriteRenderer> Placed => _placed;

    protected override void OnStart()
    {
        base.OnStart();
        Place();
    }

    /// <summary>Lays the tags out once.</summary>
    public void Place()
    {
        if (_placed.Count > 0) return;
        if (_graffitiSprites.Count == 0)
        {
            Log.Error("The street's walls have no tags to spray");
            return;
        }
        var random = Random ??= PlaceRandom.For("Graffiti");
        PlaceRandom.Shuffle(_graffitiSprites, random);
        var next = 0;
        for (var i = 0; i < _numberOfGraffitis; i++)
        {
            if (random.Range(1, 100) <= 50) continue;
            var x = _distanceBetweenGraffitis * i;
            if (WallFilter != null && !WallFilter(x)) continue;
            var tag = SpriteParts.Add(Transform, "Graffiti " + i, null, PlaceOffset with { X = x }, GameSortingLayers.BuildingContent, 1);
            tag.Transform.LocalScale = new Vector3(TagScale);
            tag.Sprite = _graffitiSprites[next];
            next = (next + 1) % _graffitiSprites.Count;
            _placed.Add(tag);
        }
    }
}

/// <summary>Gives each of its renderers a different random tag; once every tag is used the rest stay bare.</summary>
public class GraffitiesRandomizer : Behaviour
{
    public SpriteRenderer[] _graffitiRenderers { get; set; } = [];
    public List<Sprite> _graffities { get; set; } = [];
    public List<Sprite> _usedGraffities { get; set; } = [];

    /// <summary>The stream the tags are drawn from; unset: the street's own.</summary>
    public RandomSource? Random { get; set; }

    protected override void OnStart()
    {
        base.OnStart();
        var random = Random ??= PlaceRandom.For("Facade graffiti");
        var free = new List<Sprite>(_graffities.Count);
        foreach (var renderer in _graffitiRenderers)
        {
            if (renderer == null) continue;
            free.Clear();
            foreach (var s in _graffities)
                if (!_usedGraffities.Contains(s)) free.Add(s);
            var sprite = free.Count > 0 ? free[random.Range(0, free.Count)] : null;
            renderer.Sprite = sprite;
            if (sprite != null) _usedGraffities.Add(sprite);
        }
    }
}

/// <summary>
/// Feeds a shop window's room art the camera's place, so the room behind the glass shifts against the facade as the
/// street pans. The renderer reads x and y of "_FakeCamPos" as the view's offset across the art; the camera's
/// distance from the window is turned into that offset by <see cref="Depth"/> and kept inside the art.
/// </summary>
public class FakeInteriorUpdater : Behaviour
{
    /// <summary>The furthest the view moves across the art, in the art's own width and height.</summary>
    public const float MaxOffset = 0.12f;

    public Camera? orthographicCamera { get; set; }
    public Material? fakeInteriorMaterial { get; set; }

    /// <summary>How far the view moves across the art per world unit between the camera and the window.</summary>
    public float Depth { get; set; } = 0.012f;

    protected override void OnCreate()
    {
        orthographicCamera ??= Camera.Main;
        fakeInteriorMaterial ??= GetComponent<SpriteRenderer>()?.Material;
    }

    protected override void OnLateFrame()
    {
        if (orthographicCamera == null || fakeInteriorMaterial == null) return;
        var cam = orthographicCamera.Transform.Position;
        var d = cam - Transform.Position;
        var x = Math.Clamp(d.X * Depth, -MaxOffset, MaxOffset);
        var y = Math.Clamp(d.Y * Depth, -MaxOffset, MaxOffset);
        fakeInteriorMaterial.SetVector(Material.FakeCamPos, new Vector4(x, y, cam.Z, 1f));
    }
}

/// <summary>A street button that takes the child to one fixed scene, once per visit.</summary>
public class SwitchBuildingIngameButton : Behaviour
{
    public string _scene { get; set; } = "";
    public AppDefaultButton? _button { get; set; }
    public bool _enabled { get; set; } = true;

    private readonly Action _onPress;

    public SwitchBuildingIngameButton()
    {
        _onPress = OnPress;
    }

    protected override void OnStart()
    {
        base.OnStart();
        _button?.OnClick.AddListener(_onPress);
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(_onPress);
        base.OnDestroy();
    }

    public void OnPress()
    {
        if (!_enabled) return;
        _enabled = false;
        if (string.IsNullOrEmpty(_scene))
        {
            Log.Error("The street's ride button has no scene to go to");
            return;
        }
        ScenesManager.Get.LoadScene(_scene);
    }
}
