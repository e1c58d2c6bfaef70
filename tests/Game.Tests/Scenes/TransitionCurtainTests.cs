/*
 * Checks what covers the screen while a scene change swaps scene A for B: the drawn curtains, the
 * fallback without any curtain, and the plain fade. Most tests start a SceneFixture on scene A,
 * ask its manager for another scene, step the headless host until the transition scene appears,
 * and step on until it is gone. One test renders the screen and measures coverage, while the
 * others read component state, scene names or the log. The bubble test skips the scene change and
 * runs a hand-built curtain's closing and opening sequences directly.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.SceneSwitching;

public sealed class TransitionCurtainTests
{
    [Theory]
    [InlineData(0, "bubbles", 1280, 720)]
    [InlineData(1, "capsule", 1280, 720)]
    [InlineData(2, "stripes", 1280, 720)]
    [InlineData(0, "bubbles-wide", 1440, 720)]
    [InlineData(1, "capsule-wide", 1440, 720)]
    [InlineData(2, "stripes-wide", 1440, 720)]
    [InlineData(2, "stripes-tablet", 1024, 768)]
    public void Each_curtain_hides_the_screen_when_closed_and_leaves_it_clear_when_open(int curtain, string name,
        int width, int height)
    {
        // The renders are centred where the root object was moved, x = 40, so a curtain left
        // behind at the origin would show up as missing coverage. The small renders that are
        // measured take an eighth of each side: 1280x720 becomes 160x90.
        using var picture = new CurtainPicture();
        using var f = new SceneFixture(width: width, height: height);
        f.Start("A");
        // The city camera moves the root object: the curtain keeps in front of it.
        f.Root!.Transform.Position = new Vector3(40f, 0f, 0f);
        var centre = new Vector2(40f, 0f);
        var (w, h) = (width / 8, height / 8);

        // The options go into the services before LoadScene, because the curtain is picked during
        // the change. HoldClosed then keeps it shut for as long as the pictures take.
        var options = new TransitionOptions { ForcedCurtain = curtain, HoldClosed = true };
        f.Host.World.Services.Add(options);
        f.Manager.LoadScene("B");
        Assert.True(f.Host.RunUntil(() => Scenes.FindFirst<TransitionManager>() is { IsClosed: true }, 4f));
        var manager = Scenes.FindFirst<TransitionManager>()!;
        Assert.Same(manager._transitionModes[curtain], manager.Current);
        Assert.Equal(40f, manager.Transform.Position.X);
        // Held closed: the old scene waits behind the curtain.
        f.Host.RunSeconds(1f);
        Assert.Contains("A", f.LoadedNames);
        var closed = picture.Render(centre, 5f, w, h);
        CurtainPicture.Dump(closed, name + "-closed");
        CurtainPicture.Dump(picture.Render(centre, 5f, width / 2, height / 2), name + "-closed-large");
        Assert.Equal(1f, CurtainPicture.Coverage(closed));

        options.HoldClosed = false;
        // Each pass renders before it steps a frame, so after the loop this holds the last picture
        // taken while the transition scene was still loaded. It starts as the closed picture, so a
        // loop that never ran would fail the zero coverage check.
        var last = closed;
        var frames = 0;
        while (f.TransitionLoaded && frames++ < 600)
        {
            last = picture.Render(centre, 5f, w, h);
            if (frames == 20) CurtainPicture.Dump(picture.Render(centre, 5f, width / 2, height / 2), name + "-opening");
            f.Host.RunFrames(1);
        }
        Assert.False(f.TransitionLoaded, "the opening sequence ended and the transition scene went");
        Assert.Equal(0f, CurtainPicture.Coverage(last));
        Assert.Equal(new[] { "B" }, f.LoadedNames);
    }

    [Fact]
    public void Every_change_shows_one_curtain_and_all_curtains_turn_up()
    {
        // The number of different curtains in twelve changes depends on the draws, so the fixture
        // gets a fixed seed. The loop starts with B because A is already loaded, and each change
        // waits for the previous transition scene to go.
        using var f = new SceneFixture(seed: 3);
        f.Start("A");
        var used = new HashSet<Type>();
        for (var i = 0; i < 12; i++)
        {
            f.Manager.LoadScene(i % 2 == 0 ? "B" : "A");
            Assert.True(f.Host.RunUntil(() => Scenes.FindFirst<TransitionManager>()?.Current != null, 2f));
            var manager = Scenes.FindFirst<TransitionManager>()!;
            Assert.Single(manager._transitionModes, m => m.SceneObject.ActiveSelf);
            used.Add(manager.Current!.GetType());
            Assert.True(f.Host.RunUntil(() => !f.TransitionLoaded, 8f));
        }
        Assert.Equal(3, used.Count);
    }

    [Fact]
    public void A_bubble_group_that_waits_longer_than_a_quarter_second_is_still_growing_when_the_closing_ends()
    {
        using var f = new SceneFixture();
        f.Start("A");
        var curtain = new SceneObject("Bubbles").AddComponent<BubbleTransition>();
        // Builds a group with one bubble at scale zero, so any scale seen later comes from the
        // running sequence.
        Bubbles Group(float delay)
        {
            var g = new SceneObject("Group", curtain.Transform).AddComponent<Bubbles>();
            g._delay = delay;
            g._bubbles = new[] { new SceneObject("Bubble", g.Transform) };
            g._bubbles[0].Transform.LocalScale = Vector3.Zero;
            return g;
        }
        // The two delays sit on either side of the limit. When closing stops, the 0.25 s group is
        // at full closed scale and the 0.3 s group is still part of the way up.
        curtain._bubbles = new[] { Group(0.25f), Group(0.3f) };
        var closing = curtain.StartSequence(curtain.StartTransitionRoutine());
        Assert.True(f.Host.RunUntil(() => !closing.IsRunning, 1f));
        Assert.Equal(BubbleTransition.ClosedScale, curtain._bubbles[0]._bubbles[0].Transform.LocalScale.X, 3);
        Assert.InRange(curtain._bubbles[1]._bubbles[0].Transform.LocalScale.X, 0.01f, 4.9f);

        var opening = curtain.StartSequence(curtain.EndTransitionRoutine());
        Assert.True(f.Host.RunUntil(() => !opening.IsRunning, 1f));
        f.Host.RunSeconds(0.2f);
        Assert.All(curtain._bubbles, g => Assert.Equal(0f, g._bubbles[0].Transform.LocalScale.Y, 3));
    }

    [Fact]
    public void Without_any_curtain_the_change_still_completes_and_says_why()
    {
        // The transition scene holds a bare manager with no modes, so the change must finish
        // without one. The log is cleared after the start, so the "no curtain" line can only come
        // from this change.
        using var f = new SceneFixture(transitionScene: _ => new SceneObject("Bare").AddComponent<TransitionManager>());
        f.Start("A");
        Log.Clear();
        var ran = 0;
        f.Change("B", () => ran++);
        Assert.Equal(1, ran);
        Assert.Equal(new[] { "B" }, f.LoadedNames);
        Assert.Contains(Log.Recent, l => l.Contains("no curtain"));
    }

    private sealed class FadeSettings : ITransitionSettings
    {
        public Color SceneTransitionColor => Color.FromHex("#B98CFF");
        public float MinLoadTime => 0.5f;
    }

    [Fact]
    public void The_plain_fade_covers_with_the_settings_colour_waits_and_uncovers()
    {
        // Both stay null until the change builds the transition scene, so a non-null image is the
        // sign that the fade has begun. The references also outlive that scene, which lets the
        // last alpha be read after it is unloaded.
        SpriteRenderer? image = null;
        SceneObject? gif = null;
        using var f = new SceneFixture(transitionScene: _ =>
        {
            var o = new SceneObject("Fade");
            image = o.AddComponent<SpriteRenderer>();
            gif = new SceneObject("Loading", o.Transform);
            var fade = o.AddComponent<TransitionSceneController>();
            fade.fadeImage = image;
            fade.loadingGif = gif;
            fade._gameSettings = new FadeSettings();
        });
        f.Start("A");
        f.Manager.LoadScene("B");
        Assert.True(f.Host.RunUntil(() => image != null, 1f));
        f.Host.RunFrames(1);
        Assert.False(gif!.ActiveSelf);
        Assert.InRange(image!.Color.A, 0f, 0.2f);

        f.Host.RunSeconds(TransitionSceneController.DefaultMinLoadTime + 0.42f);
        Assert.Equal(Color.FromHex("#B98CFF"), image.Color);
        Assert.Contains("A", f.LoadedNames); // still waiting out the least load time
        Assert.True(f.Host.RunUntil(() => !f.TransitionLoaded, 3f));
        Assert.Equal(new[] { "B" }, f.LoadedNames);
        Assert.Equal(0f, image.Color.A);
    }
}
