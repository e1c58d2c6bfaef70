/*
 * Tests SkeletonAnimation, which plays and draws a rig on a scene object, and BoneFollower, which
 * moves another object along with one of its bones. Rig creates a figure in the current world and
 * only names its data. The skeleton is built when a test first reads it or runs a frame, so
 * settings are normally made before that. Expected values come from the small "test_rig" data,
 * with frames of 1/60 s. Sprite sources and the rig data cache are shared static state, which some
 * tests replace or clear before measuring.
 */
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Engine.Tests.Components.ComponentTestKit;

namespace Glimmet.Engine.Tests.Components;

public class SkeletonAnimationTests
{
    /// <summary>
    /// Needs a live host, since the object is created without naming a world. Only the path is set
    /// here, leaving the caller free to choose skin, animation and looping before the skeleton is
    /// built.
    /// </summary>
    private static SkeletonAnimation Rig(string name = "doll", Vector3? position = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position ?? Vector3.Zero;
        var anim = obj.AddComponent<SkeletonAnimation>();
        anim.SkeletonDataPath = "test_rig";
        return anim;
    }

    private static void NearV(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_state_advances_with_scaled_time_times_the_component_time_scale()
    {
        using var host = new HeadlessHost();
        var anim = Rig();
        anim.InitialAnimation = "turn";
        anim.Loop = false;
        anim.TimeScale = 2f;
        host.World.TimeState.TimeScale = 0.5f;
        host.RunFrames(30); // 0.5 s real, 0.25 s scaled, 0.5 s on the track
        var entry = anim.State!.GetCurrent(0)!;
        Near(0.5f, entry.TrackTime);
        // The "turn" animation has the body at 45 degrees after 0.5 s, so this checks that the
        // track time was also applied to the pose.
        Near(45f, anim.Skeleton!.FindBone("body")!.WorldRotation, 0.05f);

        anim.Enabled = false; // a disabled skeleton holds its pose
        host.RunFrames(30);
        Near(0.5f, entry.TrackTime);
    }

    [Fact]
    public void Complete_fires_through_the_state_once_per_loop()
    {
        using var host = new HeadlessHost();
        var once = Rig("once");
        once.InitialAnimation = "jump";
        once.Loop = false;
        var looped = Rig("looped");
        looped.InitialAnimation = "walk";
        int onceDone = 0, loops = 0;
        // Reading State builds the rig before any frame has run, so the handler is attached in
        // time for the first completion. InitialAnimation is set beforehand for the same reason.
        once.State!.Complete += _ => onceDone++;
        looped.State!.Complete += _ => loops++;
        // One pass of "walk" takes 1 s, so it completes at 1 s and 2 s. The extra 0.1 s keeps the
        // second completion away from the rounding of the last frame.
        host.RunSeconds(2.1f);
        Assert.Equal(1, onceDone);
        Assert.Equal(2, loops);
    }

    [Fact]
    public void The_initial_skin_is_worn_from_the_first_drawn_frame()
    {
        using var host = new HeadlessHost();
        var anim = Rig();
        _ = anim.Skeleton; // built early, as a builder poking at the rig does
        anim.InitialSkin = "blue";
        host.RunFrames(1);
        Assert.Equal("blue", anim.Skeleton!.Skin);
        Assert.Contains(anim.DrawList!.AsSpan().ToArray(), i => i.Sprite == "characters/test/head_blue");

        using var log = new LogCapture();
        var other = Rig("other");
        other.InitialSkin = "purple";
        host.RunFrames(1);
        // An unknown skin leaves the skeleton with no skin and logs a warning; the figure is still
        // built.
        Assert.Null(other.Skeleton!.Skin);
        Assert.True(log.Any("purple"));
    }

    /// <summary>Records every sprite path asked of the source behind it.</summary>
    private sealed class RecordingSprites(ISpriteSource? inner) : ISpriteSource
    {
        public readonly List<string> Loaded = new();
        public Sprite? Load(string path)
        {
            // Recorded before delegating, so a path counts as asked for even if the inner source
            // has no sprite for it.
            Loaded.Add(path);
            return inner?.Load(path);
        }
    }

    [Fact]
    public void Loading_a_skins_sprites_asks_for_what_the_figure_can_show_so_its_first_frame_loads_nothing()
    {
        using var host = new HeadlessHost();
        var recording = new RecordingSprites(Sprites.Source);
        Sprites.Source = recording;

        // The skin's head replaces the default one; the hat is the skin's own; both eyes can show.
        Assert.Equal(6, SkeletonAnimation.LoadSprites("test_rig", "hatted"));
        // The names are sorted because the order of loading does not matter, and the common folder
        // is cut off by its length.
        Assert.Equal(new[] { "arm", "body", "eyes_closed", "eyes_open", "hat", "head_hat" },
            recording.Loaded.Select(p => p["characters/test/".Length..]).Order());

        // Cleared so that the list afterwards shows only what building and drawing the figure asks
        // for. It stays empty if the earlier call covered every sprite the first frames need.
        recording.Loaded.Clear();
        var anim = Rig();
        anim.InitialSkin = "hatted";
        host.RunFrames(2);
        Assert.Contains(anim.DrawList!.AsSpan().ToArray(), i => i.Sprite == "characters/test/hat");
        Assert.Empty(recording.Loaded);

        using var log = new LogCapture();
        // Both failures return 0 without asking for a single sprite: first a skin the rig lacks,
        // then a rig that does not exist.
        Assert.Equal(0, SkeletonAnimation.LoadSprites("test_rig", "purple"));
        Assert.True(log.Any("purple"));
        Assert.Equal(0, SkeletonAnimation.LoadSprites("no_such_rig", null));
        Assert.Empty(recording.Loaded);
    }

    /// <summary>
    /// A figure mid-way through a blink (eyes shut, head tinted, draw order changed) and a turn, in one skin,
    /// restarted in another: from then on it draws exactly as a figure built in that skin, frame for frame.
    /// </summary>
    [Fact]
    public void A_restarted_figure_draws_as_one_built_in_its_new_skin()
    {
        using var host = new HeadlessHost();
        var kept = Rig("kept");
        kept.InitialSkin = "hatted";
        kept.InitialAnimation = "idle";
        host.RunFrames(2);
        kept.State!.SetAnimation(0, "blink", true);
        kept.State.SetAnimation(1, "turn", false);
        host.RunSeconds(0.6f);
        // Makes sure the blink really has changed the draw order; otherwise the restart would have
        // nothing to undo and the comparison would prove less.
        Assert.NotEqual(kept.Skeleton!.Slots[0], kept.Skeleton.DrawOrder[0]);

        // Both figures begin in the same frame, so their track times can be compared exactly. The
        // new one must not be created before the extra frames above, or it would be ahead.
        kept.Restart("blue");
        var fresh = Rig("fresh");
        fresh.InitialSkin = "blue";
        fresh.InitialAnimation = "idle";
        Assert.Equal("blue", kept.InitialSkin);
        for (var frame = 0; frame < 3; frame++)
        {
            host.RunFrames(1);
            Assert.Equal(fresh.DrawList!.AsSpan().ToArray(), kept.DrawList!.AsSpan().ToArray());
            Assert.Equal(fresh.State!.GetCurrent(0)!.TrackTime, kept.State.GetCurrent(0)!.TrackTime);
            // The turn on track 1 has to be gone, not just finished, because the new figure has
            // only its initial animation on track 0.
            Assert.Null(kept.State.GetCurrent(1));
        }

        // Not built yet, it is built in the skin it was restarted in.
        var late = Rig("late");
        late.Restart("hatted");
        host.RunFrames(1);
        Assert.Equal("hatted", late.Skeleton!.Skin);
    }

    [Fact]
    public void World_quads_and_bone_positions_go_through_the_transform()
    {
        using var host = new HeadlessHost();
        var anim = Rig(position: new Vector3(2, 0, 1));
        anim.Transform.LocalScale = new Vector3(2, 2, 1);
        anim.Color = new Color(1, 1, 1, 0.5f);
        host.RunFrames(1);
        // Scale first, then position: (1, 1) times 2 plus (2, 0) gives (4, 2), and z is the
        // object's own 1.
        NearV(new Vector3(4, 2, 1), anim.GetBoneWorldPosition("arm")); // arm at (1, 1) in the rig
        var quads = new SkeletonQuad[8];
        // The buffer has more room than the figure needs; the return value tells how many entries
        // were filled.
        int n = anim.GetWorldQuads(quads);
        Assert.Equal(anim.DrawList!.Count, n);
        var body = quads[0]; // body: 1 x 2 on the body bone at (0, 1)
        Assert.Equal("characters/test/body", body.Sprite);
        // In the rig the body spans (-0.5, 0) to (0.5, 2). Doubled and moved by (2, 0), its
        // corners become (1, 0) and (3, 4).
        NearV(new Vector3(1, 0, 1), body.BottomLeft);
        NearV(new Vector3(3, 4, 1), body.TopRight);
        Assert.Equal(0.5f, body.Color.A);
        Assert.Equal(body, anim.GetWorldQuad(0));
    }

    [Fact]
    public void Flip_mirrors_bone_world_positions_about_the_object()
    {
        using var host = new HeadlessHost();
        var plain = Rig("plain", new Vector3(5, 0, 0));
        var flipped = Rig("flipped", new Vector3(5, 0, 0));
        plain.InitialAnimation = flipped.InitialAnimation = "turn";
        flipped.FlipX = true;
        // 20 frames into the turn the bones stand at an angle, so mirroring them makes a visible
        // difference.
        host.RunFrames(20);
        foreach (var bone in new[] { "arm", "hand", "head" })
        {
            var a = plain.GetBoneWorldPosition(bone);
            var b = flipped.GetBoneWorldPosition(bone);
            // Mirroring is about the object's x of 5, not about the world origin: a bone at 5.8
            // must appear at 4.2, with the same height.
            Near(5 - (a.X - 5), b.X);
            Near(a.Y, b.Y);
        }
    }

    [Fact]
    public void A_missing_rig_is_reported_once_and_the_component_stays_empty()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(LogLevel.Error);
        // Another test asks for the same missing path, and a failure is reported only once.
        // Without clearing the cache, the error might already have been logged before this capture
        // began.
        SkeletonAnimation.ClearDataCache();
        var a = Rig("a");
        a.SkeletonDataPath = "no_such_rig";
        var b = Rig("b");
        b.SkeletonDataPath = "no_such_rig";
        host.RunFrames(3);
        Assert.Null(a.Skeleton);
        Assert.Null(b.State);
        Assert.Null(a.DrawList);
        // Two components asked for the path over three frames, yet a single error is logged.
        Assert.Single(log.Lines);
        Assert.Equal(0, a.GetWorldQuads(new SkeletonQuad[4]));
    }

