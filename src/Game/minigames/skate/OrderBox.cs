using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Skate;

/// <summary>The arrow sprite shown for one order.</summary>
public readonly record struct SpriteOrder(
    InputController.DraggedDirection _vertical,
    InputController.DragHorizontalDirection _horizontal,
    Sprite? _sprite)
{
    public InputController.DraggedDirection GetVertical => _vertical;
    public InputController.DragHorizontalDirection GetHorizontal => _horizontal;
    public Sprite? GetSprite => _sprite;
}

/// <summary>
/// The row of arrow orders of a trick area, on the interface camera: one slot per order, the current one enlarged
/// and repeated by the beating shower; each right swipe clears the current slot and moves the rest one place left.
/// </summary>
public class OrderBox : Behaviour
{
    public const float SlotSpacing = 1.75f;
    public const float SelectedScale = 1.8f;
    public const float ShownScale = 1.2f;
    public const float ShowerScale = 0.8f;
    public const float ShowerCopyLife = 0.5f;

    private SequenceHandle? _showNext;
    private QuovAnimation? _showerAnimaton;
    private int _ordersEnabled;
    private int _index;
    private bool _ready;
    private int _liveShowerCopies;

    /// <summary>The enlarged copy of the current order.</summary>
    public SceneObject? _shower { get; set; }
    /// <summary>The shower's arrow.</summary>
    public SpriteRenderer? _showerSprite { get; set; }
    /// <summary>The box's panel, shown with a row.</summary>
    public SceneObject? _panel { get; set; }
    public Order[] _orders { get; set; } = [];
    public SpriteOrder[] _spriteOrders { get; set; } = [];
    public GameEvent OnCompleteBox { get; } = new();
    /// <summary>Not read.</summary>
    public Transform? _pInit { get; set; }
    /// <summary>Not read.</summary>
    public Transform? _pEnd { get; set; }
    public OrderTutorial? _orderTutorial { get; set; }

    public int OrdersEnabled => _ordersEnabled;
    public int Index => _index;
    public bool Ready => _ready;
    /// <summary>Shower copies still fading (each is destroyed when its fade ends).</summary>
    public int LiveShowerCopies => _liveShowerCopies;
    public Order? Current => _index >= 0 && _index < _orders.Length ? _orders[_index] : null;

    protected override void OnEnable() => _index = 0;

    /// <summary>Drops a row that was set up and not completed, so that the next entry sets up a new one.</summary>
    public void ResetRow()
    {
        _showNext?.Stop();
        _showNext = null;
        _ready = false;
        _index = 0;
        HideAll();
    }

    /// <summary>Shows the row: <paramref name="quantityOrders"/> slots from <paramref name="orders"/>, the first enlarged.</summary>
    public void Prepare(int quantityOrders, IReadOnlyList<TriggerSkillArea.SideDirectionData> orders)
    {
        if (_ready) return;
        var n = Math.Min(quantityOrders, orders.Count);
        if (n > _orders.Length)
        {
            Log.Error($"<color=orange>OrderBox</color>: a row of {n} orders does not fit the box's {_orders.Length} slots; only {_orders.Length} are asked", this);
            n = _orders.Length;
        }
        if (n <= 0)
        {
            Log.Error("<color=orange>OrderBox</color>: no orders to show", this);
            return;
        }
        _ready = true;
        _index = 0;
        foreach (var slot in _orders) slot.SceneObject.SetActive(false);
        _ordersEnabled = n;
        for (var i = 0; i < n; i++)
        {
            var slot = _orders[i];
            slot.Transform.LocalPosition = new Vector3(SlotSpacing * i, 0f, 0f);
            slot.SceneObject.SetActive(true);
            slot.Initialize(FindSpriteOrder(orders[i])._sprite, orders[i]);
            slot.Show(i == 0);
            if (i == 0) slot.SetSelectedScale();
            else slot.Transform.Scale(new Vector3(ShownScale, ShownScale, 1f), 0.2f, CurveType.OUT_QUAD);
        }
        _panel?.SetActive(true);
        if (_shower == null) return;
        var shower = _shower.Transform;
        shower.SceneObject.SetActive(true);
        shower.Position = _orders[0].Transform.Position;
        shower.LocalScale = new Vector3(0f, 0f, 1f);
        _orderTutorial?.SetPosition(shower.Position);
        _showerAnimaton?.Stop();
        if (_showerSprite != null)
        {
            _showerSprite.Color = Color.White;
            _showerSprite.Sprite = _orders[0].GetSprite;
        }
        _showerAnimaton = shower.Scale(new Vector3(ShowerScale, ShowerScale, 1f), 0.2f, CurveType.IN_SINE,
            onComplete: _beat ??= BeatShower);
    }

