using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Steers the live particles of its particle system towards a destination, turning them a little more every frame
/// and speeding them up slowly. Without a destination it flies to the HUD's diamond counter.
/// </summary>
public sealed class ParticleMover : Behaviour
{
    private const float Epsilon = 0.00001f;
    private const float MinSpeed = 1.5f;
    private const float RestartSpeed = 4f;

    private Transform? _destination;
    private float _attractionForce = 5f;
    private float _transitionStartDelay = 0.6f;
    private float _acceleration = 0.002f;
    private float _cumulativeSpeed = 1f;
    private ParticleSystem? _particleSystem;
    private Particle[] _particles = [];
    private bool _started;

    public Transform? Destination => _destination;
    public float AttractionForce { get => _attractionForce; set => _attractionForce = value; }
    /// <summary>Kept for the templates; the steering starts at once.</summary>
    public float TransitionStartDelay { get => _transitionStartDelay; set => _transitionStartDelay = value; }
    public float Acceleration { get => _acceleration; set => _acceleration = value; }
    public float CumulativeSpeed => _cumulativeSpeed;

    public void SetDestination(Transform? destination) => _destination = destination;

    protected override void OnCreate() => _particleSystem = GetComponent<ParticleSystem>();

    // A copy switched on again (taken from its pool) starts at the first speed; a HUD counter that went away is looked up again.
    protected override void OnEnable()
    {
        _cumulativeSpeed = 1f;
        if (_started && _destination == null) _destination = UIManager.Get?.GetCurrencyView();
    }

    protected override void OnStart()
    {
        _started = true;
        if (_destination == null) _destination = UIManager.Get?.GetCurrencyView();
    }

    protected override void OnLateFrame()
    {
        var system = _particleSystem;
        if (system == null || _destination == null || system.ParticleCount == 0) return;
        if (_particles.Length < system.MaxParticles) _particles = new Particle[system.MaxParticles];

        int count = system.GetParticles(_particles);
        var target = _destination.Position;
        if (system.SimulationSpace == ParticleSimulationSpace.Local) target = system.Transform.InverseTransformPoint(target);
        float dt = Time.DeltaTime;

        for (int i = 0; i < count; i++)
        {
            ref var p = ref _particles[i];
            float speed = p.Velocity.Length();
            if (speed < MinSpeed)
            {
                p.Velocity = (speed > Epsilon ? p.Velocity / speed : Vector3.Zero) * RestartSpeed;
                speed = p.Velocity.Length();
            }
            var toTarget = target - p.Position;
            float distance = toTarget.Length();
            var d = distance > Epsilon ? toTarget / distance : Vector3.Zero;
            var c = speed > Epsilon ? p.Velocity / speed : Vector3.Zero;
            float k = Math.Clamp(dt * _attractionForce * _cumulativeSpeed, 0f, 1f);
            p.Velocity = (c + (d - c) * k) * speed * _cumulativeSpeed;
            // Once per particle: a system with many particles speeds up faster.
            _cumulativeSpeed += dt * _acceleration;
        }
        system.SetParticles(_particles.AsSpan(0, count));
    }
}
