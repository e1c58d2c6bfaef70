using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>
/// The skater's body: two capsules (standing and crouching, exactly one enabled), the extra downward push while
/// gravity is on, the landing after a jump, and the skeleton's animation track 0.
/// </summary>
public class PlayerController : Behaviour
{
    public const string Idle = "Skate/skate_idle";
    public const string Land = "Skate/skate_land";
    public const string CrouchAnimation = "Skate/skate_crouch";
    /// <summary>At or below this y a falling jump lands.</summary>
    public const float LandingY = -2.15f;
    public const float LandingCooldown = 0.5f;
    public const float DelayPhysicsOff = 1.5f;
    public static readonly Vector3 ExtraGravity = new(0f, -2f, 0f);
    public static readonly Vector3 DownImpulse = new(0f, -2f, 0f);

    private Rigidbody3D? _rb;
    private bool _landingDetectionOnCooldown;
    private bool _gravity;
    private SequenceHandle? _delayedStop;

    public bool IsJumping { get; set; }
    public bool IsCrouching { get; set; }
    public CapsuleCollider? CrouchCollider { get; set; }
    public CapsuleCollider? StandupCollider { get; set; }
    public SkeletonAnimation? Skeleton { get; set; }
    public string[] Wrongs { get; set; } = [];
    public string[] Goods { get; set; } = [];
    public ParticleSystem[] GoodsParticles { get; set; } = [];
    /// <summary>Home height the landing settles to.</summary>
    public float GroundY { get; set; } = SkateTiles.GroundY;

    public Rigidbody3D? Body => _rb;
    public bool GravityOn => _gravity;
    public bool LandingOnCooldown => _landingDetectionOnCooldown;
    /// <summary>The last animation set or queued on track 0 (for tests and the log).</summary>
    public string LastAnimation { get; private set; } = "";
    /// <summary>Landings since the run started.</summary>
    public int Landings { get; private set; }

    protected override void OnCreate() => _rb = GetComponent<Rigidbody3D>();

    protected override void OnFrame()
    {
        if (_gravity && _rb is { IsKinematic: false }) _rb.AddForce(ExtraGravity);
    }

    protected override void OnPhysicsStep()
    {
        if (!IsJumping || _landingDetectionOnCooldown || Transform.Position.Y > LandingY) return;
        SetAnimation(Land, true);
        StandUp();
        DisablePhysics();
        Landings++;
        // The body stops where the landing was read, a little above the floor: it settles on it.
        Transform.MoveY(GroundY, 0.08f, CodeAnimation.CurveType.LINEAR, localPos: false);
    }

    public void Crouch()
    {
        IsCrouching = true;
        if (CrouchCollider != null) CrouchCollider.Enabled = true;
        if (StandupCollider != null) StandupCollider.Enabled = false;
        SetAnimation(CrouchAnimation, true);
    }

    public void StandUp()
    {
        IsJumping = IsCrouching = false;
        if (StandupCollider != null) StandupCollider.Enabled = true;
        if (CrouchCollider != null) CrouchCollider.Enabled = false;
        AddAnimation(Idle, true);
    }

    /// <summary>Replaces animation track 0.</summary>
    public void SetAnimation(string name, bool loop)
    {
        LastAnimation = name;
        Skeleton?.AnimationState?.SetAnimation(0, name, loop);
    }

    /// <summary>Queues on animation track 0 after the current entry, without delay.</summary>
    public void AddAnimation(string name, bool loop)
    {
        LastAnimation = name;
        Skeleton?.AnimationState?.AddAnimation(0, name, loop, 0f);
    }

    public void EnablePhysics()
    {
        _gravity = true;
        if (_rb != null) _rb.UseGravity = true;
    }

    /// <summary>Gravity off, the body stopped and its centre of mass reset.</summary>
    public void DisablePhysics()
    {
        _gravity = false;
        if (_rb == null) return;
        _rb.UseGravity = false;
        _rb.ResetCenterOfMass();
        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocity = Vector3.Zero;
    }

    public void EnableKinematic(bool kinematic)
    {
        if (_rb != null) _rb.IsKinematic = kinematic;
    }

    public void DownForce() => _rb?.AddForce(DownImpulse, ForceMode.Impulse);

    public void Wrong()
    {
        foreach (var p in GoodsParticles) p?.Clear();
        if (Wrongs.Length > 0) SetAnimation(Wrongs[Rng.Range(0, Wrongs.Length)], true);
        AddAnimation(Idle, true);
    }

    public void Correct()
    {
        if (Goods.Length > 0) SetAnimation(Goods[Rng.Range(0, Goods.Length)], true);
        AddAnimation(Idle, true);
    }

    public void CollisionBird() => AudioManager.Get?.CommonSounds.BirdHit.Play();

    /// <summary>The landing is not read for half a second after a jump starts.</summary>
    public IEnumerator LandingDetectionCD()
    {
        _landingDetectionOnCooldown = true;
        yield return Wait.Seconds(LandingCooldown);
        _landingDetectionOnCooldown = false;
    }

    /// <summary>Starts <see cref="DelayDisablePhysics"/>, replacing a pending one.</summary>
    public void StartDelayDisablePhysics()
    {
        _delayedStop?.Stop();
        _delayedStop = StartSequence(DelayDisablePhysics());
    }

    /// <summary>Cancels a pending <see cref="DelayDisablePhysics"/> (leaving a trick area: no jump frozen in mid-air).</summary>
    public void CancelDelayDisablePhysics()
    {
        _delayedStop?.Stop();
        _delayedStop = null;
    }

    public bool DelayedStopPending => _delayedStop is { IsRunning: true };

    /// <summary>1.5 s after entering a trick area: gravity off and the body stopped.</summary>
    public IEnumerator DelayDisablePhysics()
    {
        yield return Wait.Seconds(DelayPhysicsOff);
        DisablePhysics();
    }
}
