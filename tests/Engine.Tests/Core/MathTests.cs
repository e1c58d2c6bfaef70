/*
 * Checks the numeric ground the engine stands on: Euler and quaternion conversion, transform
 * hierarchies, random draws and keyframed curves. Tests that touch scene objects or the shared
 * `Rng` create a headless host first and dispose it at the end; the others call their subject
 * directly. Rotations are compared by the angle between them and positions by distance, because
 * float arithmetic and equivalent Euler triples rule out exact equality.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(89, 270, 15)]
    [InlineData(271, 90, 359)]
    [InlineData(0, 0, 180)]
    public void Euler_angles_round_trip_through_quaternions_in_0_to_360(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // The upper bound sits just under 360, so an angle that wraps to exactly 360 instead of 0
        // fails.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(MathUtil.Angle(q, MathUtil.FromEuler(e)) < 0.05f, $"{e} is not the same rotation as ({x},{y},{z})");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_z_turns_x_towards_y()
    {
        var q = MathUtil.FromEuler(0, 0, 90);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(v, Vector3.UnitY) < 1e-5f);
        // `System.Numerics` applies the right-hand quaternion first, so this product reads
        // backwards: z, then x, then y.
        var composed = MathUtil.FromEuler(0, 90, 0) * MathUtil.FromEuler(90, 0, 0) * MathUtil.FromEuler(0, 0, 90);
        Assert.True(MathUtil.Angle(composed, MathUtil.FromEuler(90, 90, 90)) < 0.01f);
        // Straight down: the gimbal case still round-trips.
        var down = MathUtil.FromEuler(90, 30, 0);
        // At x = 90 the y and z turns share one axis, so `ToEuler` may split them differently from
        // (90, 30, 0); only the resulting rotation has to match.
        Assert.True(MathUtil.Angle(down, MathUtil.FromEuler(MathUtil.ToEuler(down))) < 0.05f);
    }

    [Fact]
    public void Transforms_compose_and_reparenting_keeps_world_or_local_values()
    {
        using var host = TestWorld.Create();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(10, 2, 0);
        child.SetParent(parent);
        Assert.True(Vector3.Distance(child.Position, new Vector3(10, 2, 0)) < 1e-4f);
        // The world offset from the parent is (0, 2, 0); undoing the 90 degree turn gives (2, 0,
        // 0), and dividing by the scale of 2 gives (1, 0, 0).
        Assert.True(Vector3.Distance(child.LocalPosition, new Vector3(1, 0, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(child.LocalScale, new Vector3(0.5f, 0.5f, 0.5f)) < 1e-5f);
        Assert.True(Vector3.Distance(parent.InverseTransformPoint(child.Position), child.LocalPosition) < 1e-4f);

        var other = new SceneObject("other").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        // With `worldPositionStays` false the local values are kept and the world position follows
        // from them: (1, 0, 0) doubled, turned to (0, 2, 0) and moved by 10 on x.
        other.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), other.LocalPosition);
        Assert.True(Vector3.Distance(other.Position, new Vector3(10, 2, 0)) < 1e-4f);
        Assert.Equal(1, other.GetSiblingIndex());
        other.SetAsFirstSibling();
        Assert.Same(other, parent.GetChild(0));
        // A parent cannot go under its own child.
        parent.SetParent(child);
        // The refused call leaves the parent where it was, at the root.
        Assert.Null(parent.Parent);
    }

    [Fact]
    public void A_zero_scale_collapses_without_NaN()
    {
        using var host = TestWorld.Create();
        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = Vector3.Zero;
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(3, 4, 5);
        // Finding a local position here means undoing a scale of zero, so a plain division would
        // yield infinity or NaN.
        child.Position = new Vector3(1, 1, 1);
        var local = parent.InverseTransformPoint(new Vector3(7, 8, 9));
        var child2 = new SceneObject("other").Transform;
        child2.Position = new Vector3(2, 2, 2);
        child2.SetParent(parent);
        foreach (var v in new[] { child.Position, child.LocalPosition, local, child2.LocalPosition, child2.LocalScale, child.LossyScale })
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), v.ToString());
        // Whatever the local position, a zero scale puts the child on its parent's origin, so the
        // requested (1, 1, 1) is not reached.
        Assert.Equal(Vector3.Zero, child.Position);
        child.Position = new Vector3(float.NaN, 0, 0);
        Assert.True(float.IsFinite(child.LocalPosition.X));
    }

    [Fact]
    public void Rng_whole_ranges_exclude_the_top_and_real_ranges_include_it()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        // Both start at the opposite end of the 0 to 1 range, so the draws themselves have to pull
        // them apart.
        float min = 1, max = 0;
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Range(0, 5);
            Assert.InRange(v, 0, 4);
            seen.Add(v);
            var f = r.Value;
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
        }
        Assert.Equal(5, seen.Count);
        Assert.InRange(min, 0f, 0.001f);
        Assert.InRange(max, 0.999f, 1f);
        Assert.Equal(3, r.Range(3, 3));
        // Reversed bounds still start at the first argument and leave out the second: 5, 4 or 3,
        // but not 2.
        Assert.InRange(r.Range(5, 2), 3, 5);
        Assert.Equal(1f, new RandomSource(1).Range(1f, 1f));
        // Same seed, same draws; an independent generator does not disturb the shared one.
        using var host = TestWorld.Create();
        Rng.Seed(42);
        var a = Rng.Range(0, 1000);
        Rng.Seed(42);
        // Drawing from a separate generator between the seed and the shared draw must not advance
        // the shared sequence.
        _ = Rng.Create(99).Range(0, 1000);
        Assert.Equal(a, Rng.Range(0, 1000));
    }

    [Fact]
    public void Curves_interpolate_with_tangents_and_clamp_outside_their_keys()
    {
        var c = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0f, c.Evaluate(-5));
        Assert.Equal(1f, c.Evaluate(7));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        // Cubic Hermite with flat tangents gives 3t² - 2t³, which is 0.156 at t = 0.25.
        Assert.True(c.Evaluate(0.25f) < 0.25f); // ease in: flat tangents
        var linear = Curve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, linear.Evaluate(0.5f), 5);
        // An infinite tangent turns the segment into a step: the first key's value holds until the
        // next key is reached.
        var stepped = new Curve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        Assert.Equal(0f, stepped.Evaluate(0.99f));
        var overshoot = new Curve(new Keyframe(0, 0, 4, 4), new Keyframe(1, 1, 4, 4));
        // Tangents of 4 lift the Hermite curve to about 0.55 at t = 0.3, well above the straight
        // line.
        Assert.True(overshoot.Evaluate(0.3f) > 0.3f);
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
    }
}