    private Action? _beat;

    private void BeatShower()
    {
        if (_shower == null || !_ready) return;
        _showerAnimaton = _shower.Transform.ScaleBeating(0.3f, CurveType.IN_OUT_SINE);
    }

    /// <summary>Whether <paramref name="swiped"/> is the current order of a shown row.</summary>
    public bool Check(TriggerSkillArea.SideDirectionData swiped) =>
        _index >= 0 && _index < _orders.Length && _index < _ordersEnabled && _shower != null
        && _shower.ActiveSelf && _orders[_index].GetAssignedOrder == swiped;

    /// <summary>Tints the current slot red for a wrong swipe.</summary>
    public void Wrong() => Current?.Wrong();

    /// <summary>Starts <see cref="ShowNextRoutine"/> on the box.</summary>
    public void ShowNext() => _showNext = StartSequence(ShowNextRoutine());

    /// <summary>A right swipe: the current slot clears, the shower puffs, and the next order takes the first place.</summary>
    public IEnumerator ShowNextRoutine()
    {
        Current?.Effects();
        PuffShower();
        _orderTutorial?.NextDirectionStep();
        yield return Wait.Seconds(0.01f);
        _index += 1;
        if (_index < _ordersEnabled)
        {
            _orders[_index].SetSelectedScale();
            for (var i = _index; i < _orders.Length; i++)
                _orders[i].Transform.MoveX(SlotSpacing * (i - _index), 0.15f, CurveType.LINEAR);
            if (_showerSprite != null) _showerSprite.Sprite = _orders[_index].GetSprite;
        }
        else OnWholeSequenceCompleted();
    }

    /// <summary>A copy of the shower grows and fades where it is, then goes away.</summary>
    private void PuffShower()
    {
        if (_shower == null || _showerSprite == null || !_shower.ActiveSelf) return;
        var copy = new SceneObject("Shower Copy", Transform) { Layer = _shower.Layer };
        var r = copy.AddComponent<SpriteRenderer>();
        r.Sprite = _showerSprite.Sprite;
        r.SortingLayer = _showerSprite.SortingLayer;
        r.SortingOrder = _showerSprite.SortingOrder + 1;
        copy.Transform.Position = _showerSprite.Transform.Position;
        var s = _showerSprite.Transform.LossyScale;
        copy.Transform.LocalScale = s;
        _liveShowerCopies++;
        copy.Transform.Scale(s * SelectedScale, ShowerCopyLife, CurveType.IN_OUT_SINE);
        r.FadeOut(ShowerCopyLife, 0f, CurveType.LINEAR, OnComplete: () =>
        {
            _liveShowerCopies--;
            SceneObject.Destroy(copy);
        });
    }

    public void OnWholeSequenceCompleted()
    {
        _orderTutorial?.StopTutorial();
        _showerAnimaton?.Stop();
        _showerAnimaton = null;
        HideAll();
        _ready = false;
        OnCompleteBox.Invoke();
    }

