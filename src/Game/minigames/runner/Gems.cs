using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Runner;

/// <summary>
/// A collectible gem in a slot of a scrolling track tile: picked up by a "Player" collider, optionally pulled toward
/// the player by a magnet, and handed back to its pool about 1.2 s after the pickup.
/// </summary>
public class Gem : Behaviour
{
    public const string PlayerTag = "Player";
    public const float MagnetRange = 15f;
    public const float PickupHideTime = 1f;
    public const float ReturnDelay = 0.2f;

    private SceneObject? _player;
    private bool _gemIsFollowing;
    private bool _magnetEnabled;
    private bool _picked;

    /// <summary>The gem's look, hidden at the pickup.</summary>
    public SceneObject? Visual { get; set; }
    public ParticleSystem[] Particles { get; set; } = [];
    /// <summary>Where the gem returns when it is freed.</summary>
    public Transform? PreviousParent { get; set; }
    public GameEvent<Transform> OnGetGem { get; } = new();
    /// <summary>Magnet pull speed in units per second.</summary>
    public float Speed { get; set; } = 10f;

    public bool IsFollowing => _gemIsFollowing;
    public bool MagnetEnabled => _magnetEnabled;
    public SceneObject? Player => _player;
    /// <summary>Picked up since it was last enabled.</summary>
    public bool Picked => _picked;

    /// <summary>Sets the player only when none is set yet.</summary>
    public SceneObject? SetPlayer
    {
        set { if (_player == null) _player = value; }
    }

    public void ApplyMagnet(bool enabled) => _magnetEnabled = enabled;

