/*
 * Drives the physics world through small scenes and checks the contacts it reports and where
 * bodies end up. Scenes are built with the fixture's helpers; Record makes an object's hooks
 * append text to Events, and Steps advances the simulation by 0.02 seconds at a time. Trigger
 * tests compare the event list exactly, so they clear it between phases. The resting, wall and
 * paddle tests check final positions and velocities with tolerances, and the last test steps the
 * world directly to measure allocations.
 */
using System.Numerics;

namespace Glimmet.Engine.Tests.PhysicsTests;

public sealed class ContactTests : PhysicsFixture
{
    [Fact]
    public void TriggerEnterStayExitFollowAKinematicBodyThroughAZone()
    {
        var zone = Box2("zone", Vector3.Zero, new Vector2(2, 2));
        zone.IsTrigger = true;
        Record(zone);
        var mover = Circle("mover", new Vector3(-3, 0, 0), 0.5f);
        mover.SceneObject.AddComponent<Rigidbody2D>().IsKinematic = true;
        mover.SceneObject.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(50, 0); // 1 unit per step
        Record(mover);

        // The zone reaches from -1 to 1 and the circle's radius is 0.5, so they overlap while |x|
        // < 1.5. That gives enter at -1, stay at 0 and 1, and exit at 2.
        Steps(7); // x = -2, -1 (overlapping), 0, 1, 2 (clear), 3, 4
        Assert.Equal(new[]
        {
            "zone:enter:mover", "mover:enter:zone",
            "zone:stay:mover", "mover:stay:zone",
            "zone:stay:mover", "mover:stay:zone",
            "zone:exit:mover", "mover:exit:zone",
        }, Events);
    }

    [Fact]
    public void SwitchingOffRaisesExitAndSwitchingOnEntersAgain()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        Record(zone);
        // Only the zone is recorded at first, so the early event lists hold its side alone. The
        // player's hooks join in further down.
        var player = Sphere("player", Vector3.Zero, 0.5f);
        player.SceneObject.Tag = "Player";
        player.SceneObject.AddComponent<Rigidbody3D>().UseGravity = false;
        Steps(1);
        Assert.Equal(new[] { "zone:enter:player" }, Events);

        Events.Clear();
        player.Enabled = false;
        // Two steps, but a single exit: the contact must be forgotten once it has been reported.
        Steps(2);
        Assert.Equal(new[] { "zone:exit:player" }, Events);

        Events.Clear();
        player.Enabled = true;
        Steps(1);
        // Deactivating the whole object must act like disabling the collider, with exit on the
        // next step and a fresh enter after reactivation.
        player.SceneObject.SetActive(false);
        Steps(1);
        player.SceneObject.SetActive(true);
        Steps(1);
        Assert.Equal(new[] { "zone:enter:player", "zone:exit:player", "zone:enter:player" }, Events);

