using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Basket;

/// <summary>
/// The doll's body: extra gravity while falling back from a jump, the landing, the normal and sliding colliders,
/// immunity by layer, trails and the landing dust.
/// </summary>
public class PlayerController : Behaviour
{
    public const float GroundHeight = 0.06f;

    private Rigidbody3D? _rb;
    private bool _gravityWorks;
    private float _initPos;
    private bool _isGround = true;
    private bool _isInvencible;
    private SequenceHandle? _invencibleRoutine;
    private bool _rolling;
    private Vector3 _normalSize, _normalCenter;

    public bool IsPreventingMovements { get; set; }
    public bool IsPreventingJump { get; set; }
    public PlayerAnimations? PlayerAnimations { get; set; }
    /// <summary>
    /// The doll's one box. A slide reshapes it to <see cref="RollSize"/> instead of switching to a second collider,
    /// so a slide inside a hoop, a step or over a gem raises no trigger exit and enter.
    /// </summary>
    public BoxCollider? NormalCollider { get; set; }
    public Vector3 RollSize { get; set; } = new(0.6f, 0.55f, 0.4f);
    public Vector3 RollCenter { get; set; } = new(0f, 0.3f, 0f);
    /// <summary>Degrees; read only by <see cref="CheckIfObjectAvoided"/>.</summary>
    public float ContactThreshold { get; set; } = 80f;
    public Vector3 Gravity { get; set; } = new(0f, -11f, 0f);
    public Transform? HandBone { get; set; }
    public ParticleSystem[] HitParticles { get; set; } = [];
    public Prefab? GroundFall { get; set; }
    public TrailRenderer[] Trails { get; set; } = [];
    public TrailRenderer? CoreTrail { get; set; }
    /// <summary>Run by <see cref="CheckIfObjectAvoided"/>; nothing sets it in the game.</summary>
    public Action? AvoidedAction { get; set; }

    public bool IsGround => _isGround;
    public bool GravityWorks => _gravityWorks;
    public bool IsInvencible() => _isInvencible;
    public Rigidbody3D? Body => _rb;
    /// <summary>The box has its sliding shape.</summary>
    public bool IsRolling => _rolling;

    protected override void OnCreate()
    {
        _rb = GetComponent<Rigidbody3D>();
        PlayerAnimations ??= GetComponentInChildren<PlayerAnimations>(true);
    }

    protected override void OnStart()
    {
        if (NormalCollider != null)
        {
            NormalCollider.Enabled = true;
            _normalSize = NormalCollider.Size;
            _normalCenter = NormalCollider.Center;
        }
        _initPos = Transform.Position.Y;
    }

    protected override void OnFrame()
    {
        var y = Transform.Position.Y;
        if (_gravityWorks && y <= _initPos)
        {
            MoveWithGravity(false);
            Transform.SetY(_initPos);
            y = _initPos;
        }
        _isGround = y <= GroundHeight;
    }

    protected override void OnPhysicsStep()
    {
        if (_gravityWorks) _rb?.AddForce(Gravity, ForceMode.Acceleration);
    }

    public void MoveWithGravity(bool enabled)
    {
        if (_rb != null) _rb.UseGravity = enabled;
        _gravityWorks = enabled;
        if (!enabled) ResetVars();
    }

    /// <summary>Stops the body: no velocity, upright, centre of mass back at the origin.</summary>
    public void ResetVars()
    {
        if (_rb == null) return;
        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocity = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        _rb.ResetCenterOfMass();
    }

    /// <summary>The doll and its direct children on the layer "Inmune" (obstacles pass through) or "Player".</summary>
    public void SetPlayerInmune(bool inmune)
    {
        var layer = Layers.NameToLayer(inmune ? GameLayers.Inmune : GameLayers.Player);
        SceneObject.Layer = layer;
        foreach (var child in Transform.Children) child.SceneObject.Layer = layer;
    }

    public bool IsInmune => SceneObject.Layer == Layers.NameToLayer(GameLayers.Inmune);

    /// <summary>The box takes its sliding shape, or its standing shape back.</summary>
    public void Roll(bool enable)
    {
        if (enable == _rolling || NormalCollider == null) return;
        _rolling = enable;
        NormalCollider.Size = enable ? RollSize : _normalSize;
        NormalCollider.Center = enable ? RollCenter : _normalCenter;
    }

    public void PlayerHits()
    {
        foreach (var p in HitParticles) p?.Play();
    }

    public void EnableTrails(bool emit)
    {
        foreach (var t in Trails) if (t != null) t.Emitting = emit;
    }

    public void EnableCoreTrail(bool emit)
    {
        if (CoreTrail != null) CoreTrail.Emitting = emit;
    }

    /// <summary>Landing dust: a puff left behind as the track runs on, then the landing sound and a tired voice.</summary>
    public void PlayFallGroundParticles()
    {
        if (GroundFall != null)
        {
            var dust = GroundFall.Instantiate(Transform.Position, Quaternion.Identity, null);
            dust.SetActive(true);
            var p = dust.Transform.Position;
            dust.Transform.Move(new Vector3(p.X, p.Y, p.Z - 3f), 0.65f, CodeAnimation.CurveType.IN_OUT_SINE, localPos: false,
                onComplete: () => SceneObject.Destroy(dust));
        }
        var sounds = AudioManager.Get?.BasketSounds;
        sounds?.LandingWood.Play();
        sounds?.TiredVoices.GetRandomAudio().Play();
    }

