using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>
/// A sticker: carried kinematic in the claw, then released to fall on the canvas. One that comes to rest off its
/// target, or falls into the kill zone, pops away.
/// </summary>
public sealed class Sticker : Behaviour
{
    /// <summary>Below this speed a released sticker counts as resting.</summary>
    public const float RestSpeed = 0.05f;
    /// <summary>How long a sticker rests off target before it pops.</summary>
    public const float RestSecondsBeforePop = 0.3f;
    public const float PopTime = 0.25f;

    private Rigidbody3D? _rb;
    private bool _released;
    private float _restTime;

    public Rigidbody3D? Body => _rb;
    public SpriteRenderer? Art { get; set; }
    public bool Released => _released;
    /// <summary>Set when the sticker touched its own target.</summary>
    public bool Landed { get; set; }
    public bool Popped { get; private set; }

    protected override void OnCreate() => _rb = GetComponent<Rigidbody3D>();

    public void SetKinematik()
    {
        if (_rb != null) _rb.IsKinematic = true;
    }

    /// <summary>Leaves the claw (world position kept) and falls.</summary>
    public void Release()
    {
        Transform.SetParent(null, true);
        if (_rb != null)
        {
            _rb.IsKinematic = false;
            _rb.Velocity = Vector3.Zero;
        }
        _released = true;
        _restTime = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (!_released || Landed || Popped || _rb == null || _rb.IsKinematic) return;
        if (_rb.Velocity.LengthSquared() > RestSpeed * RestSpeed)
        {
            _restTime = 0f;
            return;
        }
        _restTime += Time.FixedDeltaTime;
        if (_restTime >= RestSecondsBeforePop) Pop();
    }

    /// <summary>A missed sticker goes away: it stops, shrinks and is destroyed; its target stays unrated.</summary>
    public void Pop()
    {
        if (Popped || Landed) return;
        Popped = true;
        if (_rb != null) _rb.IsKinematic = true;
        if (Transform.ScaleOut(PopTime, CodeAnimation.CurveType.IN_BACK) == null) SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject, PopTime + 0.05f);
    }
}

/// <summary>The trigger under the table: a sticker that falls into it pops away.</summary>
public sealed class StickerKillZone : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var sticker = other.GetComponentInParent<Sticker>();
        if (sticker != null) sticker.Pop();
    }
}
