/*
 * Runs particle systems in a headless world with a fixed frame time and seed, so that counts,
 * speeds and sizes can be worked out by hand. A test gets its system from Make, changes what it
 * needs in the setup callback, then runs frames or calls Emit and looks at the particles. Emit
 * adds particles without starting the system, which is why many tests turn PlayOnAwake off. The
 * last test leaves the host's frames aside and drives the particle and animator systems directly
 * to measure their allocations.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Particles;

internal sealed class HitCounter : IParticleCollisionHandler
{
    public readonly List<(ParticleSystem, Transform)> Calls = new();
    public void OnParticleCollision(ParticleSystem system, Transform plane) => Calls.Add((system, plane));
}

public class ParticleSystemTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames carry no rounding error: four
    /// frames are exactly 0.5 s and eight exactly 1 s. The boundary checks below depend on it.
    /// </summary>
    private const float Frame = 0.125f;

    private static HeadlessHost Host(int seed = 12345) => new(new HeadlessOptions { Seed = seed }) { FrameTime = Frame };

    /// <summary>A quiet system: no emission, long-lived, motionless particles from a point.</summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null, string name = "fx")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.EmissionRate = 0;
        ps.StartLifetime = 10;
        ps.StartSpeed = 0;
        ps.Shape = ParticleShape.Point();
        // Setup runs when the component is already added, so the tests rely on PlayOnAwake,
        // Prewarm and StartDelay still counting when set at this point.
        setup?.Invoke(ps);
        return ps;
    }

    private static Particle[] Snapshot(ParticleSystem ps)
    {
        // The buffer is sized to the live count, so it has no empty tail. Shapes_place_and_aim
        // goes on using the result after its host is disposed.
        var buf = new Particle[ps.ParticleCount];
        ps.GetParticles(buf);
        return buf;
    }

    [Theory]
    [InlineData(false, 1, 6)]    // first frame: burst at 0 (5) + 0.125 s x 10/s (1.25 -> 1)
    [InlineData(false, 8, 18)]   // one cycle: 5 + 3 + 10
    [InlineData(false, 16, 18)]  // not looping: emission ends after the cycle
    [InlineData(true, 16, 36)]   // looping: the bursts come back every cycle
    public void Rate_and_bursts_add_up_over_cycles(bool loop, int frames, int expected)
    {
        using var host = Host();
        var ps = Make(p =>
        {
            p.EmissionRate = 10;
            p.Duration = 1;
            p.Loop = loop;
            p.Bursts.Add(new ParticleBurst(0, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 3));
        });
        host.RunFrames(frames);
        // Nothing expires within these two seconds, as Make gives a lifetime of 10, so the count
        // is the sum of all emission. For the looping row that is 2 x 18 = 36: the burst opening
        // the third cycle is not out yet at exactly 2 s.
        Assert.Equal(expected, ps.ParticleCount);
        // Without looping, emission is already over at frame 8, the very end of the 1 s cycle.
        Assert.Equal(loop || frames < 8, ps.IsEmitting);
        // A system whose emission has ended goes on playing while its particles live.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Max_particles_caps_emission_and_a_start_delay_holds_it_back()
    {
        using var host = Host();
        var ps = Make(p => { p.MaxParticles = 7; p.EmissionRate = 100; p.StartDelay = 0.5f; });
        // Four frames make up exactly the 0.5 s delay, so the first particles come in the fifth.
        host.RunFrames(4);
        Assert.Equal(0, ps.ParticleCount);
        host.RunFrames(1);
        Assert.Equal(7, ps.ParticleCount); // 12.5 due, 7 fit
        // The cap holds for particles emitted by hand as well: the system is full, so none of the
        // 20 gets in.
        ps.Emit(20);
        host.RunFrames(3);
        Assert.Equal(7, ps.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.MaxParticles = -1);
    }

    [Fact]
    public void Particles_expire_with_their_lifetime_and_colour_and_size_follow_their_age()
    {
        using var host = Host();
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.StartLifetime = 1;
            p.StartSize = 2;
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.ColorOverLifetime = Gradient.Fade(1, 0);
            p.SizeOverLifetime = Curve.Linear(0, 1, 1, 3);
        });
        ps.Emit(3);
        // Emitting by hand does not start the system, yet its live particles make it count as
        // alive.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        host.RunFrames(4); // half their life
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 4);
        // At half age the curve from 1 to 3 gives 2, times the start size 2 makes 4. The fade from
        // 1 to 0 likewise leaves an alpha of 0.5.
        Assert.Equal(4f, p.CurrentSize, 3);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), p.CurrentColor);
        // Size keeps the start value; the curve shows only in CurrentSize.
        Assert.Equal(2f, p.Size);
        host.RunFrames(3);
        // Seven frames are 0.875 s, still short of the 1 s lifetime. The eighth reaches it
        // exactly, and that is enough to remove the particles.
        Assert.Equal(3, ps.ParticleCount);
        host.RunFrames(1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_accelerates_down_in_world_space_whatever_the_emitter_rotation()
    {
        using var host = Host();
        var ps = Make(p => { p.PlayOnAwake = false; p.GravityModifier = 2; });
        // A quarter turn about Z makes local down differ from world down, so gravity applied along
        // the wrong axes would show up in X.
        ps.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        foreach (var space in new[] { ParticleSimulationSpace.World, ParticleSimulationSpace.Local })
        {
            // Removes the particle of the previous round, so that index 0 is the one emitted in
            // this space.
            ps.Clear();
            ps.SimulationSpace = space;
            ps.Emit(1);
            host.RunFrames(4);
            // A local particle's velocity is in the emitter's axes and has to be turned into world
            // axes; a world particle's already is in them, so the next line takes it unchanged.
            var v = ps.Transform.TransformVector(ps.Particles[0].Velocity);
            if (space == ParticleSimulationSpace.World) v = ps.Particles[0].Velocity;
            // Four frames are 0.5 s at twice the gravity, starting from rest.
            Assert.Equal(-2 * ParticleSystem.Gravity * 0.5f, v.Y, 3);
            Assert.Equal(0f, v.X, 3);
            Assert.True(ps.WorldPosition(ps.Particles[0]).Y < 0);
        }
    }

    [Fact]
    public void World_particles_stay_put_and_local_ones_follow_the_emitter()
    {
        using var host = Host();
        var world = Make(p => { p.PlayOnAwake = false; p.SimulationSpace = ParticleSimulationSpace.World; }, "w");
        var local = Make(p => { p.PlayOnAwake = false; p.SimulationSpace = ParticleSimulationSpace.Local; }, "l");
        foreach (var ps in new[] { world, local })
        {
            // The emitter moves after emitting but before any frame runs, so the place of emission
            // (x = 1) and the emitter's place (x = 5) can be told apart.
            ps.Transform.Position = new Vector3(1, 2, 0);
            ps.Emit(1);
            ps.Transform.Position = new Vector3(5, 2, 0);
        }
        host.RunFrames(1);
        Assert.Equal(new Vector3(1, 2, 0), world.WorldPosition(world.Particles[0]));
        Assert.Equal(new Vector3(5, 2, 0), local.WorldPosition(local.Particles[0]));
        // The stored position of a local particle is relative to the emitter, so it stays zero
        // while the world position moves.
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
    }

    /// <summary>
    /// The particle arrives at speed 4 and leaves at 4 x bounce x (1 - dampen): the second row
    /// gives 4 x 1 x 0.5 = 2. In the last row the particle is gone, so its upSpeed is not checked.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 4f, 1)]   // mirrors
    [InlineData(1f, 0.5f, 0f, 2f, 1)] // dampened
    [InlineData(0f, 0f, 0f, 0f, 1)]   // sticks to the plane
    [InlineData(1f, 0f, 1f, 0f, 0)]   // killed by lifetime loss
    public void A_plane_bounces_particles_and_reports_the_hit(float bounce, float dampen, float loss, float upSpeed, int survivors)
    {
        using var host = Host();
        var floor = new SceneObject("floor").Transform;
        floor.Position = new Vector3(0, -1, 0);
        var handler = new HitCounter();
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.CollisionPlanes.Add(floor);
            p.Bounce = bounce;
            p.Dampen = dampen;
            p.LifetimeLoss = loss;
            p.CollisionHandlers.Add(handler);
        });
        var hits = new List<(Particle, Transform)>();
        // Hits are reported in two ways, through this event and through the handlers in
        // CollisionHandlers; each must fire once.
        ps.Collided += (_, particle, plane) => hits.Add((particle, plane));
        // With no Position given the particle starts at the origin, one unit above the floor. At
        // speed 4 it falls 0.5 a frame, so it passes the plane in the third.
        ps.SetParticles([new Particle { Velocity = new Vector3(0, -4, 0), RemainingLifetime = 5, StartLifetime = 5, Size = 1, Color = Color.White }]);
        host.RunFrames(1); // y = -0.5
        Assert.Empty(hits);
        host.RunFrames(1); // exactly on the plane: not through it yet
        Assert.Empty(hits);
        host.RunFrames(1);
        Assert.Single(hits);
        Assert.Same(floor, hits[0].Item2);
        Assert.Single(handler.Calls);
        Assert.Equal(survivors, ps.ParticleCount);
        // The checks below read particle 0, which the killed row no longer has.
        if (survivors == 0) return;
        Assert.Equal(upSpeed, ps.Particles[0].Velocity.Y, 3);
        // The particle must not be left below the plane it bounced off; the margin is for
        // rounding.
        Assert.True(ps.Particles[0].Position.Y >= -1f - 1e-4f);
        var events = new List<ParticleCollisionEvent>();
        Assert.Equal(1, ps.GetCollisionEvents(floor, events));
        // The intersection lies on the plane itself, not where the particle ended its frame.
        Assert.Equal(-1f, events[0].Intersection.Y, 4);
        Assert.Equal(Vector3.UnitY, events[0].Normal);
        host.RunFrames(1);
        Assert.Equal(0, ps.GetCollisionEvents(floor, events)); // hits are kept for the frame they happen in
    }

    [Fact]
    public void Stop_lets_particles_live_out_while_clear_removes_them()
    {
        using var host = Host();
        var ps = Make(p => { p.EmissionRate = 16; p.StartLifetime = 1; });
        // 16 a second over 0.125 s gives 2 particles a frame, so 8 after four frames.
        host.RunFrames(4);
        Assert.Equal(8, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        host.RunFrames(1);
        Assert.Equal(8, ps.ParticleCount);
        // With the frame above this makes nine frames since Stop, 1.125 s, longer than the 1 s
        // lifetime of the newest particle.
        host.RunFrames(8);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        host.RunFrames(2);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        host.RunFrames(1);
        Assert.Equal(2, ps.ParticleCount); // still emitting

        // Unlike Stop, which ends playing at once, StopEmitting leaves the system playing until
        // its last particle has expired. The two particles are still there after two frames and
        // gone after eight more.
        ps.StopEmitting();
        host.RunFrames(2);
        Assert.True(ps.IsPlaying);
        Assert.Equal(2, ps.ParticleCount);
        host.RunFrames(8);
        Assert.False(ps.IsPlaying);

        ps.Play();
        host.RunFrames(1);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Shapes_place_and_aim_particles_and_runs_repeat_with_the_same_seed()
    {
        // Each run has a host of its own with the same seed, so the random values start over. That
        // is what lets the two cone runs further down be compared particle by particle.
        Particle[] Run(ParticleShape shape)
        {
            using var host = Host(seed: 7);
            var ps = Make(p => { p.PlayOnAwake = false; p.Shape = shape; p.StartSpeed = new MinMax(1, 2); p.StartSize = new MinMax(0.5f, 1f); });
            ps.Emit(200);
            return Snapshot(ps);
        }

        var circle = Run(ParticleShape.Circle(2, arc: 90));
        Assert.All(circle, p =>
        {
            Assert.InRange(p.Position.Length(), 0, 2.0001f);
            Assert.True(p.Position.X >= -1e-4f && p.Position.Y >= -1e-4f); // the first quarter
            Assert.InRange(p.Velocity.Length(), 1, 2.0001f);
            Assert.InRange(p.Size, 0.5f, 1f);
        });
        var cone = Run(ParticleShape.Cone(30, 0.5f));
        Assert.All(cone, p =>
        {
            Assert.InRange(p.Position.X, -0.5f, 0.5f);
            // With X as the first argument the angle is measured from the Y axis: 0 is straight
            // up, and a 30 degree cone reaches 30 degrees to either side.
            var angle = MathF.Atan2(p.Velocity.X, p.Velocity.Y) * 180 / MathF.PI;
            Assert.InRange(angle, -30.001f, 30.001f);
        });
        var box = Run(ParticleShape.Box(new Vector3(2, 4, 0)));
        // The box is given by its full size, so 2 by 4 allows 1 and 2 from the centre. Its
        // particles move without any sideways part.
        Assert.All(box, p => Assert.True(MathF.Abs(p.Position.X) <= 1 && MathF.Abs(p.Position.Y) <= 2 && p.Velocity.X == 0));
        Assert.Equal(Run(ParticleShape.Cone(30, 0.5f)), cone);
        // A size that is the same for all particles would pass the range check above; this shows
        // that the sizes really vary.
        Assert.NotEqual(circle.Select(p => p.Size).Min(), circle.Select(p => p.Size).Max());
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full()
    {
        using var host = Host();
        var ps = Make(p => { p.Prewarm = true; p.Duration = 2; p.EmissionRate = 10; p.StartLifetime = 1; });
        host.RunFrames(1);
        // At 10 a second and a life of 1 s about 10 particles are alive in the steady state.
        // Without prewarming, the first frame would have emitted only one.
        Assert.InRange(ps.ParticleCount, 9, 12);
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        using var host = Host();
        var floor = new SceneObject("floor").Transform;
        floor.Position = new Vector3(0, -1, 0);
        var ps = Make(p =>
        {
            p.EmissionRate = 200;
            p.StartLifetime = new MinMax(0.5f, 1.5f);
            p.StartSpeed = new MinMax(1, 3);
            p.Shape = ParticleShape.Cone(60, 1);
            p.GravityModifier = 1;
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.Red.WithAlpha(0));
            p.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
            p.CollisionPlanes.Add(floor);
            p.Bursts.Add(new ParticleBurst(0.2f, 30));
            p.Duration = 1;
        });
        int hits = 0;
        // Adding to a captured int allocates nothing per hit, so the counter can stay on during
        // the measurement.
        ps.Collided += (_, _, _) => hits++;
        ps.CollisionHandlers.Add(new HitCounter());
        // With the handler gone, its growing Calls list cannot add allocations of its own to the
        // result.
        ps.CollisionHandlers.Clear();
        var clip = new AnimationClip("spin", loop: true)
            .Add(ClipProperty.RotationZ, Curve.Linear(0, 0, 1, 360))
            .Add(ClipProperty.PositionX, Curve.Linear(0, 0, 1, 1))
            .AddChannel("bone", Curve.Linear(0, 0, 1, 1))
            .AddEvent(0.5f, "Nothing");
        var c = new AnimatorController();
        c.AddState("Spin", clip);
        var anim = ps.SceneObject.AddComponent<Animator>();
        anim.Controller = c;
        var animators = host.World.GetSystem<AnimatorSystem>()!;
        var runner = host.World.GetSystem<ParticleRunner>()!;
        // A second of warm-up, a full emission cycle with its burst, lets buffers grow before
        // anything is measured. Calling the two systems directly keeps the rest of a host frame
        // out of the figure.
        for (int i = 0; i < 60; i++) { animators.Animate(1 / 60f); runner.Animate(1 / 60f); }
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 120; i++) { animators.Animate(1 / 60f); runner.Animate(1 / 60f); } }));
        // Without these two checks, a system that had no particles or no collisions would pass as
        // free of allocations.
        Assert.True(ps.ParticleCount > 50);
        Assert.True(hits > 0);
    }
}
