/*
 * Plays the shared rig's animations to chosen times and checks what they write: bone values,
 * attachments, draw order, colours and events. Each playback test takes a fresh skeleton and state
 * from Make, sets an animation on track 0 and advances it. Tests that read only local bone values
 * stop after Apply, while those that read the draw list use Step, which also updates world
 * transforms. Event tests gather callbacks as strings, so order and repetition are checked
 * together.
 */
using System.Numerics;
using static Glimmet.Engine.Tests.Skeletal.SkeletalTestRig;

namespace Glimmet.Engine.Tests.Skeletal;

public class SkeletalTimelineTests
{
    /// <summary>
    /// The row at 0.999 s still expects rotation 0 and the one at 1.0 s expects 90, which pins the
    /// stepped key. Halfway through the eased second the angle is 90 + 90 / 2 = 135, because a
    /// symmetric curve passes through its midpoint. The 3.0 s row lies past the 2 s end and expects
    /// the final pose to hold.
    /// </summary>
    [Theory]
    // time, rotation (stepped then symmetric ease-in-out), x, y (linear over 2 s), scaleX, scaleY (linear to 1 s, then held)
    [InlineData(0.0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, -0.25f, 1.5f, 2f)]
    [InlineData(0.999f, 0f, 0.999f, -0.4995f, 1.999f, 2.998f)]
    [InlineData(1.0f, 90f, 1f, -0.5f, 2f, 3f)]
    [InlineData(1.5f, 135f, 1.5f, -0.75f, 2f, 3f)]
    [InlineData(2.0f, 180f, 2f, -1f, 2f, 3f)]
    [InlineData(3.0f, 180f, 2f, -1f, 2f, 3f)]
    public void BoneTimelines_AtKeyTimes(float time, float rotation, float x, float y, float sx, float sy)
    {
        var (s, state) = Make();
        state.SetAnimation(0, "curves", false);
        state.Update(time);
        state.Apply(s);
        var body = s.FindBone("body")!;
        // Rotation is relative to the setup angle, translation relative to the setup offset (0, 1), scale multiplies.
        Near(rotation, body.Rotation);
        Near(x, body.X);
        Near(1 + y, body.Y);
        Near(sx, body.ScaleX);
        Near(sy, body.ScaleY);
    }

    [Fact]
    public void BezierCurve_EasesInBeforeTheMidpoint()
    {
        var (s, state) = Make();
        state.SetAnimation(0, "curves", false);
        state.Update(1.25f);
        state.Apply(s);
        float r = s.FindBone("body")!.Rotation;
        // Linear motion gives 90 + 90 × 0.25 = 112.5, so the upper bound rejects it, and the lower
        // bound demands that the bone has already left 90.
        Assert.InRange(r, 90.5f, 110f); // linear would give 112.5
    }

    /// <summary>
    /// The rows at 1.1 and 1.6 s expect the same as those at 0.1 and 0.6 s, so they check that
    /// looping restores attachment and order. A null name means that the timeline has cleared the
    /// slot.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "eyes_open", "body,arm,head,eyes,hat")]
    [InlineData(0.3f, "eyes_open", "head,eyes,hat,body,arm")]
    [InlineData(0.6f, "eyes_closed", "head,eyes,hat,body,arm")]
    [InlineData(0.8f, null, "body,arm,head,eyes,hat")]
    [InlineData(1.1f, "eyes_open", "body,arm,head,eyes,hat")]
    [InlineData(1.6f, "eyes_closed", "head,eyes,hat,body,arm")]
    public void AttachmentAndDrawOrderTimelines(float time, string? eyes, string order)
    {
        var (s, state) = Make();
        state.SetAnimation(0, "blink", true);
        state.Step(s, time);
        Assert.Equal(eyes, s.FindSlot("eyes")!.AttachmentName);
        Assert.Equal(order, string.Join(",", s.DrawOrder.Select(x => x.Name)));
        var drawn = SkeletonPoseTests.Sprites(s);
        Assert.Equal(eyes != null, drawn.Any(d => d.Contains("eyes")));
        // SlotIndex is the slot's place in the data, not in the draw order, so arm stays 1
        // wherever it is drawn. The hat is left out because the default skin has no attachment for
        // it, and the eyes when their attachment is null.
        Assert.Equal(s.DrawOrder.Where(x => x.Name is not "hat" && (x.Name != "eyes" || eyes != null)).Select(x => x.Index()),
            s.DrawList.AsSpan().ToArray().Select(d => d.SlotIndex));
    }

