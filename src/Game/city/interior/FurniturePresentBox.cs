using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A plain furniture gift box: closed until its timer runs out, then a tap opens it. Stands in for the animated
/// boxes made elsewhere.
/// </summary>
public class FurniturePresentBox : Behaviour, IFurniturePresent
{
    public const string SpritePath = "interiors/gift_box";

    private Action? _onOpen;
    private float _timerSeconds;
    private DateTime _timerStart;

    public bool PlayedAppearAnimation { get; private set; }
    public float TimerSeconds => _timerSeconds;
    public bool IsOpened { get; private set; }

    /// <summary>Seconds left before a tap opens the box.</summary>
    public double RemainingSeconds =>
        Math.Max(0d, _timerSeconds - (GiftBoxClock.Now - _timerStart).TotalSeconds);

    public void Setup(Action onOpen, float timerSeconds, DateTime timerStart, bool appearAnimation)
    {
        _onOpen = onOpen;
        _timerSeconds = timerSeconds;
        _timerStart = timerStart;
        PlayedAppearAnimation = appearAnimation;
        if (appearAnimation) Transform.ScaleIn();
    }

    /// <summary>Opens the box when its timer is over; false while it is still closed.</summary>
    public bool TryOpen()
    {
        if (IsOpened || _onOpen == null || RemainingSeconds > 0d) return false;
        IsOpened = true;
        var open = _onOpen;
        _onOpen = null;
        open();
        if (this != null) SceneObject.Destroy(SceneObject);
        return true;
    }

    protected override void OnTap() => TryOpen();

    /// <summary>The box as a template for an interior.</summary>
    public static Prefab Template { get; } = new("FurniturePresent", parent =>
    {
        var obj = new SceneObject("FurniturePresent", parent);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprites.Get(SpritePath);
        renderer.SortingLayer = GameSortingLayers.BuildingContent;
        renderer.SortingOrder = 20;
        obj.Transform.LocalPosition = new Vector3(0f, 0.8f, -0.1f);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
        obj.AddComponent<FurniturePresentBox>();
        return obj;
    });
}
