using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>
/// A draggable item: a garment made at a machine, or a shoe or bag of a shelf. Held, it follows the pointer on the
/// "Dragging" sorting layer; let go over a worker (a client, the cabin) it is handed over; then it glides home.
/// </summary>
public sealed class Cloth : Behaviour
{
    public const string WorkerTag = "Worker";
    public const float BackTime = 0.25f;
    /// <summary>How far round the item's centre a release looks for a worker.</summary>
    public const float DropRadius = 0.25f;

    private readonly Collider2D[] _under = new Collider2D[8];
    private QuovAnimation? _backAnimation;
    private Collider2D? _collider;
    private Camera? _cam;
    private bool _isDragging;
    private Vector2 _initPosition;
    private SpriteRenderer? _spriteRenderer;
    private string _restingLayer = SortingLayerNames.Default;
    private IClothWorker? _currentWorker;
    private Action? _collidersOn;

    /// <summary>Garments are destroyed when used up; shelf items are put back.</summary>
    public bool MustDestroy { get; set; }
    public ClothType ClothType { get; set; } = ClothType.NONE;
    public ClothColorType ClothColorType { get; set; } = ClothColorType.NONE;
    public ClothesData? ClothesData { get; set; }

    /// <summary>The item leaves its holder.</summary>
    public GameEvent OnChangeParent { get; } = new();
    /// <summary>A shelf item was used up by a client.</summary>
    public GameEvent OnUsedUp { get; } = new();

    public SpriteRenderer? GetSpriteRenderer => _spriteRenderer;
    public ClothType GetClothType => ClothType;
    public ClothColorType GetColorType => ClothColorType;
    public bool IsDragging => _isDragging;
    public Vector2 InitPosition => _initPosition;
    public bool IsGoingHome => _backAnimation != null && _backAnimation.IsPlaying();

    protected override void OnCreate()
    {
        _collider = GetComponent<Collider2D>();
        _cam = Camera.Main;
        _spriteRenderer = GetComponentInChildren<SpriteRenderer>();
        if (_spriteRenderer != null) _restingLayer = _spriteRenderer.SortingLayer;
        _collidersOn = () => { if (_collider != null) _collider.Enabled = true; };
    }

    public void SetColor(ClothColorType color) => ClothColorType = color;
    public void SetType(ClothType type) => ClothType = type;
    public void SetInitPosition(Vector2 local) => _initPosition = local;
    public void ClearListeners() => OnChangeParent.RemoveAllListeners();

    protected override void OnPointerDown() => PickUp();

    protected override void OnPointerDrag()
    {
        if (!_isDragging) return;
        var cam = _cam != null ? _cam : _cam = Camera.Main;
        if (cam == null) return;
        DragTo(cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0f)));
    }

    protected override void OnPointerUp() => Drop();

    /// <summary>The item is taken in hand: it stops where it is and draws over everything.</summary>
    public void PickUp()
    {
        _isDragging = true;
        CodeAnimation.Stop(_backAnimation);
        if (_spriteRenderer != null) _spriteRenderer.SortingLayer = GameSortingLayers.Dragging;
    }

    /// <summary>The held item follows the finger's point of the world, at z 0.</summary>
    public void DragTo(Vector3 world)
    {
        if (_isDragging) Transform.Position = new Vector3(world.X, world.Y, 0f);
    }

    /// <summary>Let go: handed to the worker under it, if any, then home.</summary>
    public void Drop()
    {
        if (!_isDragging) return;
        _isDragging = false;
        if (_spriteRenderer != null) _spriteRenderer.SortingLayer = _restingLayer;
        // The last move may not have had a physics step yet: what lies under the item now is the worker.
        _currentWorker = WorkerUnder() ?? _currentWorker;
        if (_currentWorker != null)
        {
            var worker = _currentWorker;
            _currentWorker = null;
            worker.DoJob(this);
        }
        if (this == null || SceneObject.IsDestroyed) return;
        GoHome();
    }

    /// <summary>The glide back to the home position (local, in the holder's plane), collider off meanwhile.</summary>
    public void GoHome()
    {
        if (_collider != null) _collider.Enabled = false;
        CodeAnimation.Stop(_backAnimation);
        _backAnimation = CodeAnimation.Animate(Transform, BackTime, CodeAnimation.CurveType.LINEAR,
            x: _initPosition.X, y: _initPosition.Y, z: 0f, onComplete: _collidersOn);
        if (_backAnimation == null) _collidersOn?.Invoke();
    }

    /// <summary>Stops the glide home where it is and switches the collider back on.</summary>
    public void StopGoingHome()
    {
        CodeAnimation.Stop(_backAnimation);
        _backAnimation = null;
        _collidersOn?.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(WorkerTag) && WorkerOf(other) is { } worker) _currentWorker = worker;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(WorkerTag)) _currentWorker = null;
    }

    private IClothWorker? WorkerUnder()
    {
        var p = Transform.Position;
        var n = Physics2D.OverlapCircleNonAlloc(new Vector2(p.X, p.Y), DropRadius, _under);
        for (var i = 0; i < n; i++)
        {
            var c = _under[i];
            _under[i] = null!;
            if (c == _collider || !c.SceneObject.CompareTag(WorkerTag)) continue;
            if (WorkerOf(c) is { } worker)
            {
                for (var k = i + 1; k < n; k++) _under[k] = null!;
                return worker;
            }
        }
        return null;
    }

    private static IClothWorker? WorkerOf(Collider c) =>
        (IClothWorker?)c.SceneObject.GetComponent<Client>() ?? c.SceneObject.GetComponent<DressCabine>();

    /// <summary>Re-parents the item (world position kept), tells its holder it left, and makes the new holder's origin home.</summary>
    public void SetNewParent(Transform? parent)
    {
        OnChangeParent.Invoke();
        if (this == null) return;
        Transform.SetParent(parent, true);
        _initPosition = Vector2.Zero;
    }

    /// <summary>The item takes a colour and shows its picture in it (an item without that picture keeps its own).</summary>
    public void ChangeClothColor(ClothColorType color)
    {
        ClothColorType = color;
        var sprite = ClothesData?.SpriteOf(ClothType, color);
        if (sprite != null && _spriteRenderer != null) _spriteRenderer.Sprite = sprite;
    }

    /// <summary>Used up by a client: a garment goes away, a shelf item tells its shelf.</summary>
    public void Disable()
    {
        if (MustDestroy) SceneObject.Destroy(SceneObject);
        else OnUsedUp.Invoke();
    }
}
