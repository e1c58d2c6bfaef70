/*
 * Checks the full-screen countdown by itself and as the timer showcase scene uses it. The
 * constructor boots the game straight into that scene and waits until it has settled, so each test
 * starts with the scene's objects in place. One test builds its own countdown and measures its
 * length, and the other goes through the scene's buttons by tapping them.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Timers;

public sealed class CountDownTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-countdown-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly HeadlessHost _host;

    public CountDownTests()
    {
        _host = HeadlessGame.Start(_folder, startScene: TimerShowcaseScene.Name);
        Assert.True(_host.RunUntil(() => HeadlessGame.SceneSettled(TimerShowcaseScene.Name), 20f));
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void ThreeItemsTakeThreeTimesOnePointOneFiveSecondsEachWithItsNarrationThenTheCallbackRunsOnce()
    {
        var countDown = FullScreenCountDown.Build(null);
        // Items and sounds are cut to the same length because each item is paired with its own
        // narration.
        countDown.CountDownItems = countDown.CountDownItems[..3];
        countDown.SoundEffects = countDown.SoundEffects[..3];
        var ended = 0;

        countDown.StartCountDown(0, () => ended++);
        // Adding 10 instead of 1 lets the total tell which callback ran: only the first gives
        // exactly 1.
        countDown.StartCountDown(0, () => ended += 10); // ignored while counting
        Assert.True(countDown.CountDownItems[0]!.ActiveInHierarchy);
        Assert.Equal("CountDown_3", AudioCoreManager.Get!.NarrationsSource!.Clip!.Name);

        // Stops 0.05 s before the third item's time is up, and the 0.1 s run below ends 0.05 s
        // after it, so the end is pinned between the two.
        _host.RunSeconds(3 * FullScreenCountDown.ItemSeconds - 0.05f);
        Assert.Equal(0, ended);
        Assert.True(countDown.CountDownItems[2]!.ActiveInHierarchy);
        _host.RunSeconds(0.1f);
        Assert.Equal(1, ended);
        Assert.False(countDown.SceneObject.ActiveSelf);
        Assert.All(countDown.CountDownItems, i => Assert.False(i!.ActiveSelf));
        Assert.Equal(-1, countDown.CurrentItem);
        // Further time must not run the callback again.
        _host.RunSeconds(2f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void TheShowcaseButtonBringsUpThePlayButtonWhichStartsTheCountdownAndTheBarsSkipOpensThePopup()
    {
        var driver = Scenes.FindFirst<TimerShowcase>()!;
        var overlay = driver.CountDown!.Overlay!;
        _host.Tap(Scenes.FindAll<AppDefaultButton>().Single(b => b.Name == "Count Down Button").SceneObject);
        Assert.True(overlay.SceneObject.ActiveInHierarchy);
        Assert.False(overlay.PlayButton!.IsEnabled());

        // The play button shows disabled and takes a while to come in; by now it must be enabled
        // and back at its initial scale, to two decimals.
        _host.RunSeconds(1.8f);
        Assert.True(overlay.PlayButton.IsEnabled());
        Assert.Equal(overlay.PlayButtonInitialScale, overlay.PlayButton.Transform.LocalScale.X, 2);
        _host.Tap(overlay.PlayButton.SceneObject);
        Assert.False(overlay.SceneObject.ActiveSelf);
        // The showcase's countdown keeps its full set, so this waits for four items, not the three
        // of the test above.
        _host.RunSeconds(4 * FullScreenCountDown.ItemSeconds + 0.1f);
        Assert.Equal(1, driver.CountDownsEnded);

        _host.Tap(driver.Bar!.SkipTimeButton!.SceneObject);
        Assert.True(PopupManager.Get!.IsPopupOpen<SkipTimePopupController>());
        Assert.Equal(UIStates.SkipTimerPopup, UIManager.Get!.CurrentState);
    }
}
