/*
 * Checks the popup that offers to skip a timer's remaining time, against a timer bar built in the
 * settled city. Open wires the two together and counts which callback ran, so each test can tell
 * success from ignoring. The three tests cover the ways a popup can go: closed by its button, left
 * until the time runs out, and its own skip button pressed. The bar must be started before Open,
 * since the popup counts the bar's remaining time.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Timers;

public sealed class SkipTimePopupTests : IDisposable
{
    private readonly GameInCity _game = new("skippopup");
    private readonly TimerBar _bar;
    private int _timesUp;
    private int _successes;
    private int _ignored;

    public SkipTimePopupTests()
    {
        _bar = TimerBarTests.InView(TimerBar.Build(null));
        _bar.OnTimesUp = () => _timesUp++;
        _game.Host.RunFrames(1);
    }

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    // Opened as a level button opens it: success ends the bar's countdown, ignoring only frees the bar.
    private SkipTimePopupController Open(SkipTimePopupController.SkipType type)
    {
        var popup = PopupManager.Get!.Open<SkipTimePopupController>();
        Assert.NotNull(popup);
        // Held while the popup is up; the ignore callback below releases it, so a bar still
        // blocked after closing means that callback did not run.
        _bar.BlockTimerInteraction = true;
        popup.Setup(() => { _successes++; _bar.OnSuccessfulSkipTime(); }, type,
            () => { _ignored++; _bar.BlockTimerInteraction = false; }, _bar);
        return popup;
    }

    /// <summary>
    /// The reference passed in was not null when Open returned it, so comparing it with null asks
    /// whether the engine has destroyed the popup.
    /// </summary>
    private static bool Gone(SkipTimePopupController popup) =>
        popup == null && !PopupManager.Get!.IsPopupOpen<SkipTimePopupController>();

    [Fact]
    public void ClosedWithTheCloseButtonTheIgnoredActionRunsTheBarCountsOnAndTheStateComesBack()
    {
        _bar.StartTimer(600, WallClock.Now - TimeSpan.FromSeconds(100));
        Host.RunFrames(1);
        // Read before Open, because opening changes the state and closing must bring this one
        // back.
        var before = UIManager.Get!.CurrentState;
        var popup = Open(SkipTimePopupController.SkipType.GAME_LEVEL);
        Host.RunSeconds(1.2f);

        Assert.Equal(UIStates.SkipTimerPopup, UIManager.Get.CurrentState);
        // Just the last of the four screens belongs to a game level.
        Assert.Equal([false, false, false, true], popup.SkipsScreen.Select(s => s!.ActiveSelf));
        Assert.False(popup.Arrows!.SceneObject.ActiveSelf);
        Assert.Equal(_bar.TotalTime - _bar.CurrentTime, popup.SkipTimer!.TotalTime - popup.SkipTimer.CurrentTime, 1);
        // 600 s less 100 s leaves 500, and the 1.2 s run brings it to about 498, shown as 8m 18s.
        // Matching only the start of the text leaves room for a few frames.
        Assert.StartsWith("8m 1", popup.SkipTimer.Label!.Text);
        Assert.True(popup.Source!.IsPlaying);
        var source = popup.Source;

        Host.Tap(popup.GetComponentsInChildren<AppDefaultButton>().Single(b => b.Name == "Close").SceneObject);
        Host.RunSeconds(1f);

        Assert.True(Gone(popup));
        Assert.Equal((1, 0), (_ignored, _successes));
        Assert.False(_bar.IsFinished() || _bar.BlockTimerInteraction);
        Assert.Equal(before, UIManager.Get.CurrentState);
        // The source may have been destroyed along with the popup, which counts as silent too.
        Assert.True(source == null || !source.IsPlaying);
    }

    [Fact]
    public void LeftOpenUntilTheTimeRunsOutItRunsTheSuccessOnceAndClosesItself()
    {
        var before = UIManager.Get!.CurrentState;
        // 5 s with 2 already gone leaves 3, so the 4 s run below passes the end and leaves the
        // popup time to close.
        _bar.StartTimer(5, WallClock.Now - TimeSpan.FromSeconds(2));
        Host.RunFrames(1);
        var popup = Open(SkipTimePopupController.SkipType.FURNITURE);
        Assert.True(popup.Arrows!.SceneObject.ActiveSelf);
        Assert.True(popup.SkipsScreen[(int)SkipTimePopupController.SkipType.FURNITURE]!.ActiveSelf);

        // The bar and the popup's clock run out in the same frame: the bar ends once.
        Host.RunSeconds(4f);

        Assert.True(Gone(popup));
        Assert.Equal((0, 1), (_ignored, _successes));
        Assert.True(_bar.IsFinished());
        // The bar can end by its own clock and through the popup's success callback, yet must
        // report it once.
        Assert.Equal(1, _timesUp);
        Assert.Equal(before, UIManager.Get.CurrentState);
    }

    [Fact]
    public void ThePopupsOwnSkipOnlyRemembersItWasPressed()
    {
        _bar.StartTimer(600);
        Host.RunFrames(1);
        var popup = Open(SkipTimePopupController.SkipType.PETS);
        popup.OnClickAdButton();
        // Long enough to show that the press neither ends the bar nor runs a callback.
        Host.RunSeconds(2f);
        Assert.True(popup.WatchingAD);
        Assert.False(_bar.IsFinished());
        Assert.Equal((0, 0), (_ignored, _successes));
        // Each button found under the popup must be the close button, so no skip button is left to
        // press.
        Assert.DoesNotContain(popup.GetComponentsInChildren<AppDefaultButton>(), b => b.Name != "Close");
    }
}
