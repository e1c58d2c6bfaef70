/*
 * Checks what a skeleton computes from its pose: world transforms, flips, the draw list, skins and
 * the return to setup. Tests change bones, slots or skins and then call UpdateWorldTransform,
 * since world values and the draw list reflect the last update rather than the latest change.
 * Expected positions are worked out by hand from the shared rig. Sprites and DrawItem read the
 * draw list for these tests and for the timeline tests.
 */
using System.Numerics;
using static Glimmet.Engine.Tests.Skeletal.SkeletalTestRig;

namespace Glimmet.Engine.Tests.Skeletal;

public class SkeletonPoseTests
{
    [Fact]
    public void SetupPose_PropagatesParentRotationAndScale()
    {
        // World values are read below without an update, so a new skeleton must already have its
        // setup pose computed.
        var s = new Skeleton(Data);
        var arm = s.FindBone("arm")!;
        var hand = s.FindBone("hand")!;
        Near(new Vector2(1, 1), arm.WorldPosition);
        Near(90, arm.WorldRotation);
        Near(2, arm.WorldScaleX);
        // 0.5 along an arm scaled by 2 and turned up by 90 degrees.
        Near(new Vector2(1, 2), hand.WorldPosition);
        Near(90, hand.WorldRotation);
        Near(new Vector2(0, 2), s.FindBone("head")!.WorldPosition);

        // The body pivots at (0, 1), so the arm's offset (1, 0) turns to (0, 1) and lands on (0,
        // 2). The arm then points along negative x, which puts the hand one unit further, at (-1,
        // 2).
        s.FindBone("body")!.Rotation = 90;
        s.UpdateWorldTransform();
        Near(new Vector2(0, 2), arm.WorldPosition);
        // A half turn can come out as 180 or -180; both are the same direction.
        Near(180, MathF.Abs(hand.WorldRotation));
        Near(new Vector2(-1, 2), hand.WorldPosition);
        Near(new Vector2(-1, 2), arm.LocalToWorld(new Vector2(0.5f, 0)));
        Near(new Vector2(0.5f, 0), arm.WorldToLocal(new Vector2(-1, 2)));
        // The angle passed in is measured in the space of the arm's parent, like Rotation itself,
        // which is why the arm's own rotation maps to its world rotation.
        Near(arm.WorldRotation, arm.LocalToWorldRotation(arm.Rotation));
        Near(arm.Rotation - 30, arm.WorldToLocalRotation(arm.LocalToWorldRotation(arm.Rotation - 30)));

        s.SetToSetupPose();
        // Resetting the pose changes local values only; the hand's world position follows after
        // this update.
        s.UpdateWorldTransform();
        Near(new Vector2(1, 2), hand.WorldPosition);
        Assert.Null(s.FindBone("tail"));
    }

    /// <summary>
    /// Unflipped, the hand is at (1, 2) and points up at 90 degrees. Flipping x negates x but
    /// leaves an upward direction alone, while flipping y turns it to -90.
    /// </summary>
    [Theory]
    [InlineData(true, false, -1, 2, 90)]
    [InlineData(false, true, 1, -2, -90)]
    [InlineData(true, true, -1, -2, -90)]
    public void Flip_MirrorsAboutTheOrigin(bool flipX, bool flipY, float x, float y, float rotation)
    {
        var s = new Skeleton(Data) { FlipX = flipX, FlipY = flipY };
        s.UpdateWorldTransform();
        var hand = s.FindBone("hand")!;
        Near(new Vector2(x, y), hand.WorldPosition);
        Near(rotation, hand.WorldRotation);
        // Attachments follow: the arm sprite sits 0.25 along the arm.
        Near(new Vector2(x, y * 0.75f), DrawItem(s, "arm").Transform.Translation);
    }

