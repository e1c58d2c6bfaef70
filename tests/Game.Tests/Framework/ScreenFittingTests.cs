/*
 * Checks how the camera and the objects placed relative to it adapt to the screen's shape, using a
 * headless host whose pixel size stands for the device. A test creates the host first, then a
 * camera, then the component under test, and advances frames before reading transforms, because
 * placement happens during the frame. ScreenResolution sets the camera's orthographic size, and
 * PositionRelativeToDeviceBounds then derives positions and scales from that camera, so expected
 * values are often computed from the camera rather than written out. AutoFit and
 * ForceScaleFromParent are checked on local transforms alone and need no camera.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Framework;

public class ScreenFittingTests
{
    /// <summary>
    /// Callers create the host before any scene object and dispose it with using. Width and height
    /// matter mainly through their ratio: 1280 x 720 acts as a phone and 1024 x 768 as a tablet.
    /// </summary>
    private static HeadlessHost NewHost(int width, int height)
    {
        return new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
    }

    /// <summary>
    /// The default size of 5 differs from every fitted size expected here (3.75 to 4.8), so a
    /// camera that was not fitted cannot pass for a fitted one. Passing another tag, such as
    /// "Untagged", gives a camera that is not found as the main one.
    /// </summary>
    private static Camera NewCamera(string tag = "MainCamera", float size = 5f)
    {
        var o = new SceneObject(tag == "MainCamera" ? "Main Camera" : "Camera") { Tag = tag };
        o.Transform.Position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        return camera;
    }

    /// <summary>
    /// Gives the pin different phone and tablet values, so its final position and scale reveal
    /// which set was used. Its anchors stay at their defaults, which are central, so with the
    /// camera at x = y = 0 the offset equals the world position. Nothing is placed until the caller
    /// runs a frame.
    /// </summary>
    private static PositionRelativeToDeviceBounds NewPinWithTabletValues()
    {
        var pin = new SceneObject("Pin").AddComponent<PositionRelativeToDeviceBounds>();
        pin._position = new Vector3(1, 1, 0);
        pin.IpadPosition = new Vector3(2, -1, 0);
        pin.IpadSize = new Vector3(0.5f, 0.5f, 1);
        return pin;
    }

    /// <summary>
    /// Asks the camera for the world position of viewport x = 1, so the result includes the
    /// camera's own position as well as its size and aspect.
    /// </summary>
    private static float RightEdge(Camera c) => c.ViewportToWorldPoint(new Vector3(1, 0, 0)).X;
    /// <summary>
    /// Same idea for viewport y = 1. With the camera at y = 0 this equals its orthographic size.
    /// </summary>
    private static float TopEdge(Camera c) => c.ViewportToWorldPoint(new Vector3(0, 1, 0)).Y;

    /// <summary>
    /// Screens of 16:9 or wider keep size 3.75. Narrower ones grow to hold the width: at 16:10 the
    /// expected 4.1625 is 3.75 x 1.776 / 1.6. At 4:3 the same sum gives 4.995, the cap of 4.8
    /// applies, and the visible width drops to 2 x 4.8 x 4 / 3 = 12.8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3.75f, 13.333f)]   // 16:9
    [InlineData(2400, 1080, 3.75f, 16.667f)]  // wide phone: wider view, same size
    [InlineData(2160, 1080, 3.75f, 15f)]      // 2:1
    [InlineData(1280, 800, 4.1625f, 13.32f)]  // 16:10
    [InlineData(1024, 768, 4.8f, 12.8f)]      // 4:3: capped (4.995 uncapped)
    public void CameraSizeKeepsTheWidthOfA16By9Screen(int w, int h, float size, float visibleWidth)
    {
        using var host = NewHost(w, h);
        var camera = NewCamera();
        camera.SceneObject.AddComponent<ScreenResolution>();
        // Checked before any frame runs, so the fit must happen while the component is being
        // added. The repeat after three frames shows that later updates do not scale the size
        // again.
        Assert.Equal(size, camera.OrthographicSize, 4);
        host.RunFrames(3);
        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.Equal(visibleWidth, 2 * camera.OrthographicSize * camera.Aspect, 2);
    }

    [Fact]
    public void CameraIsRefittedWhenItIsReplacedOrTheWindowChangesShape()
    {
        using var host = NewHost(1280, 720);
        var first = NewCamera();
        // The component sits on its own object, so it has to find the main camera itself instead
        // of using one beside it.
        var fit = new SceneObject("Fit").AddComponent<ScreenResolution>();
        Assert.Same(first, fit.CurrentCamera);
        Assert.Equal(16f / 9f, fit._oldAspectRatio, 4);
        var raised = 0;
        ScreenResolution.ResizeCamera listener = () => raised++;
        // Subscription is static and would outlive this test's host, which is why the finally
        // block removes the listener even when an assertion fails.
        ScreenResolution.Subscribe(listener);
        try
        {
            // Frames without a change of shape must not raise the event.
            host.RunFrames(2);
            Assert.Equal(0, raised);

            host.World.Screen.Width = 1024;
            host.World.Screen.Height = 768;
            host.RunFrames(1);
            Assert.Equal(4.8f, first.OrthographicSize, 4);
            Assert.Equal(1, raised);
            // The field still holds the 16:9 ratio from creation after the switch to 4:3, so it
            // must not be read as the most recent aspect ratio.
            Assert.Equal(16f / 9f, fit._oldAspectRatio, 4);

            SceneObject.Destroy(first.SceneObject);
            // Lets the destruction take effect before a second main camera exists, so the
            // component has to drop the old reference and look again.
            host.RunFrames(1);
            var second = NewCamera();
            host.RunFrames(1);
            Assert.Same(second, fit.CurrentCamera);
            // The new camera started at 5, so 4.8 proves it was fitted on being picked up,
            // although the window did not change again.
            Assert.Equal(4.8f, second.OrthographicSize, 4);
        }
        finally { ScreenResolution.Unsubscribe(listener); }
    }

    /// <summary>
    /// The three shapes cover the reference ratio, the capped tablet size and a wide phone. Offsets
    /// count from the anchored edge: at 1280 x 720 the right edge is 3.75 x 16 / 9 = 6.667, so an
    /// offset of -1 gives x = 5.667.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    public void AnchoredObjectsStayAtTheirEdgesOnEveryScreen(int w, int h)
    {
        using var host = NewHost(w, h);
        var camera = NewCamera();
        camera.SceneObject.AddComponent<ScreenResolution>();
        var right = new SceneObject("Right").AddComponent<PositionRelativeToDeviceBounds>();
        right._anchorX = PositionRelativeToDeviceBounds.AnchorX.Right;
        right._position = new Vector3(-1, 0, 2);
        var corner = new SceneObject("Corner").AddComponent<PositionRelativeToDeviceBounds>();
        corner._anchorX = PositionRelativeToDeviceBounds.AnchorX.Left;
        corner._anchorY = PositionRelativeToDeviceBounds.AnchorY.Top;
        corner._position = new Vector3(0.5f, -0.5f, 0);
        var bottom = new SceneObject("Bottom").AddComponent<PositionRelativeToDeviceBounds>();
        // Only the vertical anchor is set, so x stays at the centre, and the zero offset puts the
        // object exactly on the lower edge.
        bottom._anchorY = PositionRelativeToDeviceBounds.AnchorY.Bottom;
        host.RunFrames(1);

        Assert.Equal(new Vector3(RightEdge(camera) - 1, 0, 2), right.Transform.Position, new Vec3Within(1e-4f));
        // Negating the right edge gives the left edge only because the camera is still at x = 0
        // here.
        Assert.Equal(new Vector3(-RightEdge(camera) + 0.5f, TopEdge(camera) - 0.5f, 0), corner.Transform.Position, new Vec3Within(1e-4f));
        Assert.Equal(new Vector3(0, -camera.OrthographicSize, 0), bottom.Transform.Position, new Vec3Within(1e-4f));
        // A width to height ratio below 1.45 counts as a tablet. Of these screens only 1024 x 768
        // (1.333) qualifies.
        Assert.Equal(w * 1f / h < 1.45f, right._isIpad);

        // The camera moves and the window changes shape: the anchor follows within the frame.
        camera.Transform.Position = new Vector3(3, 1, -10);
        host.World.Screen.Width = 2160;
        host.World.Screen.Height = 1080;
        host.RunFrames(1);
        Assert.Equal(RightEdge(camera) - 1, right.Transform.Position.X, 4);
        // Worked by hand: at 2:1 the half width is 3.75 x 2 = 7.5, so the camera's x of 3 plus 7.5
        // minus the offset of 1 gives 9.5. This guards against the previous line passing on a
        // wrong camera size.
        Assert.Equal(3 + 7.5f - 1, right.Transform.Position.X, 4);
    }

    [Fact]
    public void TabletOffsetAndSizeReplaceThePhoneValuesButExplicitPlacementsStillWork()
    {
        using var host = NewHost(1024, 768);
        var camera = NewCamera();
        camera.SceneObject.AddComponent<ScreenResolution>();
        var pin = NewPinWithTabletValues();
        host.RunFrames(1);
        Assert.True(pin._isIpad);
        // The tablet offset is copied over _position itself, so the phone value of (1, 1, 0) is
        // gone afterwards.
        Assert.Equal(new Vector3(2, -1, 0), pin._position);
        Assert.Equal(new Vector3(2, -1, 0), pin.Transform.Position, new Vec3Within(1e-4f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), pin.Transform.LocalScale);

        pin.SetRelativePositionInstant(-3, 0.25f);
        Assert.Equal(new Vector3(-3, 0.25f, 0), pin.Transform.Position, new Vec3Within(1e-4f));
        // Further frames must not bring the tablet offset back over a position set by a call.
        host.RunFrames(2);
        Assert.Equal(new Vector3(-3, 0.25f, 0), pin.Transform.Position, new Vec3Within(1e-4f));

        // x is left out and keeps its current -3. y runs from 0.25 to 2.25 in 0.5 s, so half the
        // time gives about 1.25, and the range leaves room for the extra first step.
        pin.SetRelativePositionSmoothie(y: 2.25f, time: 0.5f);
        host.RunSeconds(0.25f);
        Assert.InRange(pin.Transform.Position.Y, 1.1f, 1.4f); // the first step runs in the frame it starts
        host.RunSeconds(0.4f);
        Assert.Equal(new Vector3(-3, 2.25f, 0), pin.Transform.Position, new Vec3Within(1e-4f));
    }

    /// <summary>
    /// At 1280 x 720 the ratio is 1.78, above the tablet limit, so position and scale must both
    /// keep their phone values even though tablet values are filled in.
    /// </summary>
    [Fact]
    public void TabletValuesAreIgnoredOnAPhone()
    {
        using var phone = NewHost(1280, 720);
        NewCamera();
        var p = NewPinWithTabletValues();
        phone.RunFrames(1);
        Assert.False(p._isIpad);
        Assert.Equal(new Vector3(1, 1, 0), p.Transform.Position, new Vec3Within(1e-4f));
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
    }

    [Fact]
    public void MovementEasesLinearlyAndANewMovementReplacesTheOld()
    {
        using var host = NewHost(1280, 720);
        NewCamera();
        var pin = new SceneObject("Pin").AddComponent<PositionRelativeToDeviceBounds>();
        pin._position = new Vector3(0, 0, 4);
        host.RunFrames(1);
        pin.SetRelativePositionSmoothie(4, 2, 1f);
        host.RunSeconds(0.5f);
        // Half of a one second move to (4, 2) should be near x = 2. The next check holds at any
        // moment of a linear move, because y covers half the distance of x in the same time.
        Assert.InRange(pin.Transform.Position.X, 1.9f, 2.2f);
        Assert.Equal(pin.Transform.Position.X / 2, pin.Transform.Position.Y, 4);
        Assert.Equal(4f, pin.Transform.Position.Z); // z is kept while moving
        pin.SetRelativePositionSmoothie(-1, -1, 0.2f);
        // Waits past the moment the first movement would have ended, so a leftover of it would
        // have pulled the pin to (4, 2). The stored z is 0 after landing, unlike the 4 held on the
        // way.
        host.RunSeconds(1.2f);
        Assert.Equal(new Vector3(-1, -1, 0), pin._position); // the first movement no longer pulls it back

        pin.SetRelativePositionSmoothie(5, 5, 0f); // no time: lands at once
        Assert.Equal(new Vector3(5, 5, 0), pin.Transform.Position, new Vec3Within(1e-4f));
    }

    [Fact]
    public void ScaleFollowsTheCameraSizeAndTheUiCameraIsTakenFromTheUiManager()
    {
        using var host = NewHost(1024, 768);
        var camera = NewCamera(); // 5 until fitted
        var scaled = new SceneObject("Scaled");
        scaled.Transform.LocalScale = new Vector3(2, 2, 1);
        var pin = scaled.AddComponent<PositionRelativeToDeviceBounds>();
        pin._applyScaleRatio = true;
        // The reference size is taken when the component is added. ScreenResolution therefore has
        // to be added afterwards; otherwise the reference would already be 4.8 and the ratio 1.
        Assert.Equal(5f, pin._initialCamScale);
        camera.SceneObject.AddComponent<ScreenResolution>();
        host.RunFrames(1);
        // The ratio is 4.8 / 5 = 0.96, and it multiplies the object's own starting scale on all
        // three axes, z included.
        Assert.Equal(new Vector3(2 * 0.96f, 2 * 0.96f, 0.96f), scaled.Transform.LocalScale, new Vec3Within(1e-4f));

        var root = new SceneObject("Main");
        Scenes.KeepAlive(root);
        root.AddComponent<Main>();
        var ui = root.AddComponent<UIManager>();
        // Without the main camera tag this camera keeps size 5 while the main one is at 4.8, so
        // the results below tell which of the two was used.
        var uiCamera = NewCamera("Untagged", 5f);
        uiCamera.Depth = 1;
        ui.UICamera = uiCamera;
        var hud = new SceneObject("Hud");
        var button = hud.AddComponent<PositionRelativeToDeviceBounds>();
        button._getUICameraAutomatically = true;
        button._applyScaleRatio = true;
        button._anchorY = PositionRelativeToDeviceBounds.AnchorY.Top;
        Assert.Equal(4.8f, button._initialCamScale, 4); // the main camera at creation
        host.RunFrames(1);
        Assert.Same(uiCamera, button._specificCamera);
        // The top edge is at 5 for the UI camera and would be at 4.8 for the main camera.
        Assert.Equal(5f, button.Transform.Position.Y, 4);
        // Once the UI camera is taken over, the reference changes with it: 5 / 5 leaves the scale
        // at 1, whereas keeping 4.8 would give about 1.04.
        Assert.Equal(Vector3.One, hud.Transform.LocalScale); // compared with the UI camera's own size
    }

    [Fact]
    public void ResizeScreenPlacesOnlyWithItsHookAndOnlyWhileEnabled()
    {
        using var host = NewHost(1280, 720);
        var camera = NewCamera();
        var pin = new SceneObject("Pin").AddComponent<PositionRelativeToDeviceBounds>();
        pin._anchorX = PositionRelativeToDeviceBounds.AnchorX.Right;
        host.RunFrames(1);
        camera.Transform.Position = new Vector3(5, 0, -10);
        pin.ResizeScreen();
        // With no hook assigned the call leaves the pin at the edge from before the camera moved.
        // RightEdge already includes the camera's new x of 5, hence the subtraction.
        Assert.Equal(0f + RightEdge(camera) - 5, pin.Transform.Position.X, 4); // not moved yet
        pin._onResizeScreen = new GameEvent();
        pin.ResizeScreen();
        // No frame has run since the camera moved, so the new position can only come from this
        // ResizeScreen call.
        Assert.Equal(RightEdge(camera), pin.Transform.Position.X, 4);

        pin.SetRelativePositionInstant(1); // y missing: keeps the current one
        Assert.Equal(new Vector3(1, 0, 0), pin._position);
    }

    /// <summary>
    /// The expected values imply a gap of 0.1 between neighbours. Widths 1, 2, 1 span 4.2, so the
    /// first centre is -2.1 + 0.5 = -1.6. With the middle one inactive the span is 2.1 and the
    /// centres are -0.55 and 0.55. Inactive elements keep their x of 9.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2f, 1f }, new[] { true, true, true }, new[] { -1.6f, 0f, 1.6f })]
    [InlineData(new[] { 1f, 2f, 1f }, new[] { true, false, true }, new[] { -0.55f, 9f, 0.55f })]
    [InlineData(new[] { 3f }, new[] { true }, new[] { 0f })]
    [InlineData(new[] { 1f, 2f }, new[] { false, false }, new[] { 9f, 9f })]
    public void AutoFitCentresTheActiveElements(float[] widths, bool[] active, float[] expectedX)
    {
        using var host = NewHost(1280, 720);
        var row = new SceneObject("Row");
        // The row is away from the origin, so the results only match if elements are laid out in
        // local space.
        row.Transform.Position = new Vector3(10, 3, 0);
        var fit = row.AddComponent<AutoFit>();
        fit._elements.Add(new AutoFit.ElementFit(null, 5f)); // a missing element takes no room
        for (var i = 0; i < widths.Length; i++)
        {
            var e = new SceneObject("E" + i, row.Transform);
            e.Transform.LocalPosition = new Vector3(9, 7, 0);
            e.SetActive(active[i]);
            fit._elements.Add(new AutoFit.ElementFit(e.Transform, widths[i]));
        }
        host.RunFrames(1);
        for (var i = 0; i < widths.Length; i++)
        {
            // Index 0 holds the missing element, so the real ones start at 1.
            var local = fit._elements[i + 1].Element!.LocalPosition;
            Assert.Equal(expectedX[i], local.X, 4);
            // Laying out an element also resets its local y to 0. An inactive one is left alone
            // and keeps 7.
            Assert.Equal(active[i] ? 0f : 7f, local.Y);
        }
    }

    [Fact]
    public void ForceScaleFromParentDividesOutTheParentScaleEachPhysicsStep()
    {
        using var host = NewHost(1280, 720);
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.Transform);
        child.Transform.LocalScale = new Vector3(1, 2, 3);
        var force = child.AddComponent<ForceScaleFromParent>();
        Assert.Same(parent.Transform, force._parent);
        // Dividing per axis gives 1 / 2 = 0.5 and 2 / 4 = 0.5. On z the parent scale is 0, which
        // cannot be divided by.
        parent.Transform.LocalScale = new Vector3(2, 4, 0);
        host.RunSeconds(0.1f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 3f), child.Transform.LocalScale); // a zero axis keeps its scale

        // Without a parent there is nothing to divide out, and the component must leave the scale
        // as it is.
        var orphan = new SceneObject("Orphan");
        orphan.Transform.LocalScale = new Vector3(2, 2, 2);
        orphan.AddComponent<ForceScaleFromParent>();
        host.RunSeconds(0.1f);
        Assert.Equal(new Vector3(2, 2, 2), orphan.Transform.LocalScale);
    }
}
