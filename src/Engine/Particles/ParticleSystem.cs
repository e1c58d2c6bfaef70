using System.Numerics;

namespace Glimmet.Engine;

/// <summary>
/// Emits and simulates particles: a rate per second and timed bursts over cycles of <see cref="Duration"/>, a birth
/// shape, start values drawn per particle from the world's random source, gravity, velocity, colour and size over
/// lifetime, and collision with planes. Particles live in one fixed-size array of <see cref="MaxParticles"/>;
/// simulation runs after the late-frame hooks. It draws as one renderer at its sorting layer and order, a camera-facing
/// quad per live particle (see ParticleRenderer.cs).
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    public const float Gravity = 9.81f;
    private const int PrewarmStepsPerSecond = 30;

    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private bool _playing, _emitting, _startPending, _firstTick, _autoPlayPending;
    private float _time, _delayLeft, _emitDebt;
    private (Vector3 Point, Vector3 Normal)[] _planes = [];
    private Hit[] _hits = [];
    private int _hitCount;

    // ----- main settings -----
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    /// <summary>A looping system starts as if it had already run one cycle.</summary>
    public bool Prewarm { get; set; }
    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Simulate with real time instead of scaled time.</summary>
    public bool UseUnscaledTime { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "MaxParticles is 0 or more");
            _maxParticles = value;
            if (_particles.Length > 0 && _particles.Length != value)
            {
                Array.Resize(ref _particles, value);
                _count = Math.Min(_count, value);
            }
        }
    }

    // ----- emission and start values -----
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = new();
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax RotationSpeed { get; set; } = 0f;
    public MinMaxColor StartColor { get; set; } = Color.White;

    // ----- over lifetime -----
    /// <summary>Multiplies <see cref="Gravity"/> pulling along world -y.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Units per second added to every particle's motion, in simulation space.</summary>
    public Vector3 VelocityOverLifetime { get; set; }
    /// <summary>Multiplies the start colour by normalized age; null leaves it.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size by normalized age; null leaves it.</summary>
    public Curve? SizeOverLifetime { get; set; }

    // ----- collision -----
    /// <summary>Planes through each transform's position with its up as normal; particles hit them from the front.</summary>
    public List<Transform> CollisionPlanes { get; } = new();
    /// <summary>Share of the speed into the plane that comes back out (0 sticks, 1 mirrors).</summary>
    public float Bounce { get; set; } = 1f;
    /// <summary>Share of the whole speed lost on a hit.</summary>
    public float Dampen { get; set; }
    /// <summary>Share of the start lifetime lost on a hit (1 kills).</summary>
    public float LifetimeLoss { get; set; }
    /// <summary>Particles touch a plane at this distance from it.</summary>
    public float CollisionRadius { get; set; }
    /// <summary>Raised for every hit, after the frame's simulation, with the particle as it leaves the plane.</summary>
    public event Action<ParticleSystem, Particle, Transform>? Collided;
    /// <summary>Told once per frame for each plane that was hit; read the hits with <see cref="GetCollisionEvents"/>.</summary>
    public List<IParticleCollisionHandler> CollisionHandlers { get; } = new();

    // ----- drawing -----
    /// <summary>The sprite each particle shows; null draws a soft round dot.</summary>
    public string? SpritePath { get; set; }

    // ----- state -----
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    public bool IsAlive => IsEmitting || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Where a live particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SceneObject.World.GetOrAddSystem<ParticleRunner>().Systems.Add(this);
        // Decided at the first simulation, so settings made right after AddComponent count.
        _autoPlayPending = true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(clear: true);
        SceneObject.World.GetSystem<ParticleRunner>()?.Systems.Remove(this);
    }

    /// <summary>Starts a new run from the first cycle; nothing while already emitting.</summary>
    public void Play()
    {
        if (IsEmitting) return;
        _playing = _emitting = true;
        _startPending = true;
    }

    /// <summary>Ends emission; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _autoPlayPending = false;
        _playing = _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Ends emission but keeps <see cref="IsPlaying"/> until the live particles have died.</summary>
    public void StopEmitting() => _emitting = false;

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var rng = SceneObject.World.Random;
        for (int i = 0; i < count && Spawn(rng); i++) { }
    }

    /// <summary>Copies live particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles (those with no remaining lifetime are dropped).</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        EnsureStorage();
        _count = 0;
        foreach (ref readonly var p in particles)
        {
            if (_count >= _particles.Length) break;
            if (!(p.RemainingLifetime > 0f)) continue;
            _particles[_count++] = p;
        }
    }

    /// <summary>This frame's hits on <paramref name="plane"/>, appended to <paramref name="into"/>; returns how many.</summary>
    public int GetCollisionEvents(Transform plane, List<ParticleCollisionEvent> into)
    {
        int n = 0;
        for (int i = 0; i < _hitCount; i++)
        {
            if (_hits[i].Plane != plane) continue;
            into.Add(_hits[i].Event);
            n++;
        }
        return n;
    }

    private void EnsureStorage()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    // ----- simulation -----

    internal void Simulate(float scaledDelta, float unscaledDelta)
    {
        _hitCount = 0;
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayOnAwake) Play();
        }
        float dt = UseUnscaledTime ? unscaledDelta : scaledDelta;
        if (_startPending)
        {
            _startPending = false;
            _time = 0f;
            _emitDebt = 0f;
            _firstTick = true;
            _delayLeft = MathF.Max(0f, StartDelay);
            if (Prewarm && Loop && _delayLeft <= 0f && Duration > 0f)
            {
                int steps = Math.Min(10 * PrewarmStepsPerSecond, (int)MathF.Ceiling(Duration * PrewarmStepsPerSecond));
                for (int i = 0; i < steps; i++) Step(Duration / steps);
                _hitCount = 0;
            }
        }
        if (!(dt > 0f) || (!IsAlive && !_startPending)) { FinishIfDone(); return; }
        Step(dt);
        RaiseCollisions();
        FinishIfDone();
    }

    private void FinishIfDone()
    {
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Step(float dt)
    {
        Move(dt);
        if (IsEmitting) EmitFor(dt);
    }

    private void EmitFor(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float duration = MathF.Max(Duration, 1e-4f);
        var rng = SceneObject.World.Random;
        float from = _firstTick ? -1f : _time;
        _firstTick = false;
        float to = _time + dt;
        float rate = MathF.Max(0f, EmissionRate);
        int cycles = 0;
        while (true)
        {
            float end = MathF.Min(to, duration);
            _emitDebt += rate * (end - MathF.Max(from, _time));
            foreach (var b in Bursts)
                if (b.Time > from && b.Time <= end || b.Time <= 0f && from < 0f)
                    for (int i = 0; i < b.Count && Spawn(rng); i++) { }
            // A looping cycle that ends exactly on this frame wraps on the next one.
            if (to < duration || Loop && to == duration) { _time = to; break; }
            if (!Loop || ++cycles > 100)
            {
                _time = duration;
                _emitting = false;
                break;
            }
            to -= duration;
            _time = 0f;
            from = -1f;
        }
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int i = 0; i < n && Spawn(rng); i++) { }
    }

    private bool Spawn(RandomSource rng)
    {
        EnsureStorage();
        if (_count >= _particles.Length) return false;
        float life = StartLifetime.Evaluate(rng);
        if (!(life > 0f)) return true;
        Shape.Sample(rng, out var pos, out var dir);
        float speed = StartSpeed.Evaluate(rng);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        ref var p = ref _particles[_count++];
        p.Position = pos;
        p.Velocity = dir * speed;
        p.StartLifetime = p.RemainingLifetime = life;
        p.Size = StartSize.Evaluate(rng);
        p.Color = StartColor.Evaluate(rng);
        p.Rotation = StartRotation.Evaluate(rng);
        p.AngularVelocity = RotationSpeed.Evaluate(rng);
        Refresh(ref p);
        return true;
    }

    private void Refresh(ref Particle p)
    {
        float age = p.NormalizedAge;
        p.CurrentSize = SizeOverLifetime is { } s ? p.Size * s.Evaluate(age) : p.Size;
        p.CurrentColor = ColorOverLifetime is { } g ? p.Color * g.Evaluate(age) : p.Color;
    }

    private void Move(float dt)
    {
        if (_count == 0) return;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        if (local && GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        var drift = VelocityOverLifetime;
        int planes = PreparePlanes(local);
        float radius = MathF.Max(0f, CollisionRadius);

        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            var old = p.Position;
            p.Position = old + (p.Velocity + drift) * dt;
            p.Rotation += p.AngularVelocity * dt;
            for (int k = 0; k < planes; k++)
            {
                var (point, normal) = _planes[k];
                float d0 = Vector3.Dot(old - point, normal) - radius;
                float d1 = Vector3.Dot(p.Position - point, normal) - radius;
                if (d0 < 0f || d1 >= 0f) continue;
                Collide(ref p, old, d0, d1, normal, CollisionPlanes[k]);
                if (p.RemainingLifetime <= 0f) break;
            }
            if (p.RemainingLifetime <= 0f)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            Refresh(ref p);
        }
    }

    private void Collide(ref Particle p, Vector3 old, float d0, float d1, Vector3 normal, Transform plane)
    {
        var contact = old + (p.Position - old) * (d0 / (d0 - d1));
        var before = p.Velocity;
        float bounce = Math.Clamp(Bounce, 0f, 1f);
        float into = Vector3.Dot(p.Velocity, normal);
        p.Velocity = (p.Velocity - (1f + bounce) * into * normal) * (1f - Math.Clamp(Dampen, 0f, 1f));
        p.Position += normal * (-d1 * (1f + bounce));
        p.RemainingLifetime -= Math.Clamp(LifetimeLoss, 0f, 1f) * p.StartLifetime;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var ev = new ParticleCollisionEvent(
            local ? Transform.TransformPoint(contact) : contact,
            plane.Up,
            local ? Transform.TransformVector(before) : before,
            plane);
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, Math.Max(16, _hits.Length * 2));
        _hits[_hitCount++] = new Hit(plane, ev, p);
    }

    /// <summary>The planes in simulation space; destroyed transforms are skipped (normal zero).</summary>
    private int PreparePlanes(bool local)
    {
        int n = CollisionPlanes.Count;
        if (n == 0) return 0;
        if (_planes.Length < n) Array.Resize(ref _planes, n);
        for (int k = 0; k < n; k++)
        {
            var t = CollisionPlanes[k];
            if (t == null) { _planes[k] = (Vector3.Zero, Vector3.Zero); continue; }
            var point = t.Position;
            var normal = t.Up;
            if (local)
            {
                point = Transform.InverseTransformPoint(point);
                normal = Vector3.Normalize(Transform.InverseTransformDirection(normal));
            }
            _planes[k] = (point, normal);
        }
        return n;
    }

    private void RaiseCollisions()
    {
        int count = _hitCount;
        if (count == 0) return;
        for (int i = 0; i < count && !Destroyed; i++)
        {
            var h = _hits[i];
            try { Collided?.Invoke(this, h.Particle, h.Plane); }
            catch (Exception e) { Log.Error($"Particle collision listener on \"{SceneObject.Name}\" failed: {e}", this); }
        }
        if (CollisionHandlers.Count == 0) return;
        for (int i = 0; i < count && !Destroyed; i++)
        {
            var plane = _hits[i].Plane;
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = _hits[j].Plane == plane;
            if (seen) continue;
            for (int k = 0; k < CollisionHandlers.Count; k++)
            {
                try { CollisionHandlers[k].OnParticleCollision(this, plane); }
                catch (Exception e) { Log.Error($"Particle collision handler on \"{SceneObject.Name}\" failed: {e}", this); }
            }
        }
    }

    private readonly record struct Hit(Transform Plane, ParticleCollisionEvent Event, Particle Particle);
}

/// <summary>Simulates every enabled <see cref="ParticleSystem"/> of the world once per frame, after the animators.</summary>
public sealed class ParticleRunner : EngineSystem
{
    public override int Order => 20;
    /// <summary>The enabled systems, for drawing.</summary>
    public LiveComponents<ParticleSystem> Systems { get; } = new();

    protected internal override void Animate(float deltaTime)
    {
        float unscaled = World.TimeState.UnscaledDeltaTime;
        for (int i = 0; i < Systems.SlotCount; i++)
            if (Systems[i] is { } s) s.Simulate(deltaTime, unscaled);
        Systems.Compact();
    }
}