    [Fact]
    public void Rigs_loaded_by_path_are_shared_and_setting_data_directly_rebuilds()
    {
        using var host = new HeadlessHost();
        var a = Rig("a");
        var b = Rig("b");
        Assert.Same(a.SkeletonData, b.SkeletonData);
        var first = a.Skeleton;
        var data = SkeletonData.Load(Path.Combine(Skeletal.SkeletalTestRig.RepoRoot(), "content", "skeletons", "test_rig.json"));
        // Assigning data directly drops the skeleton already built from the path and clears the
        // path, so the two settings cannot disagree about which rig is in use.
        a.SkeletonData = data;
        Assert.NotSame(first, a.Skeleton);
        Assert.Same(data, a.Skeleton!.Data);
        Assert.Null(a.SkeletonDataPath);
    }
}

/// <summary>
/// Checks that a follower takes its position from the bone as posed in the same frame, and its
/// rotation only on request.
/// </summary>
public class BoneFollowerTests
{
    [Fact]
    public void A_follower_tracks_a_moving_bone_after_the_skeleton_is_posed()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("doll");
        obj.Transform.Position = new Vector3(3, 1, 0);
        var anim = obj.AddComponent<SkeletonAnimation>();
        anim.SkeletonDataPath = "test_rig";
        anim.InitialAnimation = "walk"; // the body slides to x 0.5 at 0.5 s and back at 1 s
        var hat = new SceneObject("hat").AddComponent<BoneFollower>();
        // The depth is set apart from the figure's to show that following changes x and y but
        // leaves z as it was.
        hat.Transform.Position = new Vector3(0, 0, -2);
        hat.SkeletonAnimation = anim;
        hat.BoneName = "body";

        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            // Compared after each frame while the body is moving. A follower that ran before the
            // skeleton was posed would lag one frame behind and fail here.
            Assert.Equal(anim.GetBoneWorldPosition("body").X, hat.Transform.Position.X, 4);
            seen.Add(hat.Transform.Position.X);
        }
        Assert.True(hat.IsFollowing);
        // The object stands at x 3 and the body slides out by 0.5, so the furthest point is 3.5.
        // The height is the object's 1 plus the bone's 1.
        Near(3.5f, seen.Max(), 0.01f);
        Near(2f, hat.Transform.Position.Y);
        Assert.Equal(-2f, hat.Transform.Position.Z);
    }

    [Fact]
    public void Rotation_follows_on_request_and_an_unknown_bone_warns_once()
    {
        using var host = new HeadlessHost();
        var anim = new SceneObject("doll").AddComponent<SkeletonAnimation>();
        anim.SkeletonDataPath = "test_rig";
        anim.InitialAnimation = "turn";
        anim.Loop = false;
        var hand = new SceneObject("hand").AddComponent<BoneFollower>();
        hand.SkeletonAnimation = anim;
        hand.BoneName = "arm";
        hand.FollowRotation = true;
        host.RunFrames(30); // body at 45 degrees, the arm at 90 on top
        // The angle is read by rotating the x axis and measuring its direction. Atan2 covers -180
        // to 180 degrees, so 135 comes back without wrapping.
        var x = Vector3.Transform(Vector3.UnitX, hand.Transform.Rotation);
        Near(135f, MathF.Atan2(x.Y, x.X) * 180f / MathF.PI, 0.1f);

        using var log = new LogCapture();
        hand.BoneName = "tail";
        // Several frames are run so that a warning repeated per frame would show up as more than
        // one line.
        host.RunFrames(3);
        Assert.False(hand.IsFollowing);
        Assert.Single(log.Lines, l => l.Contains("tail"));
    }
}