    /// <summary>The shower goes and every slot shrinks away.</summary>
    public void HideAll()
    {
        _showerAnimaton?.Stop();
        _showerAnimaton = null;
        _shower?.SetActive(false);
        _panel?.SetActive(false);
        foreach (var slot in _orders)
            if (slot.SceneObject.ActiveSelf) slot.Hide();
    }

    /// <summary>The first sprite entry with both parts of the order; an empty one when none matches.</summary>
    public SpriteOrder FindSpriteOrder(TriggerSkillArea.SideDirectionData order)
    {
        foreach (var s in _spriteOrders)
            if (s._vertical == order._verticalDirction && s._horizontal == order._horizontalDirection) return s;
        return default;
    }

    protected override void OnDestroy()
    {
        _showerAnimaton?.Stop();
    }
}

/// <summary>One arrow slot of an order box.</summary>
public class Order : Behaviour
{
    private QuovAnimation? _wrongColorAnimation;
    private QuovAnimation? _scale;
    private TriggerSkillArea.SideDirectionData _assigned;
    private bool _correct;

    /// <summary>The first one plays when the order is swiped right.</summary>
    public ParticleSystem[] _particles { get; set; } = [];
    public SpriteRenderer? _visualSpriteRenderer { get; set; }

    public TriggerSkillArea.SideDirectionData GetAssignedOrder => _assigned;
    public Sprite? GetSprite => _visualSpriteRenderer?.Sprite;
    public bool Correct => _correct;
    public bool WrongTintRunning => _wrongColorAnimation != null && _wrongColorAnimation.IsPlaying();

    public void Initialize(Sprite? sprite, TriggerSkillArea.SideDirectionData order)
    {
        _assigned = order;
        if (_visualSpriteRenderer == null) return;
        _visualSpriteRenderer.Sprite = sprite;
        _visualSpriteRenderer.Color = Color.White;
    }

    public void Show(bool isFirst)
    {
        _correct = false;
        StopWrongTint();
        if (_visualSpriteRenderer != null) _visualSpriteRenderer.Color = Color.White;
        _scale?.Stop();
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
    }

    public void SetSelectedScale() => ScaleTo(OrderBox.SelectedScale, 0.2f, CurveType.LINEAR);

    public void Hide() => ScaleTo(0f, 0.25f, CurveType.IN_OUT_SINE);

    private void ScaleTo(float xy, float time, CurveType curve)
    {
        _scale?.Stop();
        _scale = Transform.Scale(new Vector3(xy, xy, 1f), time, curve);
    }

    /// <summary>The order was swiped right: the slot shrinks and fades with a burst (once per show).</summary>
    public void Effects()
    {
        if (_correct) return;
        _correct = true;
        ScaleTo(0f, 0.1f, CurveType.IN_SINE);
        if (_particles.Length > 0) _particles[0]?.Play();
        AudioManager.Get?.BasketSounds.AddPoints.Play();
        StopWrongTint();
        _visualSpriteRenderer?.FadeOut(0.5f, 0f, CurveType.IN_SINE);
    }

    /// <summary>Takes no part: the effects are the same either way.</summary>
    public void ForceVisualEffect(bool force) { }

    /// <summary>A wrong swipe: the slot blinks red and turns white again.</summary>
    public void Wrong()
    {
        if (_correct || _visualSpriteRenderer == null) return;
        StopWrongTint();
        _visualSpriteRenderer.Color = Color.White;
        _wrongColorAnimation = _visualSpriteRenderer.ColorBlend(new Color(1f, 0f, 0f, 1f), 0.5f, CurveType.SOFT_LOOP,
            OnComplete: _toWhite ??= ToWhite);
    }

    private Action? _toWhite;

    private void ToWhite()
    {
        if (_visualSpriteRenderer != null) _visualSpriteRenderer.Color = Color.White;
    }

    private void StopWrongTint()
    {
        _wrongColorAnimation?.Stop();
        _wrongColorAnimation = null;
    }
}
