/*
 * Runs reaction components inside a headless host and checks what they play, where they stand and
 * how long they take. The constructor builds the host before a test creates objects, and Dispose
 * releases it; xUnit makes a new instance per test case, so no scene carries over. Figure and
 * AddCamera build the scene, then a test advances frames and reads the current animation, collider
 * or position. Tests that depend on the camera add it before creating the figure, as its presence
 * changes the expected places.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Figures;

/// <summary>Reacting figures on the real doll rig, driven through real frames at 1/60 s.</summary>
public sealed class ReactingFigureTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ReactingFigureTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { Seed = 7, Setup = _ => AnimationCurveHelper.Register() });
        // The host must exist before this line, since scene objects are created in the world it
        // sets up.
        new SceneObject("Animations").AddComponent<CodeAnimation>();
    }

    public void Dispose() => _host.Dispose();

    private static Camera AddCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the visible height, so the top edge lies at y = 5 with the camera at y = 0; the
        // anchor test relies on that number.
        cam.OrthographicSize = 5f;
        return cam;
    }

    /// <summary>A figure object with its own box collider and the doll skeleton as a child, then the component.</summary>
    private static T Figure<T>(Action<T>? configure = null) where T : CharacterReaction, new()
    {
        var obj = new SceneObject("Figure");
        obj.AddComponent<BoxCollider2D>();
        var skeleton = new SceneObject("Skeleton", obj.Transform).AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = "doll";
        skeleton.InitialSkin = "mila";
        skeleton.InitialAnimation = "idle";
        var figure = obj.AddComponent<T>();
        figure._idleAnimation = "idle";
        // The callback runs after AddComponent has returned, so its values reach only what the
        // component reads later. Tests that set options therefore run at least one frame before
        // checking their effect.
        configure?.Invoke(figure);
        return figure;
    }

    /// <summary>
    /// Aims one unit above the figure's origin, to land on the body rather than at its base, and
    /// converts that world point to a screen point for the figure's layer.
    /// </summary>
    private void TapFigure(CharacterReaction f) =>
        _host.Tap(_host.ScreenPointOf(f.Transform.Position + new Vector3(0, 1, 0), f.SceneObject.Layer));

    [Fact]
    public void A_tap_plays_a_touch_animation_only_from_idle_and_only_with_touch_enabled()
    {
        AddCamera();
        var f = Figure<CharacterReaction>(c =>
        {
            c._touchEnabled = true;
            c._touchAnimations = ["touch_spin"];
        });
        _host.RunFrames(2);
        Assert.True(f._col!.Enabled);
        Assert.True(f._col.Size.Y > 1.5f, $"collider sized to the doll, got {f._col.Size}");

        TapFigure(f);
        _host.RunFrames(1);
        Assert.Equal("touch_spin", f.CurrentAnimationName);
        // Track 0 holds the touch animation with a looping idle queued behind it, which is how the
        // figure gets back to idle without another call.
        var entry = f.GetSkeleton!.AnimationState!.GetCurrent(0)!;
        Assert.Equal("idle", entry.Next?.Animation.Name);
        Assert.True(entry.Next!.Loop);

        // a tap while the touch animation plays is ignored: the same entry keeps playing
        _host.RunFrames(10);
        TapFigure(f);
        _host.RunFrames(1);
        // Compares the entry object, not the name: a restarted touch_spin would have the same name
        // but a new entry.
        Assert.Same(entry, f.GetSkeleton.AnimationState.GetCurrent(0));

        Assert.True(_host.RunUntil(() => f.CurrentAnimationName == "idle", 3f));
        f.SetTouchEnabled(false);
        Assert.False(f._col.Enabled);
        TapFigure(f);
        _host.RunFrames(1);
        Assert.Equal("idle", f.CurrentAnimationName);
    }

    [Fact]
    public void Touch_disabled_at_start_switches_the_collider_off()
    {
        var f = Figure<CharacterReaction>();
        _host.RunFrames(2);
        Assert.False(f._col!.Enabled);
    }

    /// <summary>
    /// With one name only "idle_look" is configured and it must never show up; with two, at least
    /// one of them must.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Idle_variations_need_at_least_two_names(int names, bool varies)
    {
        var all = new[] { "idle_look", "idle_stretch" };
        var f = Figure<CharacterReaction>(c =>
        {
            c._idleAnimations = all.Take(names).ToList();
            c._idleAnimationsMinMaxTime = new Vector2(0.5f, 1f);
            c._idleAnimationsActiveOnStart = true;
        });
        var seen = new HashSet<string>();
        // 480 single frames, or 8 s, against waits of 0.5 to 1 s, leaving room for several
        // variations. Stepping frame by frame records short animations that a longer jump could
        // miss.
        for (int i = 0; i < 60 * 8; i++)
        {
            _host.RunFrames(1);
            if (f.CurrentAnimationName is { } n) seen.Add(n);
        }
        Assert.Equal(varies, seen.Overlaps(all));
        Assert.Contains("idle", seen);
    }

    [Fact]
    public void SetToIdle_keeps_the_record_so_only_AwakeSleepingCharacter_restarts_the_variations()
    {
        var f = Figure<CharacterReaction>(c =>
        {
            c._idleAnimations = ["idle_look", "idle_stretch"];
            // Equal bounds fix the wait at 0.3 s, so the 2 s run below would give a running
            // sequence ample time to show a variation.
            c._idleAnimationsMinMaxTime = new Vector2(0.3f, 0.3f);
            c._idleAnimationsActiveOnStart = true;
        });
        _host.RunFrames(2);
        f.SetToIdle();
        // This call has no effect after SetToIdle: the sequence stays stopped and the figure
        // remains in idle. AwakeSleepingCharacter is the call that gets variations going again.
        f.StartIdleAnimations();
        _host.RunSeconds(2f);
        Assert.Equal("idle", f.CurrentAnimationName);
        Assert.False(f._idleAnimationsSequence!.IsRunning);

        f.AwakeSleepingCharacter();
        Assert.True(_host.RunUntil(() => f.CurrentAnimationName != "idle", 2f));
    }

    [Fact]
    public void Join_game_plays_without_the_idle_check_and_returns_to_idle()
    {
        var f = Figure<CharacterReaction>(c => c._joinGameAnimations = ["join_game"]);
        _host.RunFrames(2);
        // A looping dance never ends by itself and isn't idle, so join_game can start only if the
        // current animation is not checked.
        f.GetSkeleton!.AnimationState!.SetAnimation(0, "dance", true);
        f.JoinGameAnimation();
        Assert.Equal("join_game", f.CurrentAnimationName);
        Assert.True(_host.RunUntil(() => f.CurrentAnimationName == "idle", 3f));
    }

    [Fact]
    public void Side_figure_places_come_from_the_camera_anchor_or_drop_5_without_a_camera()
    {
        // Must be created before AddCamera, because this half checks the places used when no
        // camera exists.
        var noCamera = Figure<InGameCharacter>();
        Assert.Equal(new Vector3(-10, -18, 0), noCamera._hidePosition);
        Assert.Equal(new Vector3(-4.4f, -1.3f, 0), noCamera._showPosition);
        Assert.Equal(noCamera._hidePosition, noCamera.Transform.LocalPosition);

        var cam = AddCamera();
        // Half the visible width. With an aspect of 2 it is 10, so the right anchor puts the hide
        // x at 10 + 2 = 12 and the show x at 10 - 4.4 = 5.6.
        float w = cam.OrthographicSize * cam.Aspect;
        var f = Figure<InGameCharacter>();
        f._anchorX = InGameCharacter.AnchorX.Right;
        f._anchorY = InGameCharacter.AnchorY.Top;
        // The anchors were changed after creation, and the new places are expected right after
        // this call with no frame run. Only the hide offset is passed, so the show offset keeps
        // its -4.4 and -1.3. The figure also jumps to the new hide place at once.
        f.ChangeHideAndShowPos(hide: new Vector3(2, 3, 1));
        Assert.Equal(new Vector3(w + 2, 5 + 3, 1), f._hidePosition);
        Assert.Equal(new Vector3(w - 4.4f, 5 - 1.3f, 0), f._showPosition);
        Assert.Equal(f._hidePosition, f.Transform.LocalPosition);
    }

    [Fact]
    public void A_good_reaction_slides_in_plays_stays_and_slides_out_and_ignores_a_second_request_unless_forced()
    {
        AddCamera();
        var f = Figure<InGameCharacter>(c =>
        {
            c._goodActionAnimations = ["good"];
            c._loseAnimations = ["no"];
        });
        _host.RunFrames(1);
        var hidden = f.Transform.LocalPosition;
        Assert.Equal(f._hidePosition, hidden);

        f.StartGoodActionAnimation();
        Assert.True(f.IsAnimating);
        f.StartLoseAnimation();               // ignored: a reaction runs
        // A little longer than the 0.2 s slide, so the figure has arrived but its reaction is
        // still running.
        _host.RunSeconds(0.25f);
        Assert.True(Vector3.Distance(f._showPosition, f.Transform.LocalPosition) < 1e-3f, $"at {f.Transform.LocalPosition}");
        Assert.Equal("good", f.CurrentAnimationName);

        f.StartLoseAnimation(force: true);    // a forced one overlaps
        _host.RunSeconds(0.25f);
        Assert.Equal("no", f.CurrentAnimationName);

        // IsAnimating turns false only once the figure is back, so the hide place can be checked
        // straight after; the small tolerance allows for rounding in the slide.
        Assert.True(_host.RunUntil(() => !f.IsAnimating, 3f));
        Assert.True(Vector3.Distance(f._hidePosition, f.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void A_reaction_takes_the_slides_and_the_exposition_and_ignoring_anchors_never_moves()
    {
        AddCamera();
        var f = Figure<InGameCharacter>(c =>
        {
            c._winAnimations = ["win1"];
            c._ignoreAnchorsPosition = true;
        });
        // Set before the first frame; with anchors ignored, this place must survive both start-up
        // and the whole reaction.
        f.Transform.LocalPosition = new Vector3(1, 2, 0);
        _host.RunFrames(1);
        f.StartWinAnimation();
        long start = _host.World.TimeState.FrameCount;
        Assert.True(_host.RunUntil(() => !f.IsAnimating, 3f));
        float seconds = (_host.World.TimeState.FrameCount - start) / 60f;
        // The range covers 57 to 66 frames, around an exposition of one second.
        Assert.InRange(seconds, 0.95f, 1.1f);   // no slides: just the exposition
        Assert.Equal(new Vector3(1, 2, 0), f.Transform.LocalPosition);

        var g = Figure<InGameCharacter>(c => c._winAnimations = ["win1"]);
        _host.RunFrames(1);
        g.StartWinAnimation(forcedTimeExposition: 2f);
        start = _host.World.TimeState.FrameCount;
        Assert.True(_host.RunUntil(() => !g.IsAnimating, 5f));
        seconds = (_host.World.TimeState.FrameCount - start) / 60f;
        // The forced time replaces the default second, and this figure does slide: 2.4 s is 144
        // frames, within the allowed 141 to 150.
        Assert.InRange(seconds, 2.35f, 2.5f);   // 0.2 + 2 + 0.2
    }

    [Fact]
    public void Reactions_need_an_active_figure()
    {
        var f = Figure<InGameCharacter>(c => c._goodActionAnimations = ["good"]);
        _host.RunFrames(1);
        f.SceneObject.SetActive(false);
        // Even force does not start a reaction on an inactive object, and PlayAnimation must also
        // return without throwing.
        f.StartGoodActionAnimation(force: true);
        f.PlayAnimation("good");
        Assert.False(f.IsAnimating);
    }
}
