/*
 * Runs decorative behaviours such as drifting, orbiting, spinning, parallax, flashes and waves in
 * a headless host and compares transforms, colours and materials with values worked out by hand. A
 * test creates its host first, then its objects and components, sets their fields and only then
 * advances simulated time, so the behaviours run with those settings. Time moves in fixed frames,
 * which is why the checks can name a moment and a narrow range.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Framework;

public class DecorTests
{
    /// <summary>
    /// Registers the animation curves during set-up and adds a CodeAnimation object before a test
    /// adds its own components. At the default 1/60 s, RunSeconds(0.05f) is about three frames.
    /// </summary>
    private static HeadlessHost NewHost(float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(new HeadlessOptions { Setup = _ => AnimationCurveHelper.Register() })
        {
            FrameTime = frameTime,
        };
        new SceneObject("Animations").AddComponent<CodeAnimation>();
        return host;
    }

    [Fact]
    public void RandomMovingParksAnAxisWithAnEmptyRangeAndKeepsTheOthersInTheirBox()
    {
        using var host = NewHost();
        var mover = new SceneObject("Cloud").AddComponent<RandomMoving>();
        mover.yRange = new Vector2(3, 3);
        mover.xRange = new Vector2(-1, 1);
        mover.zRange = new Vector2(5, 6);
        // Leaves time to enter the box; positions in the first 1.1 s are not checked.
        host.RunSeconds(1.1f);
        for (var i = 0; i < 120; i++)
        {
            host.RunFrames(1);
            var p = mover.Transform.Position;
            Assert.Equal(3f, p.Y);
            Assert.InRange(p.X, -1f, 1f);
        }
        Assert.InRange(mover.targetZ, 5f, 6f);
    }

    [Fact]
    public void MoveBetweenPointsWaitsFadesInTravelsAndFadesOut()
    {
        using var host = NewHost();
        var o = new SceneObject("Bird");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 1, 1, 0);
        var mover = o.AddComponent<MoveBetweenPoints>();
        host.RunSeconds(0.9f);
        Assert.Equal(mover.pointA, o.Transform.Position);
        host.RunSeconds(0.6f); // 0.5 s after the pause: halfway at 2 units per second over 4 units
        Assert.InRange(o.Transform.Position.X, -1.1f, -0.8f);
        Assert.Equal(1f, sprite.Color.A, 3);
        // Now 3.3 s in: the pause ends at 1 s and 4 units at 2 units per second take 2 s, so the
        // trip ended at 3 s.
        host.RunSeconds(1.8f);
        Assert.Equal(mover.pointB, o.Transform.Position, new Vec3Within(1e-4f));
        Assert.Equal(0f, sprite.Color.A, 3);
        // At 4.3 s a return trip of 2 s could not be finished, so the bird is put back rather than
        // flown back.
        host.RunSeconds(1f);
        Assert.Equal(mover.pointA, o.Transform.Position);
        host.RunSeconds(0.6f);
        Assert.Equal(mover.pointA, o.Transform.Position); // the second pause at the start
    }

    [Fact]
    public void RotateAroundTargetKeepsItsRadiusAndStartingDirection()
    {
        using var host = NewHost();
        var target = new SceneObject("Sun").Transform;
        target.Position = new Vector3(1, 1, 0);
        var planet = new SceneObject("Planet");
        // The planet starts 4 units from the target but ends 2 units away, so its starting place
        // supplies only the direction and the component supplies the radius.
        planet.Transform.Position = new Vector3(5, 1, 0);
        planet.Transform.Rotation = MathUtil.AngleAxis(40, Vector3.UnitZ);
        var orbit = planet.AddComponent<RotateAroundTarget>();
        orbit._target = target;
        // 90 degrees in 1 s turn the direction from +X to +Y, which gives (1, 1 + 2).
        orbit._speed = 90f;
        host.RunSeconds(1f);
        var p = planet.Transform.Position;
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(3f, p.Y, 2); // a quarter turn at radius 2
        Assert.Equal(Quaternion.Identity, planet.Transform.Rotation);

        var still = new SceneObject("Still").AddComponent<RotateAroundTarget>();
        still.Transform.Position = new Vector3(4, 4, 4);
        // On the target the offset is zero and gives no direction to orbit in, so the object has
        // to stay put.
        var onTarget = new SceneObject("OnTarget");
        onTarget.Transform.Position = target.Position;
        onTarget.AddComponent<RotateAroundTarget>()._target = target;
        host.RunFrames(5);
        Assert.Equal(new Vector3(4, 4, 4), still.Transform.Position);
        Assert.Equal(target.Position, onTarget.Transform.Position);
    }

    [Theory]
    [InlineData(1f / 60f, 10)] // ten steps a second
    [InlineData(0.2f, 5)] // below 10 frames per second: one step per frame
    public void LoadingGifStepsAtMostOncePerFrame(float frame, int stepsPerSecond)
    {
        using var host = NewHost(frame);
        var gif = new SceneObject("Spinner").AddComponent<LoadingGif>();
        var spiral = new SceneObject("Spiral").AddComponent<SoloRotation>();
        spiral._spiral = spiral.Transform;
        host.RunFrames(1);
        var turned = 0f;
        var previous = gif.Transform.LocalRotation;
        // Covers 2 s, so 120 frames or 10. Angles are summed per frame because start and end alone
        // would hide full turns.
        for (var i = 0; i < (int)MathF.Round(2f / frame); i++)
        {
            host.RunFrames(1);
            turned += MathUtil.Angle(previous, gif.Transform.LocalRotation);
            previous = gif.Transform.LocalRotation;
        }
        // A step is 30 degrees: ten a second give 300, five give 150, with one step per second of
        // slack.
        Assert.InRange(turned / 2f, stepsPerSecond * 30f - 30f, stepsPerSecond * 30f + 30f);
        // 25 degrees per second make 50 in 2 s, and the slack of 6 takes in the extra first frame,
        // worth 5 degrees at 0.2 s.
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, spiral.Transform.LocalRotation), 25f * 2f - 6f, 25f * 2f + 6f);
    }

    [Fact]
    public void FloatingMovementStaysPutWhenOffAndRestartsAroundTheNewPosition()
    {
        using var host = NewHost();
        var o = new SceneObject("Balloon");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var f = o.AddComponent<FloatingMovement>();
        host.RunFrames(30);
        var d = o.Transform.LocalPosition - new Vector3(1, 2, 3);
        Assert.InRange(MathF.Abs(d.X), 0f, 0.05f);
        Assert.InRange(MathF.Abs(d.Y), 0f, 0.05f);
        // An object that stood still would pass the two range checks, so some movement is
        // required.
        Assert.True(d.LengthSquared() > 0f);

        f.FloatingEnabled = false;
        o.Transform.LocalPosition = new Vector3(10, 10, 0);
        host.RunFrames(30);
        Assert.Equal(new Vector3(10, 10, 0), o.Transform.LocalPosition);
        // Enable takes the current position as the new centre; otherwise the balloon would float
        // around (1, 2, 3) again.
        f.Enable();
        Assert.Equal(new Vector3(10, 10, 0), f._originalPosition);
        host.RunFrames(30);
        // The farthest corner of 0.05 by 0.05 is about 0.0707 away.
        Assert.InRange(Vector3.Distance(o.Transform.LocalPosition, new Vector3(10, 10, 0)), 0f, 0.0708f);
    }

    [Fact]
    public void AnimatedParallaxWrapsALayerOnlyOnceItHasFullyLeftTheView()
    {
        using var host = NewHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 3.75f; // 13.33 units wide at 16:9
        var band = new SceneObject("Band");
        band.AddComponent<SpriteRenderer>().Size = new Vector2(20, 1);
        // The view's left edge is at -6.667 and the band's right edge at -6, so the band has left
        // the view once its centre passes -16.667.
        band.Transform.Position = new Vector3(-16f, 2, 1);
        var parallax = new SceneObject("Parallax").AddComponent<AnimatedParallax>();
        parallax._layers.Add(new ParallaxLayer { Transform = band.Transform, Speed = 6f });
        host.RunSeconds(0.05f);
        Assert.InRange(band.Transform.Position.X, -16.5f, -16.2f); // moved, and still partly in view: no wrap
        // Stops on the frame of the wrap, before another step of 0.1 units shifts the position.
        Assert.True(host.RunUntil(() => band.Transform.Position.X > 0f, 1f));
        // The band comes back with its left edge on the view's right edge: 6.667 + 10 = 16.667.
        Assert.Equal(new Vector3(640f / 360f * 3.75f + 10f, 2, 1), band.Transform.Position, new Vec3Within(1e-3f));
    }

    [Fact]
    public void ABrightnessFlashWithoutDurationShowsTheMaximumForOneFrame()
    {
        using var host = NewHost();
        var o = new SceneObject("Spark");
        var other = new SceneObject("Other").AddComponent<SpriteRenderer>();
        other.Material.SetFloat("_Brightness", 1f);
        o.AddComponent<SpriteRenderer>().Material.SetFloat("_Brightness", 1f);
        var flash = o.AddComponent<BrightnessShaderEffect>();
        flash._maxBrightness = 3f;
        flash._duration = 0f;
        var material = o.GetComponent<SpriteRenderer>()!.Material;
        var seen = new List<float>();
        // Reads after each frame, since a coarser check would miss a peak that lasts only one.
        for (var i = 0; i < 4; i++) { host.RunFrames(1); seen.Add(material.GetFloat("_Brightness")); }
        Assert.Equal(new[] { 3f, 1f, 1f, 1f }, seen);
        Assert.Equal(1f, other.Material.GetFloat("_Brightness")); // another renderer's material is untouched
    }

    [Fact]
    public void ASpriteFlashWaitsItsDelayThenRisesAndFalls()
    {
        using var host = NewHost();
        var o = new SceneObject("Star");
        o.AddComponent<SpriteRenderer>().Material.SetFloat("_Brightness", 1f);
        var flash = o.AddComponent<BrightnessShaderEffectSprite>();
        flash._delay = 0.5f;
        var material = o.GetComponent<SpriteRenderer>()!.Material;
        host.RunSeconds(0.45f);
        Assert.Equal(1f, material.GetFloat("_Brightness"));
        // At 1 s, half a second past the delay, the value is near its peak of 2; by 1.6 s it is
        // back on 1 exactly.
        host.RunSeconds(0.55f);
        Assert.InRange(material.GetFloat("_Brightness"), 1.9f, 2f);
        host.RunSeconds(0.6f);
        Assert.Equal(1f, material.GetFloat("_Brightness"));
    }

    [Theory]
    [InlineData(-1, 7)]
    [InlineData(4, 4)]
    public void SortingOverrideSetsTheOrderUnlessMinusOne(int setting, int expected)
    {
        using var host = NewHost();
        var o = new SceneObject("Sign");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 7;
        o.AddComponent<RendererSortingOrderOverride>()._sortingOrder = setting;
        host.RunFrames(1);
        Assert.Equal(expected, sprite.SortingOrder);
    }

    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void TheWatchdogSwitchesPostProcessingOffBelowThirtyFramesPerSecond(int fps, bool kept)
    {
        using var host = NewHost(1f / fps);
        Log.Clear();
        var cam = new SceneObject("Camera");
        var checker = cam.AddComponent<FPSQualityChecker>();
        checker._volume = cam.AddComponent<PostProcessVolume>();
        checker._layer = cam.AddComponent<PostProcessLayer>();
        // At 2.9 s nothing is switched off yet, even at 29 frames per second; the choice falls
        // before 3.2 s.
        host.RunSeconds(2.9f);
        Assert.True(checker._volume.Enabled);
        host.RunSeconds(0.3f);
        Assert.Equal(fps, checker.CurrentFps);
        Assert.Equal(kept, checker._volume.Enabled);
        Assert.Equal(kept, checker._layer.Enabled);
        Assert.Equal(!kept, Log.Recent.Any(l => l.Contains("Set low quality settings because FPS are 29")));
    }

    /// <summary>
    /// Playing on awake and looping are off, so a true IsPlaying shows that the simulation started
    /// the effect.
    /// </summary>
    private static ParticleSystem Effect(string name)
    {
        var effect = new SceneObject(name).AddComponent<ParticleSystem>();
        effect.PlayOnAwake = false;
        effect.Loop = false;
        return effect;
    }

    [Fact]
    public void WavesTravelDropAndComeBackToTheirStart()
    {
        using var host = NewHost();
        var sim = new SceneObject("Sea");
        sim.Transform.Position = new Vector3(0, -3, 0);
        var wave = Effect("Wave");
        wave.Transform.Position = new Vector3(-20.49f, -3, 2);
        var drops = Effect("Drops");
        var w = sim.AddComponent<WavesSimulation>();
        w._mainWave = wave;
        w._impactDrops = drops;
        w._wavesFrequency = 6f; // the next wave comes after this one is put back

        Assert.True(host.RunUntil(() => wave.IsPlaying, 2.1f));
        // Stopped by hand, so the last check passes only if a second wave is started, not because
        // this one is still playing.
        wave.Stop(clear: true);
        Assert.False(drops.IsPlaying);
        host.RunSeconds(1.05f);
        Assert.True(drops.IsPlaying);
        // About 2 s after its start the wave has gone 9.49 units right and 2 units down, with its
        // depth unchanged.
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(-11f, -5f, 2f), wave.Transform.Position, new Vec3Within(1e-3f));
        Assert.True(host.RunUntil(() => wave.Transform.Position.X < -20f, 1.2f));
        Assert.Equal(-3f, wave.Transform.Position.Y, 3);
        Assert.True(host.RunUntil(() => wave.IsPlaying, 3.5f));
    }
}

/// <summary>
/// Compares by straight-line distance, so one bound covers x, y and z together. A distance equal to
/// the tolerance still passes; a NaN component fails.
/// </summary>
internal sealed class Vec3Within(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal can differ in their components, so a hash built from those could
    /// differ too. A constant keeps the rule that equal values share a hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
