/*
 * Drives PopupManager in a headless world, with templates registered per popup type in the
 * constructor and frames run by hand so that animations can play. Opening a popup puts it on top
 * of the stack at once, while HideAnimated takes it off at once and leaves the object alive until
 * its animation ends. Stack, button and event checks can therefore follow a call directly, but
 * checks on scale, alpha or destruction need frames in between. StubButton records how the manager
 * switches controls, and _events records what listeners saw and in which order.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.UI;

/// <summary>
/// The types differ only in identity, because the manager finds both templates and showing popups
/// by type.
/// </summary>
public class TestPopup : PopupController { }
public sealed class OtherPopup : PopupController { }
public sealed class ReusablePopup : PopupController { }

public sealed class PopupStackTests : IDisposable
{
    /// <summary>
    /// The three colour channels differ so that a fade touching more than alpha is noticed. Its
    /// alpha of 1 differs from both the faded-out 0 and the fully open 0.7.
    /// </summary>
    private static readonly Color OverlayTint = new(0.3f, 0.1f, 0.4f, 1f);

    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// manager is created there. xUnit builds a new instance for each test, which gives each one
    /// its own world and stack.
    /// </summary>
    private readonly UIFixture _f = new();
    private readonly PopupManager _popups;
    private readonly List<string> _events = new();

    public PopupStackTests()
    {
        _popups = new SceneObject("Popups").AddComponent<PopupManager>();
        _popups.AddTemplate<TestPopup>(Template<TestPopup>("Test"));
        _popups.AddTemplate<OtherPopup>(Template<OtherPopup>("Other"));
        _popups.AddTemplate<ReusablePopup>(Template<ReusablePopup>("Reusable", reusable: true));
        // The count is read while the event is being raised, so the text shows whether the stack
        // had already changed. Opening two popups gives "show 0" and "show 1", and hiding the
        // upper one then gives "hide 1".
        _popups.OnPopupShow.AddListener(() => _events.Add("show " + _popups.ShowingPopups.Count));
        _popups.OnPopupHide.AddListener(() => _events.Add("hide " + _popups.ShowingPopups.Count));
        _popups.OnAllPopupsHidden.AddListener(() => _events.Add("all hidden"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns a prefab whose callback builds a new hierarchy under the given parent on each run:
    /// root with the popup, an overlay beside the content, and one button inside the content.
    /// </summary>
    private static Prefab Template<T>(string name, bool reusable = false) where T : PopupController, new() =>
        new(name, parent =>
        {
            var root = new SceneObject(name, parent);
            var popup = root.AddComponent<T>();
            popup.IsReusable = reusable;
            var overlay = new SceneObject("Overlay", root.Transform).AddComponent<SpriteRenderer>();
            overlay.Color = OverlayTint;
            popup.OverlayBackground = overlay;
            var content = new SceneObject("Content", root.Transform);
            popup.Content = content.Transform;
            StubButton.Make("Close", content.Transform, layer: GameLayers.UI);
            return root;
        });

    private static StubButton ButtonOf(PopupController popup) => popup.GetComponentInChildren<StubButton>()!;

    /// <summary>
    /// The 3 seconds are only a limit that stops a stuck animation from running on. The run ends as
    /// soon as the popup reports itself open.
    /// </summary>
    private void RunToFullyOpen(PopupController popup) =>
        Assert.True(_f.Host.RunUntil(popup.IsFullOpened, 3f), "popup never opened fully");

    [Fact]
    public void PopupsStackInFrontOfEachOtherAndOnlyTheTopOnesButtonsWork()
    {
        var lower = _popups.Open<TestPopup>()!;
        var upper = _popups.Open<OtherPopup>()!;

        Assert.Equal(new PopupController[] { lower, upper }, _popups.ShowingPopups);
        // The sorting order is the one-based place in the stack, so the lowest popup gets 1 and
        // the next one 2.
        Assert.Equal((GameSortingLayers.UI, 1), (lower.SortingLayer, lower.SortingOrder));
        Assert.Equal((GameSortingLayers.UI, 2), (upper.SortingLayer, upper.SortingOrder));
        Assert.Same(_popups.Transform, lower.Transform.Parent);
        Assert.False(ButtonOf(lower).IsEnabled);
        Assert.True(ButtonOf(upper).IsEnabled);
        Assert.Equal(["show 0", "show 1"], _events); // announced before joining the stack

        upper.HideAnimated(); // leaves the stack at the start of its hide animation
        Assert.True(ButtonOf(lower).IsEnabled);
        Assert.False(_popups.IsPopupOpen<OtherPopup>());
        Assert.True(_popups.IsPopupOpen<TestPopup>());
        Assert.Equal("hide 1", _events[^1]);

        lower.HideAnimated();
        Assert.Equal(["hide 0", "all hidden"], _events[^2..]);
        Assert.True(lower.SceneObject.ActiveSelf); // still vanishing

        _f.RunSeconds(0.5f);
        // The variables still hold references here. Engine objects compare equal to null once
        // destroyed, which is what this checks.
        Assert.True(lower == null && upper == null);
        Assert.Empty(_f.Problems);
    }

    [Fact]
    public void ShowAnimationFadesTheOverlayAndSpringsTheContentOpen()
    {
        var popup = _popups.Open<TestPopup>()!;
        var overlay = popup.OverlayBackground!;
        var start = _f.Host.World.TimeState.UnscaledTime;

        // No frame has run yet, so Open itself must set the transparent overlay and zero scale.
        // Otherwise the popup could flash at full size before its animation starts.
        Assert.Equal(OverlayTint with { A = 0f }, overlay.Color);
        Assert.Equal(Vector3.Zero, popup.GetContent()!.LocalScale);
        Assert.False(popup.IsFullOpened());

        RunToFullyOpen(popup);
        var opened = _f.Host.World.TimeState.UnscaledTime - start;
        Assert.InRange(opened, 0.9f, 1.05f);

        _f.Run(3);
        // The overlay fades to 0.7, not to the alpha of 1 that the template gave it.
        Assert.Equal(0.7f, overlay.Color.A, 3);
        Assert.Equal((OverlayTint.R, OverlayTint.G, OverlayTint.B), (overlay.Color.R, overlay.Color.G, overlay.Color.B));
        Assert.True(Vector3.Distance(Vector3.One, popup.GetContent()!.LocalScale) < 1e-3f);
    }

    [Fact]
    public void ClosedPopupsAreDestroyedUnlessReusableWhichAreShownAgain()
    {
        var once = _popups.Open<TestPopup>()!;
        var kept = _popups.Open<ReusablePopup>()!;
        RunToFullyOpen(kept);

        kept.HideAnimated();
        once.HideAnimated();
        Assert.False(kept.IsFullOpened());
        Assert.True(kept.IsBeingClosed());
        // The two waits bracket the hide animation: both objects still live after 0.3 s, and the
        // hide is over by 0.45 s.
        _f.RunSeconds(0.3f);
        Assert.True(kept.SceneObject.ActiveSelf && once != null);
        _f.RunSeconds(0.15f);

        Assert.True(once == null);
        Assert.True(kept != null);
        Assert.False(kept.SceneObject.ActiveSelf);
        // A reusable popup is left inactive, transparent and at zero scale, so it has to be
        // activated and animated again when reopened.
        Assert.Equal(0f, kept.OverlayBackground!.Color.A, 3);
        Assert.True(kept.GetContent()!.LocalScale.Length() < 1e-3f);

        var again = _popups.Open<ReusablePopup>()!;
        Assert.Same(kept, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.True(again.IsBeingClosed()); // never cleared
        Assert.Equal(1, again.SortingOrder);
        RunToFullyOpen(again);
        Assert.NotSame(once, _popups.Open<TestPopup>());
        // Inactive children are included so that a hidden second copy would be counted too.
        Assert.Single(_popups.GetComponentsInChildren<ReusablePopup>(includeInactive: true));
    }

    [Fact]
    public void AReusablePopupOpenedAgainWhileClosingStaysOpen()
    {
        var kept = _popups.Open<ReusablePopup>()!;
        RunToFullyOpen(kept);
        kept.HideAnimated();
        // At 0.25 s the hide is still under way, since the popup is active until at least 0.3 s.
        _f.RunSeconds(0.25f);

        Assert.Same(kept, _popups.Open<ReusablePopup>());
        RunToFullyOpen(kept);
        // The interrupted hide had at most 0.2 s left (0.45 - 0.25). This wait goes well past
        // that, so a leftover end step would have deactivated or shrunk the popup by now.
        _f.RunSeconds(0.5f);

        Assert.True(kept.SceneObject.ActiveSelf);
        Assert.Equal(0.7f, kept.OverlayBackground!.Color.A, 3);
        Assert.True(Vector3.Distance(Vector3.One, kept.GetContent()!.LocalScale) < 1e-3f);
    }

    [Fact]
    public void AReusablePopupOpenedWhileShowingMovesToTheTopOnce()
    {
        var kept = _popups.Open<ReusablePopup>()!;
        var other = _popups.Open<TestPopup>()!;

        // The stack goes from kept, other to other, kept. The old entry is moved, not doubled, so
        // the single hide below is enough to close the popup.
        Assert.Same(kept, _popups.Open<ReusablePopup>());
        Assert.Equal(new PopupController[] { other, kept }, _popups.ShowingPopups);
        Assert.Equal(2, kept.SortingOrder);
        Assert.False(ButtonOf(other).IsEnabled);

        kept.HideAnimated();
        Assert.False(_popups.IsPopupOpen<ReusablePopup>());
        Assert.True(ButtonOf(other).IsEnabled);
    }

    [Fact]
    public void ControlsOutsideThePopupsAreBlockedWhilePopupsShowExceptOnTheUILayer()
    {
        var world = StubButton.Make("World button");
        var ui = StubButton.Make("HUD button", layer: GameLayers.UI);
        var forced = StubButton.Make("Forced HUD button", layer: GameLayers.UI);
        // This flag overrides the exemption that the UI layer gives the plain HUD button.
        forced.ForceDisableByPopup = true;
        var optedOut = StubButton.Make("Loose button");
        optedOut.DisableWhenBehindPopup = false;
        var gone = StubButton.Make("Gone");
        // The first frame lets OnStart subscribe the buttons. The next one completes the
        // destruction of one of them, leaving the manager with a subscriber that it must not call.
        _f.Run(1);
        SceneObject.Destroy(gone.SceneObject);
        _f.Run(1);

        var first = _popups.Open<TestPopup>()!;
        var second = _popups.Open<OtherPopup>()!;
        Assert.True(world.DisabledByPopup && forced.DisabledByPopup);
        Assert.False(ui.DisabledByPopup || optedOut.DisabledByPopup);
        Assert.False(world.Pressable);

        second.HideAnimated();
        Assert.True(world.DisabledByPopup); // freed only when the stack is empty
        first.HideAnimated();
        Assert.False(world.DisabledByPopup || forced.DisabledByPopup);
        Assert.True(world.Pressable && ui.Pressable);
        Assert.Equal(0, gone.PopupStateCalls);
        Assert.Equal(0, ButtonOf(first).PopupStateCalls); // a popup's own button sits on the UI layer

        // Unsubscribing takes the button out of later blocking, so the popup opened next leaves it
        // pressable.
        _popups.Unsubscribe(world);
        _popups.Open<TestPopup>();
        Assert.False(world.DisabledByPopup);
    }

    [Fact]
    public void ClosingTwiceRemovesOnceButAnnouncesAgain()
    {
        var lower = _popups.Open<TestPopup>()!;
        var upper = _popups.Open<OtherPopup>()!;

        upper.HideAnimated();
        // The second call finds nothing to remove and must not take the lower popup instead. The
        // hide event is still raised with the count unchanged, so listeners have to tolerate
        // repeats.
        upper.HideAnimated();
        Assert.Equal(new PopupController[] { lower }, _popups.ShowingPopups);
        Assert.Equal(["hide 1", "hide 1"], _events[^2..]);

        lower.HideAnimated();
        lower.HideAnimated();
        Assert.Equal(2, _events.Count(e => e == "all hidden"));
    }

    [Fact]
    public void PopupsDestroyedElsewhereAreDroppedAtTheNextPush()
    {
        var stale = _popups.Open<TestPopup>()!;
        // Destroying the object directly bypasses HideAnimated, so its entry is cleared out only
        // by the next Open. If it stayed, the fresh popup would get order 2.
        SceneObject.Destroy(stale.SceneObject);
        _f.Run(1);

        var fresh = _popups.Open<OtherPopup>()!;

        Assert.Equal(new PopupController[] { fresh }, _popups.ShowingPopups);
        Assert.Equal(1, fresh.SortingOrder);
    }

    [Fact]
    public void GetPopupFindsTheLowestOfItsType()
    {
        var first = _popups.Open<TestPopup>()!;
        _popups.Open<OtherPopup>();
        var second = _popups.Open<TestPopup>()!;

        Assert.NotSame(first, second);
        Assert.Same(first, _popups.GetPopup<TestPopup>());
        // The search accepts derived types and starts at the bottom. With Test, Other, Test on the
        // stack, asking for the base type gives the first entry.
        Assert.Same(first, _popups.GetPopup<PopupController>());
        Assert.Null(_popups.GetPopup<ReusablePopup>());
        Assert.Contains(_f.Problems, p => p.Contains("No popup of type ReusablePopup is showing"));
    }

    [Fact]
    public void MissingOrBrokenTemplatesOpenNothing()
    {
        var bare = new SceneObject("Bare popups").AddComponent<PopupManager>();
        // This prefab builds a bare object without the popup component, a different failure from
        // having no template at all.
        bare.AddTemplate<OtherPopup>(new Prefab("Broken", parent => new SceneObject("Broken", parent)));
        var shown = 0;
        bare.OnPopupShow.AddListener(() => shown++);

        Assert.Null(bare.Open<TestPopup>());
        Assert.Null(bare.Open<OtherPopup>());
        // The frame lets any pending destruction finish before the children are counted.
        _f.Run(1);

        Assert.Contains(_f.Problems, p => p.Contains("No popup template of type TestPopup"));
        Assert.Contains(_f.Problems, p => p.Contains("Popup template Broken has no OtherPopup"));
        Assert.Empty(bare.ShowingPopups);
        Assert.Equal(0, shown);
        Assert.Equal(0, bare.Transform.ChildCount);
    }

    [Fact]
    public void AccessorFindsTheManagerAndTheSmallPopupPartsBehave()
    {
        Assert.Same(_popups, PopupManager.Get);
        Assert.Throws<NotImplementedException>(() => new SceneObject("Generic").AddComponent<GenericPopup>().Setup());

        var touch = new SceneObject("Overlay touch").AddComponent<OverlayBackgroundTouch>();
        var clicks = 0;
        touch.OnClick.AddListener(() => clicks++);
        touch.MouseUpAsButtonAction();
        Assert.Equal(1, clicks);

        // The accessor must not go on returning a destroyed manager.
        SceneObject.Destroy(_popups.SceneObject);
        _f.Run(1);
        Assert.Null(PopupManager.Get);
    }
}