    protected override void OnEnable()
    {
        Visual?.SetActive(true);
        _gemIsFollowing = false;
        _picked = false;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnTriggerEnter(Collider other) => ReceiveTrigger(other);

    /// <summary>A collider entered the gem's trigger: a "Player" collider picks it up.</summary>
    public void ReceiveTrigger(Collider other)
    {
        // One pickup per placement, however many of the player's colliders touch it.
        if (_picked || other == null || !other.SceneObject.CompareTag(PlayerTag)) return;
        _picked = true;
        _gemIsFollowing = false;
        (_pickup ??= new PickupSteps(this)).Run(this);
        AudioManager.Get?.CommonSounds.GetGem.Play();
        OnGetGem.Invoke(Transform);
    }

    private PickupSteps? _pickup;

    /// <summary>The pick-up: the look hidden and the sparkles on, a wait, then the gem goes back to its pool.</summary>
    private sealed class PickupSteps(Gem gem) : ReusedSteps
    {
        // One wait kept and given each length.
        private readonly WaitSeconds _wait = Wait.Seconds(0f);

        public override bool MoveNext()
        {
            switch (Step++)
            {
                case 0:
                    gem.Visual?.SetActive(false);
                    foreach (var p in gem.Particles) p?.Play();
                    Current = _wait.For(PickupHideTime);
                    return true;
                case 1:
                    if (!gem.SceneObject.ActiveSelf) return false;
                    Current = _wait.For(ReturnDelay);
                    return true;
                case 2:
                    if (gem.PreviousParent != null) gem.Transform.SetParent(gem.PreviousParent, true);
                    gem.OnGetGem.RemoveAllListeners();
                    foreach (var p in gem.Particles) p?.Stop();
                    gem.SceneObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }
    }

    protected override void OnFrame()
    {
        if (_player == null) return;
        var target = _player.Transform.Position;
        var position = Transform.Position;
        if (_magnetEnabled && !_gemIsFollowing && Vector3.Distance(position, target) < MagnetRange) _gemIsFollowing = true;
        if (!_gemIsFollowing || Visual is { ActiveSelf: false }) return;
        var delta = target - position;
        var length = delta.Length();
        if (length < 0.00001f) return;
        Transform.Position = position + delta / length * (Speed * Time.DeltaTime);
    }
}

/// <summary>
/// The gems of a runner: a growing pool of copies of one template, placed in track slots on request and counted on
/// the gem counter with the current multiplier.
/// </summary>
public class GemManager : Behaviour
{
    public const int InitialStock = 15;
    public const int GrowBy = 4;

    private Pooling<Gem>? _pooling;
    private Action<Transform>? _addGem;
    private bool _magnet;
    private SceneObject? _player;

    public Prefab? GemTemplate { get; set; }
    /// <summary>Parent of the pooled gems.</summary>
    public Transform? Content { get; set; }
    public IngameCurrencyView? CurrencyView { get; set; }
    public int GemValue { get; set; } = 1;
    /// <summary>The gem multiplier (2 while the double-gems power-up runs).</summary>
    public int SetMultiplyValue { get; set; } = 1;
    public Camera? Cam { get; private set; }
    public Pooling<Gem>? Pool => _pooling;

    protected override void OnCreate()
    {
        _addGem = AddGem;
        Cam = Camera.Main;
        if (GemTemplate == null)
        {
            Log.Error("<color=orange>GemManager</color>: no gem template; no gem will be placed", this);
            return;
        }
        _pooling = new Pooling<Gem>(GemTemplate, InitialStock, Content ?? Transform, dynamic: true, quantityPool: GrowBy);
    }

    /// <summary>Puts a free gem in the slot, counted when picked up.</summary>
    public void RequiredGem(Transform slot)
    {
        if (_pooling == null || slot == null) return;
        var gem = _pooling.GetObjectPooling();
        if (gem == null) return;
        // Copies made by growth share the running magnet and the player.
        gem.ApplyMagnet(_magnet);
        gem.SetPlayer = _player;
        gem.PreviousParent = Transform;
        gem.OnGetGem.RemoveAllListeners();
        gem.OnGetGem.AddListener(_addGem!);
        gem.Transform.SetParent(slot, false);
        gem.Transform.LocalPosition = Vector3.Zero;
        gem.SceneObject.SetActive(true);
    }

    public void AddGem(Transform gem)
    {
        if (CurrencyView == null)
        {
            Log.Error("<color=orange>GemManager</color>: no gem counter; the gem is not counted", this);
            return;
        }
        CurrencyView.IncrementCounter(SetMultiplyValue * GemValue);
    }

    public void InitializeMagnetGem(bool enabled)
    {
        _magnet = enabled;
        if (_pooling == null) return;
        foreach (var gem in _pooling.GetList) gem.ApplyMagnet(enabled);
    }

    public void InitializePlayerGem(SceneObject player)
    {
        _player ??= player;
        if (_pooling == null) return;
        foreach (var gem in _pooling.GetList) gem.SetPlayer = player;
    }
}

/// <summary>
/// A gem slot on a track tile: asks for a gem when enabled empty, and keeps it hidden while the slot is far ahead,
/// scaling it in once the slot comes within reach.
/// </summary>
public class SlotGem : Behaviour
{
    public const float FarZ = 22f;
    public const float FillDelay = 0.1f;
    public const float ScaleInTime = 1f;

    private Vector3 _originalScale = Vector3.One;

    public GameEvent<Transform> OnPrepareSlot { get; } = new();
    public Vector3 OriginalScale => _originalScale;

    private FillSteps? _fill;
    private FarHidingSteps? _farHiding;

    protected override void OnEnable()
    {
        _originalScale = Transform.LocalScale;
        if (Transform.ChildCount == 0) (_fill ??= new FillSteps(this)).Run(this);
        (_farHiding ??= new FarHidingSteps(this)).Run(this);
    }

    /// <summary>A short wait, then the slot asks for its gem.</summary>
    private sealed class FillSteps(SlotGem slot) : ReusedSteps
    {
        private readonly WaitSeconds _wait = Wait.Seconds(FillDelay);

        public override bool MoveNext()
        {
            switch (Step++)
            {
                case 0:
                    Current = _wait;
                    return true;
                case 1:
                    slot.OnPrepareSlot.Invoke(slot.Transform);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>From the next frame: hidden while the slot is far ahead, scaled in once it comes within reach.</summary>
    private sealed class FarHidingSteps(SlotGem slot) : ReusedSteps
    {
        public override bool MoveNext()
        {
            Current = null;
            var t = slot.Transform;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    return true;
                case 1:
                    if (t.Position.Z <= FarZ) return Finish();
                    t.LocalScale = Vector3.Zero;
                    Step = 2;
                    goto case 2;
                case 2:
                    if (t.Position.Z > FarZ) return true;
                    t.ScaleIn(slot._originalScale, ScaleInTime, CodeAnimation.CurveType.OUT_BACK);
                    return Finish();
                default:
                    return false;
            }
        }

        private bool Finish()
        {
            Step = 3;
            return false;
        }
    }
}
