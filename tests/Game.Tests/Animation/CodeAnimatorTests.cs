/*
 * Checks the CodeAnimator component, which plays an animation configured through its fields. Most
 * tests build a child under an offset parent with Child, call Play, and step the fixture until the
 * handle in Animation stops playing. The others let the component start by itself, on enabling or
 * through AutoPlay. Across them runs one rule: playing must not alter the configured targets or
 * lose the captured pose.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Tests.Animation;

public class CodeAnimatorTests
{
    /// <summary>
    /// Far from zero, so that mixing up local and world space gives an error of many units.
    /// </summary>
    private static readonly Vector3 Offset = new(100f, 10f, 0f);

    /// <summary>
    /// Gives a child at local (1, 2, 0) and world (101, 12, 0). AutoPlay is turned off and the
    /// settings are applied before any frame runs, so nothing moves until the test asks for it.
    /// </summary>
    private static (Transform Child, CodeAnimator Animator) Child(AnimationFixture f, Action<CodeAnimator> configure)
    {
        var parent = f.NewObject(Offset);
        var child = new SceneObject("Animated", parent).Transform;
        child.LocalPosition = new Vector3(1f, 2f, 0f);
        var animator = child.SceneObject.AddComponent<CodeAnimator>();
        animator.AutoPlay = false;
        animator.Duration = 0.25f;
        configure(animator);
        return (child, animator);
    }

    private static Vector3 Read(Transform t, bool local) => local ? t.LocalPosition : t.Position;

    // Every mix of to/from, absolute/relative and local/world: where the object jumps at the play, where it ends,
    // and that the configured targets are the same after two plays.
    [Theory]
    [InlineData(true, false, false)] [InlineData(true, false, true)]
    [InlineData(true, true, false)] [InlineData(true, true, true)]
    [InlineData(false, false, false)] [InlineData(false, false, true)]
    [InlineData(false, true, false)] [InlineData(false, true, true)]
    public void MoveModes(bool to, bool relative, bool local)
    {
        using var f = new AnimationFixture();
        var (t, a) = Child(f, a => { a.To = to; a.IsRelative = relative; a.IsLocal = local; a.XTarget = 5f; a.YTarget = -3f; });
        var target = new Vector3(5f, -3f, 0f);
        for (var play = 0; play < 2; play++)
        {
            // Read anew for each play, because a relative "to" move leaves the object displaced.
            // In world space it goes from (101, 12) to (106, 9), and the second play goes on to
            // (111, 6).
            var start = Read(t, local);
            var goal = relative ? start + target : target;
            a.Play();
            if (!to) AssertNear(goal, Read(t, local)); // "from" jumps at once
            f.RunToEnd(a.Animation);
            // "From" runs the other way: it starts at the goal and comes back to where the object
            // stood.
            AssertNear(to ? goal : start, Read(t, local));
            Assert.Equal((5f, -3f, 0f), (a.XTarget, a.YTarget, a.ZTarget));
        }
    }

    /// <summary>
    /// Two animators on one object run together without disturbing each other. The scale goes from
    /// 1 to (2, 1.5, 1), and playing the rotation again adds another 30 degrees, to 60, while
    /// ZTarget remains 30.
    /// </summary>
    [Fact]
    public void ScaleAndRotateRelativeKeepTheirOffsets()
    {
        using var f = new AnimationFixture();
        var (t, scale) = Child(f, a => { a.AnimationType = AnimationType.Scale; a.IsRelative = true; a.XTarget = 1f; a.YTarget = 0.5f; });
        var rotate = t.SceneObject.AddComponent<CodeAnimator>();
        rotate.AutoPlay = false;
        rotate.Duration = 0.25f;
        rotate.AnimationType = AnimationType.Rotate;
        rotate.IsRelative = true;
        rotate.ZTarget = 30f;
        scale.Play();
        rotate.Play();
        f.RunToEnd(scale.Animation);
        f.RunToEnd(rotate.Animation);
        AssertNear(new Vector3(2f, 1.5f, 1f), t.LocalScale);
        Assert.Equal(30f, t.EulerAngles.Z, 2);
        rotate.Play();
        f.RunToEnd(rotate.Animation);
        Assert.Equal(60f, t.EulerAngles.Z, 2);
        Assert.Equal(30f, rotate.ZTarget);
    }

    /// <summary>
    /// On the component, -1 iterations means endless, while CodeAnimation's own starters run once
    /// for the same number.
    /// </summary>
    [Fact]
    public void EndlessYoyoSwingsAndNeverCompletes()
    {
        using var f = new AnimationFixture();
        int completed = 0, iterations = 0;
        var (t, a) = Child(f, a => { a.Iterations = -1; a.IsLocal = true; a.XTarget = 5f; a.UseY = false; });
        a.OnCompleteEvent.AddListener(() => completed++);
        a.OnIterationEvent.AddListener(() => iterations++);
        a.Play();
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < 600; i++)
        {
            f.Run(1);
            min = Math.Min(min, t.LocalPosition.X);
            max = Math.Max(max, t.LocalPosition.X);
        }
        Assert.Equal(0, completed);
        // 10 s hold 40 iterations of 0.25 s; the bound of 30 leaves room for frames lost between
        // them.
        Assert.True(iterations >= 30, $"{iterations} iterations in 10 s");
        Assert.True(a.Animation!.IsPlaying());
        Assert.InRange(min, 0.99f, 1.1f);
        Assert.InRange(max, 4.9f, 5.01f);
    }

    /// <summary>
    /// Enabling must first put the object back at its captured pose and end the previous animation.
    /// Otherwise the relative target would add up from wherever the swing was interrupted, and
    /// several animations would drive the object at once.
    /// </summary>
    [Fact]
    public void ReEnablingStartsFromTheCapturedPoseWithoutStacking()
    {
        using var f = new AnimationFixture();
        var (t, a) = Child(f, a => { a.StartWhenEnabled = true; a.Iterations = -1; a.IsLocal = true; a.IsRelative = true; a.XTarget = 2f; a.UseY = false; });
        t.SceneObject.SetActive(false);
        t.SceneObject.SetActive(true);
        f.Run(20);
        QuovAnimation? first = a.Animation;
        for (var i = 0; i < 3; i++)
        {
            t.SceneObject.SetActive(false);
            t.SceneObject.SetActive(true);
            Assert.Equal(new Vector3(1f, 2f, 0f), t.LocalPosition);
            // Seven of 15 frames, so the next disabling catches the object in mid-swing.
            f.Run(7);
        }
        Assert.False(first!.IsPlaying());
        // One animation drives the object: an iteration every 0.25 s, swinging within 1..3.
        int iterations = 0;
        a.OnIterationEvent.AddListener(() => iterations++);
        float max = float.MinValue;
        for (var i = 0; i < 120; i++) { f.Run(1); max = Math.Max(max, t.LocalPosition.X); }
        // 120 frames are 2 s, or 8 iterations; a second animation left running would about double
        // that.
        Assert.InRange(iterations, 7, 9);
        Assert.InRange(max, 2.9f, 3.01f);
    }

    /// <summary>
    /// AutoPlay keeps its default here. The fields are set after the component is added but before
    /// the first frame, and the animation still uses them.
    /// </summary>
    [Fact]
    public void AutoPlayStartsOnceAndRewindReturnsToTheCapturedPose()
    {
        using var f = new AnimationFixture();
        var t = f.NewObject(new Vector3(1f, 1f, 0f));
        t.EulerAngles = new Vector3(0f, 0f, 10f);
        var a = t.SceneObject.AddComponent<CodeAnimator>();
        a.AnimationType = AnimationType.Rotate;
        a.Duration = 0.25f;
        a.ZTarget = 80f;
        f.Run(30);
        Assert.Equal(80f, t.EulerAngles.Z, 2);
        a.Rewind();
        f.RunToEnd(a.Animation);
        Assert.Equal(10f, t.EulerAngles.Z, 2);
    }

    /// <summary>
    /// Compares by distance, since going through the parent's offset can cost a little float
    /// precision.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