    public bool SetInvencible(bool value)
    {
        _isInvencible = value;
        return value;
    }

    public void AddInvencibleTime(float seconds)
    {
        _isInvencible = true;
        TurnInvencibilityOff(seconds);
    }

    public void TurnInvencibilityOff(float seconds)
    {
        _invencibleRoutine?.Stop();
        _invencibleRoutine = StartSequence(InvencibleOff(seconds));
    }

    private System.Collections.IEnumerator InvencibleOff(float seconds)
    {
        yield return Wait.Seconds(seconds);
        _isInvencible = false;
    }

    /// <summary>True (running the avoided action) at the first contact whose normal is within the threshold of up.</summary>
    public bool CheckIfObjectAvoided(Collision collision)
    {
        foreach (var c in collision.Contacts)
        {
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(c.Normal), Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;
            Log.Info($"contacts:{c} {angle}", this);
            if (angle < ContactThreshold)
            {
                AvoidedAction?.Invoke();
                AvoidedAction = null;
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The swipe reader: the engine's full-screen drag surface gives one action per drag (up, down or sideways), ruled by
/// the skills owned and by the tutorial step showing.
/// </summary>
public class InputController : Runner.SwipeInput
{
    public enum DraggedDirection { Up = 0, Down = 1, None = 2 }
    public enum DragHorizontalDirection { Left = 0, Right = 1, None = 2 }

    private int _realValue = 1;
    private bool _slideImproved, _moveImproved;

    public TutorialManagerBasket? TutorialManager { get; set; }
    public GameEvent<int> OnMove { get; } = new();
    public GameEvent OnJump { get; } = new();
    public GameEvent OnDown { get; } = new();
    public GameEvent OnDownWhileJumping { get; } = new();
    /// <summary>Set by the end sequence: an upward swipe jumps even without the jump skill.</summary>
    public bool FinalMovement { get; set; }
    public BasketController? BasketController { get; set; }

    protected override void OnStart()
    {
        _slideImproved = BasketSkills.Has(BasketSkill.Basket.SLIDE_IMPROVED);
        _moveImproved = BasketSkills.Has(BasketSkill.Basket.SIDE_MOVE_IMPROVED);
    }

    private bool ShowingTutorial => TutorialManager != null && TutorialManager.IsShowingTutorial;

    private bool Done(BasketSkill.Basket skill) => TutorialManager != null && TutorialManager.StepTutorialDone(skill);

    /// <summary>The drag decides the action, ruled by the skills owned and the tutorial step showing.</summary>
    protected override void OnSwipe(Vector2 dir)
    {
        var ax = MathF.Abs(dir.X);
        var ay = MathF.Abs(dir.Y);
        var vertical = ax < ay ? dir.Y > 0f ? DraggedDirection.Up : DraggedDirection.Down : DraggedDirection.None;
        var horizontal = DragHorizontalDirection.None;
        if (ax > ay)
        {
            horizontal = dir.X > 0f ? DragHorizontalDirection.Right : DragHorizontalDirection.Left;
            _realValue = dir.X > 0f ? 1 : -1;
        }
        var target = TutorialManager?.GetTargetSkill ?? BasketSkill.Basket.NONE;
        var controller = BasketController;
        if (vertical == DraggedDirection.Down)
        {
            if (BasketSkills.Has(BasketSkill.Basket.SLIDE))
            {
                var jumping = controller != null && controller.IsPlayerJumping;
                if (jumping && (target == BasketSkill.Basket.SLIDE || target == BasketSkill.Basket.SLIDE_IMPROVED && _slideImproved)) return;
                var done = Done(_slideImproved ? BasketSkill.Basket.SLIDE_IMPROVED : BasketSkill.Basket.SLIDE);
                if (!done && ShowingTutorial) return;
                OnDown.Invoke();
            }
            else
            {
                OnDownWhileJumping.Invoke();
                ReleaseDrag();
            }
            return;
        }
        if (vertical == DraggedDirection.Up)
        {
            if (FinalMovement || BasketSkills.Has(BasketSkill.Basket.BASIC_JUMP))
            {
                Log.Info("Jumping", this);
                var done = Done(BasketSkill.Basket.BASIC_JUMP);
                if (!done && ShowingTutorial && target != BasketSkill.Basket.CONES) return;
                OnJump.Invoke();
            }
            else ReleaseDrag();
            return;
        }
        if (BasketSkills.Has(BasketSkill.Basket.SIDE_MOVE))
        {
            Done(_moveImproved ? BasketSkill.Basket.SIDE_MOVE_IMPROVED : BasketSkill.Basket.SIDE_MOVE);
            if (ShowingTutorial) return;
            if (horizontal != DragHorizontalDirection.None) OnMove.Invoke(_realValue);
        }
        else ReleaseDrag();
    }
}