    [Fact]
    public void ColourTimeline_Interpolates()
    {
        var (s, state) = Make();
        state.SetAnimation(0, "blink", false);
        state.Step(s, 0.5f);
        var c = s.FindSlot("head")!.Color;
        // Halfway between white and the key: green and blue are (1 + 0) / 2, and alpha is (1 +
        // 0.502) / 2, about 0.751.
        Near(new Vector4(1, 0.5f, 0.5f, (1 + 128 / 255f) / 2), c);
        Assert.Equal(c, SkeletonPoseTests.DrawItem(s, "head").Color);
    }

    [Fact]
    public void Events_FireOncePerPassWithTheirValues_IncludingAtLoopWrap()
    {
        var (s, state) = Make();
        var log = new List<string>();
        // The logged time is the key's own time within the animation, so later passes log 0 and
        // 0.5 again rather than a growing track time.
        state.Event += (e, ev) => log.Add($"{ev.Name}@{ev.Time}:{ev.Int}/{ev.Float}/{ev.String}");
        state.Complete += e => log.Add("complete");
        state.SetAnimation(0, "walk", true);
        // Nine steps cross the wrap twice, hence two completes, and end just inside the third
        // pass, where only the key at 0 has been reached.
        for (int i = 0; i < 9; i++) state.Step(s, 0.25f); // up to 2.25 s
        string a = "step@0:1/0.5/left", b = "step@0.5:2/0.5/right";
        Assert.Equal([a, b, "complete", a, b, "complete", a], log);

        // One long frame spanning the wrap reports the same passes.
        log.Clear();
        state.SetAnimation(0, "walk", true);
        // Update alone raises the events; neither Apply nor a world update is needed.
        state.Update(1.75f);
        Assert.Equal([a, b, "complete", a, b], log);
    }

    [Fact]
    public void Events_OfANonLoopingEntry_IncludeTheLastKeyAndNeverRepeat()
    {
        var (s, state) = Make();
        var log = new List<string>();
        var entry = state.SetAnimation(0, "jump", false)!;
        entry.Event += (e, ev) => log.Add($"{ev.Name}:{ev.Float}:{ev.String}");
        entry.Complete += e => log.Add("complete");
        // Runs to 5 s, well past the 1.5 s length. The entry stays readable afterwards:
        // AnimationTime stops at the end while TrackTime keeps counting.
        for (int i = 0; i < 10; i++) state.Step(s, 0.5f);
        Assert.Equal(["shout:0:hop", "shout:2.5:", "complete"], log);
        Assert.True(entry.IsComplete);
        Near(1.5f, entry.AnimationTime);
        Near(5f, entry.TrackTime);
    }

    [Fact]
    public void Data_DurationsAndLookups()
    {
        using var warnings = new WarningCapture();
        var d = Data;
        Assert.Equal("test_rig", d.Name);
        Assert.Equal(1f, d.Duration("turn"));
        Assert.Equal(2f, d.Duration("curves"));
        Assert.Equal(1.5f, d.Duration("jump"));
        Assert.True(d.HasAnimation("walk"));
        Assert.False(d.HasAnimation("fly"));
        // Checked before the next lookup because HasAnimation must stay silent on an unknown name,
        // whereas Duration returns 0 and warns with both the animation and the rig name.
        Assert.Empty(warnings.Messages);
        Assert.Equal(0f, d.Duration("fly"));
        Assert.Contains(warnings.Messages, w => w.Contains("fly") && w.Contains("test_rig"));
        Assert.Equal(["default", "blue", "hatted"], d.Skins.Select(x => x.Name));
        Assert.Equal("characters/test/hat", d.FindSkin("hatted")!.GetAttachment(d.FindSlotIndex("hat"), "hat")!.Sprite);
    }
}

internal static class SlotTestExtensions
{
    /// <summary>
    /// Gives the number that draw items carry as SlotIndex, so slots and drawn items can be
    /// compared.
    /// </summary>
    public static int Index(this SkeletonSlot slot) => slot.Data.Index;
}
