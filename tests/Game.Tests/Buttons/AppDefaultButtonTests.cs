/*
 * Checks how an app button answers presses, releases, holds and popups, in a headless world built
 * anew for each test by ButtonsFixture. Recorded makes a button whose events are written to a
 * shared list with their frame numbers, so tests can compare order, timing and counts. The
 * fixture's Press and Release each run one frame after moving the pointer, and the expected frame
 * numbers rely on that. Tests run one frame after making a button and before using it, so that its
 * components can start.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game;

namespace Glimmet.Game.Tests.Buttons;

/// <summary>
/// Popups are registered and opened by type, so the popup tests need a type of their own, with no
/// behaviour added.
/// </summary>
public sealed class BarePopup : PopupController { }

public sealed class AppDefaultButtonTests : IDisposable
{
    private readonly ButtonsFixture _f = new();
    private readonly List<string> _events = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Records five events as text such as "press 12", the name followed by the frame. Tests that
    /// care only about order or counts cut off the number or match the start of the text.
    /// </summary>
    private AppDefaultButton Recorded(string name, Vector3 position, bool uiLayer = false)
    {
        var button = ButtonsFixture.Button(name, position, uiLayer);
        button.OnPressDown += () => _events.Add("press " + Time.FrameCount);
        button.OnHoldDown.AddListener(() => _events.Add("hold down " + Time.FrameCount));
        button.OnClick.AddListener(() => _events.Add("click " + Time.FrameCount));
        button.OnPressUp += () => _events.Add("press up " + Time.FrameCount);
        button.OnHoldUp.AddListener(() => _events.Add("hold up " + Time.FrameCount));
        return button;
    }

    /// <summary>
    /// The squash, bounce and pulse are read from ButtonParent, not from the button's own
    /// transform.
    /// </summary>
    private static Vector3 Scale(AppDefaultButton b) => b.ButtonParent!.LocalScale;

    [Fact]
    public void A_tap_squashes_at_once_clicks_on_release_and_bounces_back_a_frame_later()
    {
        var button = Recorded("Button", Vector3.Zero);
        _f.Frames(1);
        var frame = Time.FrameCount;

        _f.Press(button.SceneObject);
        Assert.Equal(new Vector3(0.8f, 0.7f, 1f), Scale(button));
        Assert.True(button.IsPressed);
        _f.Release(button.SceneObject);
        Assert.True(button.TouchParticles!.IsPlaying);
        Assert.NotNull(button.SoundFX);
        Assert.Equal(1, _f.Audio.SfxSource!.Voice!.OneShotCount);
        Assert.Equal(new Vector3(0.8f, 0.7f, 1f), Scale(button)); // the bounce starts one frame after the release
        _f.Frames(1);

        // Press runs frame + 1 and Release frame + 2. The hold up comes one frame after the
        // release, so it needs the extra frame run above.
        Assert.Equal([$"press {frame + 1}", $"hold down {frame + 1}", $"click {frame + 2}", $"press up {frame + 2}",
            $"hold up {frame + 3}"], _events);
        Assert.False(button.IsPressed);
        _f.Frames(2);
        Assert.NotEqual(new Vector3(0.8f, 0.7f, 1f), Scale(button));
        _f.Seconds(0.7f);
        Assert.Equal(Vector3.One, Scale(button));
        Assert.Empty(_f.Problems);
    }

    [Fact]
    public void Releasing_off_the_button_or_on_a_disabled_one_raises_only_the_hold_up()
    {
        var button = Recorded("Button", Vector3.Zero);
        _f.Frames(1);
        _f.Press(button.SceneObject);
        _f.Release(new Vector3(5f, 3f, 0f));
        _f.Frames(1);
        // Drops the frame number after the last space, so "hold down 7" becomes "hold down".
        Assert.Equal(["press", "hold down", "hold up"], _events.Select(e => e[..e.LastIndexOf(' ')]));

        // The first press must have bounced back fully before the next check, or the scale would
        // not be one even though the disabled button ignores the press.
        _f.Seconds(0.8f);
        _events.Clear();
        button.Enable(false);
        _f.Press(button.SceneObject);
        Assert.Equal(Vector3.One, Scale(button));
        _f.Release(button.SceneObject);
        _f.Frames(1);
        Assert.Equal(["hold up"], _events.Select(e => e[..e.LastIndexOf(' ')]));
    }

    [Fact]
    public void The_idle_pulse_grows_the_visual_and_stops_for_good_at_the_first_press()
    {
        var button = ButtonsFixture.Button("Pulsing", Vector3.Zero);
        button.MustPlayIdleAnimation = true;
        _f.Seconds(0.6f);
        Assert.True(Scale(button).X > 1.02f);
        _f.Press(button.SceneObject);
        _f.Release(button.SceneObject);
        // Three seconds are far longer than the bounce, so a pulse that came back after it would
        // show here.
        _f.Seconds(3f);
        Assert.False(button.IdleAnimation!.IsPlaying());
        Assert.Equal(Vector3.One, Scale(button));
    }

    [Fact]
    public void A_looping_hold_event_fires_every_frame_until_release()
    {
        var button = Recorded("Hold", Vector3.Zero);
        button.LoopEventUntilRelease = true;
        _f.Frames(1);
        _f.Press(button.SceneObject);
        _f.Frames(4);
        _f.Release(button.SceneObject);
        _f.Frames(3);
        // Held in 5 frames; the flag clears one frame after the release, so the loop also runs in 2 more frames.
        Assert.Equal(7, _events.Count(e => e.StartsWith("hold down")));
        // However often the hold event looped, its end is raised once.
        Assert.Single(_events, e => e.StartsWith("hold up"));
    }

    [Theory]
    [InlineData(false, false, true)]  // a world button goes inert behind popups
    [InlineData(true, false, false)]  // a HUD button on the "UI" layer keeps working
    [InlineData(true, true, true)]    // unless it is forced
    public void Buttons_behind_popups_are_blocked_by_layer_until_every_popup_is_gone(bool uiLayer, bool force, bool blocked)
    {
        var button = Recorded("Behind", new Vector3(-6f, 3f, 0f), uiLayer);
        button.ForceDisableByPopup = force;
        _f.Frames(1);
        // The template must be registered before Open can build the popup; the prefab creates its
        // object under the parent it is handed.
        _f.Popups.AddTemplate<BarePopup>(new Prefab("Bare", p => { var o = new SceneObject("Bare", p); o.AddComponent<BarePopup>(); return o; }));
        var popup = _f.Popups.Open<BarePopup>()!;
        Assert.Equal(blocked, button.DisabledByPopup);

        _f.Host.Tap(button.SceneObject);
        // This tap lands while the popup is open, so a blocked button records no click and a
        // working one records its first.
        Assert.Equal(blocked ? 0 : 1, _events.Count(e => e.StartsWith("click")));

        popup.HideAnimated();
        Assert.False(button.DisabledByPopup);
        _f.Host.Tap(button.SceneObject);
        // The list is not cleared, so counts add up: 0 + 1 for a button that was blocked, 1 + 1
        // for one that was not.
        Assert.Equal(blocked ? 1 : 2, _events.Count(e => e.StartsWith("click")));
    }

    [Fact]
    public void A_button_held_while_a_popup_opens_is_let_go_and_stops_its_hold_event()
    {
        var button = Recorded("Held", Vector3.Zero);
        button.LoopEventUntilRelease = true;
        _f.Frames(1);
        _f.Press(button.SceneObject);
        _f.Frames(2);

        // Opening the gate lets the button go by itself: the hold up is already recorded before
        // another frame runs and with the finger still down.
        _f.Popups.Open<ParentalControl>()!.SetupAndShow(null, null);
        Assert.False(button.IsPressed);
        Assert.Single(_events, e => e.StartsWith("hold up"));
        // The count is taken after the gate opened and compared five frames later; a loop still
        // running would have raised it.
        var holds = _events.Count(e => e.StartsWith("hold down"));
        _f.Frames(5);
        Assert.Equal(holds, _events.Count(e => e.StartsWith("hold down")));
        _f.Seconds(0.8f);
        Assert.Equal(Vector3.One, Scale(button));

        // The finger lifts after the gate closed: nothing more is raised, and the button works again.
        ParentalControl.Instance!.CallbackClose();
        _f.Release(new Vector3(5f, 3f, 0f));
        _f.Seconds(1f); // the gate's overlay is gone
        Assert.False(button.DisabledByPopup);
        Assert.Single(_events, e => e.StartsWith("hold up"));
        _f.Press(button.SceneObject);
        _f.Release(button.SceneObject);
        // The only click comes from this last press, so the interrupted hold was never turned into
        // one.
        Assert.Single(_events, e => e.StartsWith("click"));
    }

    [Fact]
    public void A_destroyed_button_leaves_no_listener_on_the_popup_events()
    {
        // Other objects may listen to these events too, so the test compares with the counts from
        // before the button existed instead of with zero.
        var before = (_f.Popups.OnPopupShow.RuntimeListenerCount, _f.Popups.OnAllPopupsHidden.RuntimeListenerCount);
        var button = ButtonsFixture.Button("Gone", Vector3.Zero);
        _f.Frames(1);
        Assert.Equal(before.Item1 + 1, _f.Popups.OnPopupShow.RuntimeListenerCount);
        SceneObject.Destroy(button.SceneObject);
        // The removal is checked after a frame has run, which gives the destroyed button time to
        // unsubscribe.
        _f.Frames(1);
        Assert.Equal(before, (_f.Popups.OnPopupShow.RuntimeListenerCount, _f.Popups.OnAllPopupsHidden.RuntimeListenerCount));
    }

    [Fact]
    public void A_button_without_a_collider_is_reported()
    {
        // The object gets a visual child but no collider. The complaint is read from Problems,
        // where the fixture gathers logged warnings and errors.
        var obj = new SceneObject("Bare");
        new SceneObject("Visual", obj.Transform);
        obj.AddComponent<AppDefaultButton>();
        _f.Frames(1);
        Assert.Contains(_f.Problems, p => p.Contains("Bare needs a 2D collider"));
    }
}