    [Fact]
    public void DrawList_FollowsDrawOrderWithTransformsSizesAndColours()
    {
        var s = new Skeleton(Data) { Color = new Vector4(1, 1, 1, 0.5f) };
        s.FindSlot("eyes")!.Color = new Vector4(1, 0, 0, 1);
        s.UpdateWorldTransform();
        // The hat slot's attachment exists only in the "hatted" skin, so the default skin shows no hat.
        Assert.Equal(["characters/test/body", "characters/test/arm", "characters/test/head_a", "characters/test/eyes_open"],
            Sprites(s));
        var arm = DrawItem(s, "arm");
        Assert.Equal(1, arm.SlotIndex);
        // The size is the attachment's own, without the arm's scale of 2, which is carried by the
        // transform instead. Multiplying it in here too would count it twice.
        Assert.Equal((0.5f, 0.2f), (arm.Width, arm.Height));
        Near(new Vector2(1, 1.5f), arm.Transform.Translation);
        Near(new Vector2(0, 2), Vector2.TransformNormal(Vector2.UnitX, arm.Transform)); // arm x axis: up, scaled by 2
        // Skeleton and slot colours multiply per channel: (1, 0, 0, 1) × (1, 1, 1, 0.5) gives (1,
        // 0, 0, 0.5).
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), DrawItem(s, "eyes").Color);
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), DrawItem(s, "body").Color);

        // Two ways for a slot to drop out of the list: zero alpha, and no attachment.
        s.FindSlot("body")!.Color = new Vector4(1, 1, 1, 0);
        s.FindSlot("arm")!.AttachmentName = null;
        s.UpdateWorldTransform();
        Assert.Equal(["characters/test/head_a", "characters/test/eyes_open"], Sprites(s));
    }

    [Fact]
    public void Skins_SwitchCombineAndGoBack()
    {
        using var warnings = new WarningCapture();
        var s = new Skeleton(Data);
        Assert.Null(s.Skin);

        Assert.True(s.SetSkin("blue"));
        s.UpdateWorldTransform();
        Assert.Equal("blue", s.Skin);
        Assert.Contains("characters/test/head_blue", Sprites(s));
        Assert.DoesNotContain("characters/test/hat", Sprites(s));

        // The later skin wins where both define an attachment.
        Assert.True(s.SetSkins("blue", "hatted"));
        s.UpdateWorldTransform();
        Assert.Equal("blue+hatted", s.Skin);
        Assert.Equal(["characters/test/body", "characters/test/arm", "characters/test/head_hat", "characters/test/eyes_open",
            "characters/test/hat"], Sprites(s));
        // The var pattern matches whatever the transform is and only names it m, so the 0 branch
        // is not taken. Atan2 of the first row gives the direction of the sprite's x axis, here 10
        // degrees.
        Near(10, DrawItem(s, "hat").Transform is var m ? MathF.Atan2(m.M12, m.M11) * 180 / MathF.PI : 0);

        // With the order reversed blue's head wins, yet the hat stays because blue defines none to
        // replace it.
        Assert.True(s.SetSkins("hatted", "blue"));
        s.UpdateWorldTransform();
        Assert.Contains("characters/test/head_blue", Sprites(s));
        Assert.Contains("characters/test/hat", Sprites(s));

        Assert.False(s.SetSkin("striped"));
        // A failed switch must leave the current combination in place, not fall back to the
        // default.
        Assert.Equal("hatted+blue", s.Skin);
        Assert.Contains(warnings.Messages, w => w.Contains("striped"));

        // Null and the default skin's name mean the same and both leave Skin null. Each round puts
        // the hat on first, so the second does not start from an already default look.
        foreach (var back in new[] { null, "default" })
        {
            s.SetSkin("hatted");
            Assert.True(s.SetSkin(back));
            s.UpdateWorldTransform();
            Assert.Null(s.Skin);
            Assert.Equal(["characters/test/body", "characters/test/arm", "characters/test/head_a", "characters/test/eyes_open"],
                Sprites(s));
        }
    }

    [Fact]
    public void SetSlotsToSetupPose_RestoresAttachmentsColoursAndDrawOrder()
    {
        var (s, state) = Make();
        state.SetAnimation(0, "blink", true);
        state.Update(0.6f);
        state.Apply(s);
        Assert.Equal("eyes_closed", s.FindSlot("eyes")!.AttachmentName);
        Assert.Equal("head", s.DrawOrder[0].Name);
        // Changed by hand, so the reset is shown to cover direct edits as well as what the
        // animation wrote.
        s.FindSlot("body")!.Color = Vector4.Zero;

        // Slot state is read directly below, so no world update is needed; the draw list would
        // need one.
        s.SetSlotsToSetupPose();
        Assert.Equal("eyes_open", s.FindSlot("eyes")!.AttachmentName);
        Assert.Equal(Vector4.One, s.FindSlot("body")!.Color);
        Assert.Equal(["body", "arm", "head", "eyes", "hat"], s.DrawOrder.Select(x => x.Name));
    }

    /// <summary>
    /// Returns sprite names in drawing order as of the last world update; call UpdateWorldTransform
    /// after a change or the result is stale.
    /// </summary>
    internal static string[] Sprites(Skeleton s)
    {
        var list = new List<string>();
        foreach (var item in s.DrawList) list.Add(item.Sprite);
        return list.ToArray();
    }

    /// <summary>
    /// Matches by slot index because draw items carry no slot name. A slot that is not drawn
    /// throws, so a test fails here with its name instead of going on with an empty item.
    /// </summary>
    internal static SkeletonDrawItem DrawItem(Skeleton s, string slot)
    {
        int index = s.Data.FindSlotIndex(slot);
        foreach (var item in s.DrawList)
            if (item.SlotIndex == index) return item;
        throw new InvalidOperationException("slot not drawn: " + slot);
    }
}
