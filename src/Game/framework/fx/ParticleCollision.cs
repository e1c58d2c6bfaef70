using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Turns the first particle hit of its particle system (on the same object) into <see cref="OnCollision"/>. By
/// default it then stays quiet for good, so the event runs once per copy of a particle template; without
/// <see cref="DisableOnCollision"/> it is quiet for 0.4 s after each hit. Switched off, it forgets its listeners
/// (a pooled copy is given back that way); switched on again, it listens afresh.
/// </summary>
public sealed class ParticleCollision : Behaviour, IParticleCollisionHandler
{
    public const float RearmSeconds = 0.4f;

    private ParticleSystem? part;
    private readonly List<ParticleCollisionEvent> _collisionEvents = new();
    private bool _isEnabled = true;
    private bool _disableOnCollision = true;
    private bool _raised;

    /// <summary>Raised at the first particle hit (see the class summary for later ones).</summary>
    public event Action? OnCollision;

    public bool IsEnabled => _isEnabled;
    public bool DisableOnCollision { get => _disableOnCollision; set => _disableOnCollision = value; }
    public ParticleSystem? System => part;

    protected override void OnCreate()
    {
        part = GetComponent<ParticleSystem>();
        if (part == null) Log.Warning("ParticleCollision needs a ParticleSystem on the same object", this);
        else part.CollisionHandlers.Add(this);
    }

    protected override void OnEnable()
    {
        _isEnabled = true;
        _raised = false;
    }

    protected override void OnDisable() => OnCollision = null;

    protected override void OnDestroy()
    {
        part?.CollisionHandlers.Remove(this);
        OnCollision = null;
    }

    /// <summary>Makes <paramref name="plane"/> the first collision plane of the particle system.</summary>
    public void SetCollider(Transform plane)
    {
        if (part == null) return;
        if (part.CollisionPlanes.Count == 0) part.CollisionPlanes.Add(plane);
        else part.CollisionPlanes[0] = plane;
    }

    void IParticleCollisionHandler.OnParticleCollision(ParticleSystem system, Transform plane)
    {
        if (!_isEnabled) return;
        _collisionEvents.Clear();
        if (system.GetCollisionEvents(plane, _collisionEvents) == 0) return;
        if (_disableOnCollision) _isEnabled = false;
        else StartSequence(Rearm());
        Raise();
    }

    /// <summary>Raises the event once when no hit ever did (the copy ran out before its particles arrived).</summary>
    public void RaiseIfNeverRaised()
    {
        if (!_raised) Raise();
    }

    private void Raise()
    {
        _raised = true;
        OnCollision?.Invoke();
    }

    private IEnumerator Rearm()
    {
        _isEnabled = false;
        yield return Wait.Seconds(RearmSeconds);
        _isEnabled = true;
    }
}