        // A switched-off trigger tells the collider it left, too; the trigger's own hooks are off with it.
        Events.Clear();
        // Recording the player now makes the next step log stay from both sides, which shows the
        // contact was still open before the zone goes off.
        Record(player);
        Steps(1);
        zone.SceneObject.SetActive(false);
        Steps(1);
        Assert.Equal(new[] { "zone:stay:player", "player:stay:zone", "player:exit:zone" }, Events);
    }

    [Fact]
    public void TriggersNeedABodyAndTouchingLayers()
    {
        var zone = Box("zone", Vector3.Zero, Vector3.One);
        zone.IsTrigger = true;
        Record(zone);
        var still = Box("still", Vector3.Zero, Vector3.One); // no body: no contact
        Steps(2);
        Assert.Empty(Events);

        var props = Layers.Add("Obstacles");
        still.SceneObject.Layer = props;
        // Being kinematic is enough for a trigger contact, so from here on only the layer matrix
        // keeps the pair apart.
        still.SceneObject.AddComponent<Rigidbody3D>().IsKinematic = true;
        Physics.SetLayerCollision(0, props, false);
        Steps(2);
        Assert.Empty(Events);

        // Neither object moves; allowing the layer pair is enough to raise enter on the next step.
        Physics.SetLayerCollision(0, props, true);
        Steps(1);
        Assert.Equal(new[] { "zone:enter:still" }, Events);
        Assert.True(Physics.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out _)); // queries ignore the matrix
    }

    [Fact]
    public void FallingBodyRestsOnTheFloorWithoutSinkingOrJitter()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)); // top at y = 0
        Record(floor);
        var ball = Sphere("ball", new Vector3(0, 2, 0), 0.5f);
        var body = ball.SceneObject.AddComponent<Rigidbody3D>();
        var recorder = Record(ball);

        // The ball's centre falls 1.5 units, from 2 to 0.5, which takes about 0.55 seconds or 28
        // steps. The rest of the 100 steps let it settle before jitter is measured.
        Steps(100);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 3);
        var heights = new List<float>();
        for (var i = 0; i < 50; i++) { Steps(1); heights.Add(ball.Transform.Position.Y); }
        Assert.True(heights.Max() - heights.Min() < 1e-4f, $"jitter {heights.Max() - heights.Min()}");
        Assert.InRange(heights.Min(), 0.499f, 0.5001f);
        // One step adds 9.81 * 0.02, about 0.196, so a resting body may show that much downward
        // speed, but no more may build up.
        Assert.InRange(body.Velocity.Y, -0.25f, 0f); // one step of gravity at most

        // One enter for the whole rest, on both sides; the normal points out of the other collider.
        Assert.Equal(new[] { "floor:collision:ball", "ball:collision:floor" }.Order(), Events.Order());
        var c = recorder.LastCollision!;
        Assert.Same(floor, c.Collider);
        Assert.Equal(1f, c.GetContact(0).Normal.Y, 4);
        // The impact speed is about sqrt(2 * 9.81 * 1.5) = 5.4, and its sign is positive because
        // it is the floor's motion as seen from the ball.
        Assert.True(c.RelativeVelocity.Y > 5f); // the floor comes up at the ball
        Assert.Equal(-1f, floor.SceneObject.GetComponent<Recorder>()!.LastCollision!.GetContact(0).Normal.Y, 4);
    }

    [Fact]
    public void BoxHittingAWallSideOnGetsASidewaysNormalAndStops()
    {
        var wall = Box("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var crate = Box("crate", Vector3.Zero, Vector3.One);
        var body = crate.SceneObject.AddComponent<Rigidbody3D>();
        body.UseGravity = false;
        body.Velocity = new Vector3(10, 0, 0);
        var r = Record(crate);

        // At 0.2 units per step the crate covers the 2 unit gap in about 10 steps. The other 20
        // check that it stays put and does not creep into the wall.
        Steps(30);
        Assert.Equal(2f, crate.Transform.Position.X, 3); // wall face at 2.5, half size 0.5
        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(-1f, r.LastCollision!.GetContact(0).Normal.X, 4);
        Assert.Same(wall, r.LastCollision.Collider);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void GravityScaleSetsTheFallOf2DBodies(float scale)
    {
        var box = Box2("box", new Vector3(0, 10, 0), Vector2.One);
        var body = box.SceneObject.AddComponent<Rigidbody2D>();
        body.GravityScale = scale;
        // At scale 1 the drop is 9.81 * 0.0004 * 1275, about 5.003, so the box ends near y =
        // 4.997. Scale 0 must leave it at 10.
        Steps(50); // one second
        Assert.Equal(-9.81f * scale, body.Velocity.Y, 3);
        // Semi-implicit Euler: y drops by g * dt^2 * n(n+1)/2.
        Assert.Equal(10f - 9.81f * scale * 0.02f * 0.02f * 50 * 51 / 2f, box.Transform.Position.Y, 3);
    }

    [Fact]
    public void BodyOptionsForcesConstraintsAndKinematicPushes()
    {
        var box = Box2("box", Vector3.Zero, Vector2.One);
        var body = box.SceneObject.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.Mass = 2;
        body.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        // An impulse changes velocity at once by force over mass, 4 / 2 = 2, before any step has
        // run.
        Assert.Equal(new Vector2(2, 0), body.Velocity);
        body.Constraints = RigidbodyConstraints2D.FreezePositionX;
        Steps(1);
        // The body had a velocity of 2 along x, so only the constraint can keep it at exactly 0.
        Assert.Equal(0f, box.Transform.Position.X);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        // The refused assignment must leave the earlier mass in place.
        Assert.Equal(2f, body.Mass);

        // A kinematic paddle moved into a dynamic 2D box pushes it along.
        var floor = Box2("floor", new Vector3(0, -5, 0), new Vector2(40, 1));
        var crate = Box2("crate", new Vector3(2, -4, 0), Vector2.One);
        crate.SceneObject.AddComponent<Rigidbody2D>();
        var paddle = Box2("paddle", new Vector3(0, -4, 0), Vector2.One);
        var pb = paddle.SceneObject.AddComponent<Rigidbody2D>();
        pb.IsKinematic = true;
        // The paddle moves 0.1 per step and touches the crate at x = 1, halfway through. It ends
        // at 2 with its face at 2.5, so the crate's centre must be near 3 or beyond.
        for (var i = 1; i <= 20; i++) { pb.MovePosition(new Vector2(0.1f * i, -4)); Steps(1); }
        Assert.Equal(2f, paddle.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X >= 2.99f, $"crate at {crate.Transform.Position.X}");
        Assert.Equal(-4f, crate.Transform.Position.Y, 2); // resting on the floor
        Assert.NotNull(floor);
    }

    [Fact]
    public void SteadyContactsAllocateNothing()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Circle("disc", new Vector3(0, 0.5f, 0), 0.5f).SceneObject.AddComponent<Rigidbody2D>();
        Box2("ground", new Vector3(0, -0.5f, 0), new Vector2(10, 1));
        var ball = Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f);
        ball.SceneObject.AddComponent<Rigidbody3D>();
        var zone = Box("zone", Vector3.Zero, new Vector3(3, 3, 3));
        zone.IsTrigger = true;
        var counter = zone.SceneObject.AddComponent<StayCounter>();
        var physics = Host.World.GetSystem<PhysicsWorld>()!;
        // These warm-up steps let contacts form and buffers grow, so that the measured part sees
        // only the steady state.
        for (var i = 0; i < 20; i++) physics.PhysicsStep(0.02f);
        var steps = 20;
        // The step count is raised inside the measured delegate, so the stay check below holds
        // however many times it is run.
        Assert.Equal(0, Allocations.Least(() => { for (var i = 0; i < 50; i++) physics.PhysicsStep(0.02f); steps += 50; }));
        // The ball is the only 3D body, so the zone gets one stay per step after the first. The
        // floor overlaps the zone too, but has no body.
        Assert.Equal(steps, counter.Stays + 1); // entered on the first step, then stayed
        Assert.Equal(0.5f, ball.Transform.Position.Y, 3);
    }

    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }
}
