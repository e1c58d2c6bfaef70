/*
 * Simulates a small circle body in a room with a floor, a wall and a person standing in the way.
 * Room sets up layers, colliders and drag; each test then sets a velocity, runs physics steps and
 * checks where the body ends up.
 */
using System.Numerics;

namespace Glimmet.Engine.Tests.PhysicsTests;

/// <summary>A light 2D body thrown across a room: it meets only the floor and the walls, and drag brings it to rest.</summary>
public sealed class ThrownBodyTests : PhysicsFixture
{
    private (Rigidbody2D body, int thrownLayer) Room()
    {
        var thrown = Layers.Add("Thrown");
        var floorLayer = Layers.Add("Floor");
        var walls = Layers.Add("Walls");
        var people = Layers.Add("People");
        // Naming floor and walls alone makes the body pass through everything else, including the
        // person at x = 0.5 to 1.5.
        Physics2D.SetLayerCollisionMask(thrown, (1 << floorLayer) | (1 << walls));
        // The top face is at y = 0, so the ball of radius 0.25 rests with its centre at y = 0.25.
        Box2("floor", new Vector3(0, -1, 0), new Vector2(100, 2), floorLayer);
        Box2("wall", new Vector3(6, 2, 0), new Vector2(1, 10), walls);
        Box2("person", new Vector3(1, 0.5f, 0), new Vector2(1, 1), people);
        var circle = Circle("ball", new Vector3(0, 0.25f, 0), 0.25f, thrown);
        var body = circle.SceneObject.AddComponent<Rigidbody2D>();
        body.Drag = 4f;
        return (body, thrown);
    }

    [Fact]
    public void AHardThrowRestsWithinTwoUnitsOnTheFloorWithoutBouncing()
    {
        var (body, _) = Room();
        body.Velocity = new Vector2(7, 0);
        var maxY = float.NegativeInfinity;
        Steps(200);
        // The first 200 steps let the body settle. Sampling the height after single steps then
        // catches a bounce that one final reading could miss.
        for (var i = 0; i < 50; i++)
        {
            Steps(1);
            maxY = MathF.Max(maxY, body.Transform.Position.Y);
        }
        var p = body.Transform.Position;
        Assert.InRange(p.X, 0.5f, 2f); // it passed through the person and stopped
        Assert.InRange(maxY, 0.2f, 0.3f); // resting on the floor's top, not bouncing
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void TheMaskSetsOnlyTheLayersItNamesAndTheWallStopsTheBody()
    {
        var (body, thrown) = Room();
        Assert.False(Physics2D.GetIgnoreLayerCollision(thrown, Layers.NameToLayer("Walls")));
        Assert.True(Physics2D.GetIgnoreLayerCollision(thrown, Layers.NameToLayer("People")));
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.NameToLayer("People"), thrown));
        // Setting the mask for one layer must not change pairs it has no part in.
        Assert.False(Physics2D.GetIgnoreLayerCollision(0, Layers.NameToLayer("People")));

        body.Drag = 0f;
        body.Velocity = new Vector2(30, 0);
        Steps(100);
        // The wall's near face is at x = 5.5, so the ball's centre stops around 5.5 - 0.25 = 5.25.
        Assert.InRange(body.Transform.Position.X, 5f, 5.3f);
    }
}
