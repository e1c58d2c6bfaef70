/*
 * Exercises the developer scenes headlessly: the transparent capture, the scrolling marquee, the
 * doll that animates by itself and the two buttons that force a use. Each test starts the scene it
 * needs through Start and hands the host and folder to End in a finally block. The tests step the
 * host by frames and sample positions, layers or animation names between steps. Messages are
 * observed by subscribing to the static log event for a short stretch and unsubscribing again, so
 * that warnings from other steps are not counted.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.DevTools;

/// <summary>The tools of the developer scenes: the capture's checks, the marquee, the idling doll, the forced uses.</summary>
public sealed class DevSceneToolsTests
{
    /// <summary>
    /// The caller owns both results and must pass them to End, which closes the host and removes
    /// the folder.
    /// </summary>
    private static (HeadlessHost Host, string Folder) Start(string scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-devscene-" + Guid.NewGuid().ToString("N")[..12]);
        var host = HeadlessGame.Start(folder, startScene: scene);
        Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), $"{scene} never settled");
        return (host, folder);
    }

    /// <summary>
    /// The host is closed before the folder goes, because it may still write there while quitting.
    /// </summary>
    private static void End(HeadlessHost host, string folder)
    {
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the action and returns the error messages logged meanwhile, in order; lower levels are
    /// dropped. The handler is removed even when an assertion inside the action throws, so it can't
    /// collect from later tests.
    /// </summary>
    private static List<string> Errors(Action act)
    {
        var errors = new List<string>();
        void OnLogged(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Log.Logged += OnLogged;
        try { act(); }
        finally { Log.Logged -= OnLogged; }
        return errors;
    }

    [Fact]
    public void The_capture_names_a_missing_target_or_layer_writes_nothing_and_puts_every_layer_back()
    {
        var (host, folder) = Start(AnimationsTestScene.Name);
        try
        {
            var capture = Scenes.FindAll<CaptureTransparentPNG>().Single();
            var doll = capture.targetObject!;
            var character = Glimmet.Engine.Layers.NameToLayer(GameLayers.Character);
            var before = LayersOf(doll.Transform);
            // Known starting point: the doll and its descendants share one layer, so any object
            // left on another layer shows up in the comparison after the capture.
            Assert.All(before, l => Assert.Equal(character, l));

            // Headless there is nothing to draw: the capture asks and is told so, and the layers come back.
            Assert.Equal([RenderCapture.NoRendererError], Errors(() => Assert.False(capture.Capture())));
            Assert.Equal(before, LayersOf(doll.Transform));

            capture.targetObject = null;
            // Compared by its beginning, so the message may go on with details. Assert.Single also
            // requires that no second error follows.
            Assert.StartsWith(CaptureTransparentPNG.MissingTargetError, Assert.Single(Errors(() => Assert.False(capture.Capture()))));
            Assert.False(File.Exists(Path.Combine(folder, capture.fileName)));
        }
        finally { End(host, folder); }

        // A world whose set-up names no capture layer.
        using var bare = new HeadlessHost(new HeadlessOptions { Catalog = new SceneCatalog().Add("Empty", _ => { }) });
        bare.Boot();
        var tool = new SceneObject("Tool").AddComponent<CaptureTransparentPNG>();
        tool.targetObject = new SceneObject("Target");
        Assert.StartsWith(CaptureTransparentPNG.MissingLayerError, Assert.Single(Errors(() => Assert.False(tool.Capture()))));
        // The refused capture must leave the target on layer 0, the one it had when created.
        Assert.Equal(0, tool.targetObject.Layer);
    }

    /// <summary>
    /// Lists the layer of the object and then those of its children, depth first. The fixed order
    /// lets two lists be compared entry by entry as long as the hierarchy stays the same.
    /// </summary>
    private static List<int> LayersOf(Transform t)
    {
        var layers = new List<int> { t.SceneObject.Layer };
        for (var i = 0; i < t.ChildCount; i++) layers.AddRange(LayersOf(t.GetChild(i)));
        return layers;
    }

    [Fact]
    public void The_marquee_makes_copies_to_fill_its_rectangle_up_to_its_limit_and_wraps_every_item_past_the_edge()
    {
        var (host, folder) = Start(MarqueeShowcaseScene.Name);
        try
        {
            var shipped = Scenes.FindAll<ScrollingTextLabel>().Single();
            // The rectangles below are multiples of this measured width, so the cases do not
            // depend on the font's actual size.
            var width = shipped.TextPreferredWidth;
            Assert.True(width > 0f);
            // Half a text width needs one copy. Twenty-five widths would take more than the limit,
            // so it stops at 10 copies and warns. An empty text has no width to repeat, so it gets
            // no copy and a warning.
            foreach (var (text, rectangle, clones, warned) in new[]
                     {
                         (MarqueeShowcaseScene.Line, width / 2f, 1, false),
                         (MarqueeShowcaseScene.Line, width * 25f, 10, true),
                         ("", width, 0, true),
                     })
            {
                var warnings = new List<string>();
                void OnLogged(LogLevel level, string message)
                {
                    if (level == LogLevel.Warning && message.Contains(nameof(ScrollingTextLabel), StringComparison.Ordinal)) warnings.Add(message);
                }
                // Subscribed before the marquee is built, because it makes its copies and gives
                // its warnings while Marquee activates it.
                Log.Logged += OnLogged;
                ScrollingTextLabel marquee;
                try { marquee = Marquee(text, rectangle); }
                finally { Log.Logged -= OnLogged; }
                // Items holds the original text as well as its copies, hence one more than the
                // number of clones.
                Assert.Equal(clones + 1, marquee.Items.Count);
                Assert.Equal(warned, warnings.Count == 1);
                if (clones == 10) Assert.Contains("10", warnings[0]);
                var start = marquee.Items.First!.Value.LocalPosition.X;
                host.RunFrames(3);
                // An empty marquee must stand still. Otherwise the front item has moved left, or
                // there are several items and the front one may already have been replaced.
                if (clones == 0) Assert.Equal(start, marquee.Items.First!.Value.LocalPosition.X);
                else Assert.True(marquee.Items.First!.Value.LocalPosition.X < start || marquee.Items.Count > 1);
            }

            // A long frame carries several items past the left edge at once: each goes behind the last, evenly spaced.
            var wide = Marquee("ABC", width * 25f);
            var itemWidth = wide.TextPreferredWidth;
            var spacing = itemWidth + wide._distanceBetweenCopies * wide.UnitScale;
            var first = wide.Items.First!.Value;
            // Speed times units per speed times scale is the distance covered in a second.
            // Dividing 2.5 spacings by it gives a frame that moves the row by two and a half items
            // at once, where handling one item per frame would fall behind.
            host.FrameTime = 2.5f * spacing / (wide._scrollSpeed * ScrollingTextLabel.UnitsPerSpeed * wide.UnitScale);
            host.RunFrames(1);
            // Back to sixty frames a second, so that the long step happens once.
            host.FrameTime = 1f / 60f;
            var xs = wide.Items.Select(t => t.LocalPosition.X).ToList();
            // The left end of the front item plus its width is its right end, which must not lie
            // beyond the left edge at 0.
            Assert.True(xs[0] + itemWidth >= 0f, "an item past the edge was left in front");
            for (var i = 1; i < xs.Count; i++) Assert.Equal(spacing, xs[i] - xs[i - 1], 3);
            // A different front item proves that wrapping took place and that the even spacing is
            // not just the untouched starting row.
            Assert.NotSame(first, wide.Items.First!.Value);
        }
        finally { End(host, folder); }
    }

    /// <summary>
    /// Builds the object inactive and activates it last, so that text, alignment and width are set
    /// before the marquee measures itself and makes its copies.
    /// </summary>
    private static ScrollingTextLabel Marquee(string text, float width)
    {
        var obj = new SceneObject("Test Marquee") { Layer = Interface.UILayer };
        obj.SetActive(false);
        var label = new SceneObject("Text", obj.Transform) { Layer = obj.Layer }.AddComponent<TextRenderer>();
        label.Text = text;
        label.Alignment = TextAlignment.Left;
        var marquee = obj.AddComponent<ScrollingTextLabel>();
        marquee.Width = width;
        obj.SetActive(true);
        return marquee;
    }

    [Fact]
    public void The_interface_doll_never_plays_two_of_its_animations_in_a_row()
    {
        var (host, folder) = Start(MarqueeShowcaseScene.Name);
        try
        {
            var life = Scenes.FindAll<SkeletonAutonomousAnimations>().Single();
            Assert.True(life._started);
            var played = new List<string>();
            // Twenty seconds at sixty frames a second, looked at after each frame so that short
            // animations are not missed.
            for (var frame = 0; frame < 60 * 20; frame++)
            {
                host.RunFrames(1);
                var name = life._skeletonAttached!.AnimationState!.GetCurrent(0)!.Animation.Name;
                // Records changes of name only: frames showing A, A, B add A and B.
                if (played.Count == 0 || played[^1] != name) played.Add(name);
            }
            var loops = played.Count(MarqueeShowcaseScene.Animations.Contains);
            // At least three must have played, or the check on neighbours below could pass for
            // lack of pairs.
            Assert.True(loops >= 3, string.Join(", ", played));
            // No two neighbours may both come from the scene's list, so something else, such as an
            // idle, has to lie between them.
            for (var i = 1; i < played.Count; i++)
                Assert.False(MarqueeShowcaseScene.Animations.Contains(played[i]) && MarqueeShowcaseScene.Animations.Contains(played[i - 1]),
                    string.Join(", ", played));

            // Without animations to play it stays still and says so once.
            var warnings = 0;
            void OnLogged(LogLevel level, string text)
            {
                if (level == LogLevel.Warning && text.Contains(nameof(SkeletonAutonomousAnimations), StringComparison.Ordinal)) warnings++;
            }
            Log.Logged += OnLogged;
            try
            {
                // Borrows the running doll's skeleton and receives an idle but no animations, so
                // the missing list is what keeps it from starting.
                var idle = new SceneObject("Idle Only").AddComponent<SkeletonAutonomousAnimations>();
                idle._skeletonAttached = life._skeletonAttached;
                idle._idles = ["idle"];
                // Ten frames give a warning repeated on each update the chance to show; the count
                // must still be 1.
                host.RunFrames(10);
                Assert.False(idle._started);
            }
            finally { Log.Logged -= OnLogged; }
            Assert.Equal(1, warnings);
        }
        finally { End(host, folder); }
    }

    [Fact]
    public void The_two_buttons_make_the_doll_and_the_pet_play_the_test_animations()
    {
        var (host, folder) = Start(AnimationsTestScene.Name);
        try
        {
            var manager = Scenes.FindAll<AnimationsTestManager>().Single();
            foreach (var (button, character, animations) in new[]
                     {
                         ("Doll", manager._character!, AnimationsTestScene.DollAnimations),
                         ("Pet", manager._petCharacter!, AnimationsTestScene.PetAnimations),
                     })
            {
                var seen = new List<string>();
                host.Tap(Scenes.FindAll<AppDefaultButton>().Single(b => b.SceneObject.Name == button).SceneObject);
                // The use lasts the configured interaction time, then the post-action plays.
                for (var frame = 0; frame < 60 * 30 && !seen.Contains(animations.PostActionAnimation!); frame++)
                {
                    host.RunFrames(1);
                    var name = character.AnimatedSkeleton!.State!.GetCurrent(0)?.Animation.Name;
                    // Track 0 may be empty between animations; such frames are skipped, and a name
                    // is added only when it differs from the last one.
                    if (name != null && (seen.Count == 0 || seen[^1] != name)) seen.Add(name);
                }
                var expected = new[] { animations.PreActionAnimation!, animations.ActionAnimation!, animations.PostActionAnimation! };
                // Presence is checked before order, because IndexOf gives -1 for a missing name
                // and the comparison could then pass wrongly.
                Assert.True(expected.All(seen.Contains), string.Join(", ", seen));
                // Other animations may lie in between; what counts is that pre-action, action and
                // post-action first appear in that order.
                Assert.True(seen.IndexOf(expected[0]) < seen.IndexOf(expected[1]) && seen.IndexOf(expected[1]) < seen.IndexOf(expected[2]),
                    string.Join(", ", seen));
            }
        }
        finally { End(host, folder); }
    }
}
