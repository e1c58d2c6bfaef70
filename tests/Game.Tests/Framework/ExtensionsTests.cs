/*
 * Checks the helpers that animate values and rotations over time and those that mirror a scale.
 * The timed ones run on a root object carrying Main, which is why most tests start from
 * HostWithRoot; without a root they start nothing and log a warning. A value animation returns a
 * handle, and the tests advance frames until it stops running, then judge the values recorded by
 * the callback.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Framework;

public class ExtensionsTests
{
    /// <summary>A headless world with the root object alive across scene changes.</summary>
    private static HeadlessHost HostWithRoot()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("Main");
        root.AddComponent<Main>();
        Scenes.KeepAlive(root);
        return host;
    }

    [Theory]
    [InlineData(0.5f, 1f / 60f, false)]
    [InlineData(0.5f, 0.15f, false)]
    [InlineData(0.5f, 0.15f, true)] // long frames still end on the start value
    [InlineData(0.5f, 1f / 60f, true)]
    public void ValueAnimationsStepByFrameTimeAndEndOnTheirLastValue(float duration, float frame, bool yoyo)
    {
        using var host = HostWithRoot();
        host.FrameTime = frame;
        host.RunFrames(1);
        var values = new List<float>();
        var handle = yoyo
            ? Extensions.DoYoYoValueOverTime(values.Add, 2f, 4f, duration)
            : Extensions.DoValueOverTime(values.Add, 2f, 4f, duration);
        Assert.True(host.RunUntil(() => !handle.IsRunning, 5f));

        // The first value is already one frame in. With 0.15 s of 0.5 s that is 2 + 2 * 0.3 = 2.6,
        // or 2 + 2 * sin(0.3 pi) = 3.62 for the yoyo.
        Assert.Equal(2f + 2f * (yoyo ? MathF.Sin(MathF.PI * frame / duration) : frame / duration), values[0], 4);
        Assert.Equal(yoyo ? 2f : 4f, values[^1]);
        // 0.5 / 0.15 rounds up to 4 steps. At 1/60 s the quotient is about 30, and the small
        // subtraction keeps a rounding error from making it 31.
        var steps = (int)MathF.Ceiling(duration / frame - 1e-4f);
        Assert.InRange(values.Count, steps + 1, steps + 2);
        if (yoyo) Assert.True(values.Max() > 3.5f);
        else Assert.Equal(values.OrderBy(v => v), values);
    }

    [Fact]
    public void AZeroDurationSetsTheEndValueAtOnce()
    {
        using var host = HostWithRoot();
        var values = new List<float>();
        // No frame is run here: the value arrives during the call, and the returned handle is
        // already finished.
        var handle = Extensions.DoValueOverTime(values.Add, 0f, 9f, 0f);
        Assert.Equal(new[] { 9f }, values);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void SequencesRunOnTheRootAndOutliveTheirStarterAndScenes()
    {
        var catalog = new SceneCatalog();
        catalog.Add("A", _ => { });
        catalog.Add("B", _ => { });
        using var host = new HeadlessHost(new HeadlessOptions { Catalog = catalog });
        host.Boot();
        var root = new SceneObject("Main");
        root.AddComponent<Main>();
        Scenes.KeepAlive(root);

        var starter = new SceneObject("Button");
        var last = 0f;
        var handle = Extensions.DoValueOverTime(v => last = v, 0f, 1f, 1f);
        SceneObject.Destroy(starter);
        host.RunFrames(10);
        // The scene changes while the animation is under way; the root is kept alive, so it
        // carries on.
        Scenes.Load("B");
        Assert.True(host.RunUntil(() => !handle.IsRunning, 3f));
        Assert.Equal(1f, last);

        // The caller may stop it on the root.
        var stopped = Extensions.DoValueOverTime(v => last = v, 0f, 1f, 1f);
        host.RunFrames(3);
        stopped.Stop();
        // Stopping keeps the value reached after three frames; it does not jump to 1.
        var at = last;
        host.RunFrames(5);
        Assert.Equal(at, last);
    }

    [Fact]
    public void WithoutARootNothingRunsAndAWarningSaysWhy()
    {
        using var host = new HeadlessHost();
        var called = false;
        var handle = Extensions.DoValueOverTime(_ => called = true, 0f, 1f, 1f);
        Extensions.RotateX(new SceneObject("Ball").Transform, 90f, 1f);
        Assert.False(called || handle.IsRunning);
        Assert.Contains(Log.Recent, line => line.Contains("no root object"));
    }

    [Fact]
    public void RotateXEndsOnTheTargetAndTheYoyoNearButNotOnTheStart()
    {
        using var host = HostWithRoot();
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        a.Rotation = b.Rotation = start;
        a.RotateX(90f, 0.51f);
        b.RotateXYoyo(90f, 0.51f);
        host.RunFrames(15);
        Assert.InRange(Angle(a.Rotation, start), 40f, 50f);
        Assert.InRange(Angle(b.Rotation, start), 85f, 90.01f); // at half time the yoyo is at its peak
        host.RunSeconds(1f);

        // X is multiplied on the right, so the turn is about the object's own x axis. The starting
        // yaw of 0.5 makes that differ from a turn about the world axis.
        var target = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(Angle(a.Rotation, target) < 0.01f);
        var rest = Angle(b.Rotation, start);
        // Unlike the value yoyo, this one does not land on its start: 0.5 to 15 degrees remain, so
        // a caller cannot count on getting the old rotation back.
        Assert.InRange(rest, 0.5f, 15f);
    }

    [Fact]
    public void FlipsMirrorOneAxisAndTwiceGiveTheScaleBack()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("Doll").Transform;
        t.LocalScale = new Vector3(1.5f, 2f, 3f);
        t.FlipX();
        Assert.Equal(new Vector3(-1.5f, 2f, 3f), t.LocalScale);
        t.FlipX();
        t.FlipY();
        Assert.Equal(new Vector3(1.5f, -2f, 3f), t.LocalScale);
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // The dot product of unit quaternions is the cosine of half the angle. Abs treats q and -q
        // as the same rotation, and Min keeps a rounding error above 1 from making Acos return
        // NaN. For 90 degrees the dot is 0.7071, Acos gives 45 degrees and doubling gives 90.
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
