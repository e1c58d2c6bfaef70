using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Removes a particle template's copy once its particle system has run out, or switches it off when the copy
/// belongs to a pool (<see cref="GiveBackWhenDone"/>). A fly-in copy whose particles all died without reaching the
/// HUD (the HUD was missing, or they were emitted behind its plane) tells its arrival then, so the counter still
/// catches up; a copy that emitted nothing tells nothing. Switched on again, it watches a new run.
/// </summary>
public sealed class ParticleLife : Behaviour
{
    private ParticleSystem? _system;
    private ParticleCollision? _collision;
    private bool _simulated;
    private bool _hadParticles;

    /// <summary>Switch the copy off instead of destroying it, so its pool hands it out again.</summary>
    public bool GiveBackWhenDone { get; set; }

    /// <summary>
    /// A copy from <paramref name="pool"/> under <paramref name="parent"/> (at <paramref name="worldPosition"/> when
    /// given, unturned); a copy made now is switched off instead of destroyed once played out, so it comes back.
    /// </summary>
    public static SceneObject TakeFrom(CopyPool pool, Transform? parent, Vector3? worldPosition)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var made = pool.Made;
        var copy = worldPosition is { } at ? pool.Take(at, Quaternion.Identity, parent) : pool.Take(parent);
        if (pool.Made != made && copy.GetComponent<ParticleLife>() is { } life) life.GiveBackWhenDone = true;
        return copy;
    }

    protected override void OnCreate()
    {
        _system = GetComponent<ParticleSystem>();
        _collision = GetComponent<ParticleCollision>();
    }

    protected override void OnEnable()
    {
        _simulated = false;
        _hadParticles = false;
    }

    protected override void OnLateFrame()
    {
        if (_system == null) return;
        _hadParticles |= _system.ParticleCount > 0;
        // The system decides to play at its first simulation, which runs after this hook.
        if (!_simulated)
        {
            _simulated = true;
            return;
        }
        if (_system.IsAlive) return;
        if (_hadParticles) _collision?.RaiseIfNeverRaised();
        if (GiveBackWhenDone) CopyPool.Give(SceneObject);
        else SceneObject.Destroy(SceneObject);
    }
}

/// <summary>
/// Keeps a fly-in copy's collision plane at its destination, facing the point the particles came from, so they
/// hit it from the front as they arrive. Without a destination the plane is left out of the collisions.
/// </summary>
public sealed class FlyInPlane : Behaviour
{
    private ParticleSystem? _system;
    private ParticleMover? _mover;
    private Transform? _plane;

    public Transform? Plane { get => _plane; set => _plane = value; }

    protected override void OnCreate()
    {
        _system = GetComponent<ParticleSystem>();
        _mover = GetComponent<ParticleMover>();
    }

    protected override void OnLateFrame() => Place();

    /// <summary>Moves the plane to the destination and turns its normal towards the emitter.</summary>
    public void Place()
    {
        if (_system == null || _plane == null) return;
        var destination = _mover != null ? _mover.Destination : null;
        bool listed = _system.CollisionPlanes.Contains(_plane);
        if (destination == null)
        {
            if (listed) _system.CollisionPlanes.Remove(_plane);
            return;
        }
        if (!listed) _system.CollisionPlanes.Add(_plane);

        var target = destination.Position;
        var back = Transform.Position - target;
        float angle = MathF.Atan2(-back.X, back.Y);
        if (back.X * back.X + back.Y * back.Y < 1e-8f) angle = 0f;
        _plane.SetPositionAndRotation(target, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
    }
}
