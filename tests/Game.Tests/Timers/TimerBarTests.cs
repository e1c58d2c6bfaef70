/*
 * Drives a TimerBar in a headless city and checks its countdown, skip and collect behaviour
 * through its state, its events and simulated taps. The constructor builds a bar, puts it in view
 * and runs one frame before a test body acts. Tests choose the elapsed time by passing a start
 * moment relative to WallClock, then run frames so that the bar notices it. Two counters record
 * the end notifications, so a countdown that ends twice shows up as a count above one.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Timers;

public sealed class TimerBarTests : IDisposable
{
    private readonly GameInCity _game = new("timerbar");
    private readonly TimerBar _bar;
    /// <summary>
    /// Counts OnTimesUp, which the constructor attaches to the bar; _callbacks counts the delegate
    /// that a test hands to StartTimer. Both must reach one per countdown.
    /// </summary>
    private int _timesUp;
    private int _callbacks;

    public TimerBarTests()
    {
        // InView reads Camera.Main, so the game in the field initialiser has to exist before this
        // line runs.
        _bar = InView(TimerBar.Build(null));
        _bar.OnTimesUp = () => _timesUp++;
        _game.Host.RunFrames(1);
    }

    public void Dispose() => _game.Dispose();

    private HeadlessHost Host => _game.Host;

    // In front of the street, where the city camera looks, so taps reach the bar's buttons.
    internal static TimerBar InView(TimerBar bar)
    {
        var eye = Camera.Main!.Transform.Position;
        bar.Transform.Position = new Vector3(eye.X, eye.Y - 1f, -3f);
        return bar;
    }
    /// <summary>
    /// A start in the past stands for elapsed time: Ago(25) on a 100 s countdown leaves 75 s.
    /// </summary>
    private static DateTime Ago(double seconds) => WallClock.Now - TimeSpan.FromSeconds(seconds);
    private bool Shows(SceneObject? obj) => obj != null && obj.ActiveInHierarchy;

    [Fact]
    public void ACountdownShowsTheRemainingTimeAndFillsUpThenEndsOnceInTheCollectState()
    {
        _bar.StartTimer(100, Ago(25), () => _callbacks++);
        Host.RunFrames(1);
        Assert.Equal("1m 14s", _bar.Label!.Text); // one frame past 75 s left
        // Compared to two decimals, so the extra frame on top of 25 / 100 does not matter.
        Assert.Equal(0.25f, _bar.ProgressFill!.LocalScale.X, 2);
        Assert.True(Shows(_bar.ProgressBar) && Shows(_bar.SkipTimeButton!.SceneObject) && !Shows(_bar.GetRewardButton!.SceneObject));

        // 25 s plus 80 s passes the 100 s duration; CurrentTime is still expected to stop at 100,
        // not 105.
        Host.AdvanceClock(TimeSpan.FromSeconds(80));
        Host.RunFrames(1);
        Assert.True(_bar.IsFinished());
        Assert.Equal(100d, _bar.CurrentTime);
        Assert.Equal((1, 1), (_timesUp, _callbacks));
        Assert.True(!Shows(_bar.ProgressBar) && !Shows(_bar.SkipTimeButton!.SceneObject) && Shows(_bar.GetRewardButton!.SceneObject));

        // A later skip or a second end of the same countdown runs nothing again.
        _bar.CompleteTimer();
        _bar.SetWaitingForReward();
        Host.RunFrames(3);
        Assert.Equal((1, 1), (_timesUp, _callbacks));
    }

    [Fact]
    public void AStartOlderThanTheDurationEndsInTheFirstFrameAndAStartWhileCountingIsIgnored()
    {
        _bar.StartTimer(60, Ago(120), () => _callbacks++);
        Host.RunFrames(1);
        Assert.True(_bar.IsFinished());
        Assert.Equal(1, _callbacks);

        DateTime first = _bar.StartTimer(300, Ago(10));
        Host.RunFrames(30);
        // The refused start is known by its return value: the present moment, neither the running
        // start nor the one passed in. The exact comparison below works because the clock stands
        // still between frames.
        DateTime second = _bar.StartTimer(50, Ago(1000));
        Assert.Equal(WallClock.Now, second);
        Assert.NotEqual(first, second);
        Assert.Equal((300, first), (_bar.TotalTime, _bar.StartTime!.Value));
        Assert.False(_bar.IsFinished());
    }

    [Fact]
    public void AClockMovedBackKeepsTheElapsedTimeAtZero()
    {
        // A start one hour ahead would give an elapsed time of -3600 s. It is held at 0, so the
        // label shows the full 100 s as 1m 40s.
        _bar.StartTimer(100, WallClock.Now + TimeSpan.FromHours(1));
        Host.RunFrames(2);
        Assert.Equal(0d, _bar.CurrentTime);
        Assert.Equal(0f, _bar.ProgressFill!.LocalScale.X);
        Assert.Equal("1m 40s", _bar.Label!.Text);
    }

    /// <summary>
    /// The skip leaves half of the duration, whatever has elapsed. At 400 of 1000 s it moves the
    /// countdown to 500 s, a gain of 100 s; at 500 s or later there is nothing left to gain and it
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(0.4, false)]
    [InlineData(0.5, true)]
    [InlineData(0.8, true)]
    public void AHalfSkipLeavesHalfTheDurationOrEndsTheCountdownFromHalfTimeOn(double elapsed, bool ends)
    {
        var skipped = new List<DateTime?>();
        _bar.SkipFullTimeWithAD = false;
        _bar.OnTimerSkiped = skipped.Add;
        _bar.StartTimer(1000, Ago(elapsed * 1000));
        Host.RunFrames(1);

        _bar.OnSuccessfulSkipTime();
        Host.RunFrames(1);

        Assert.Equal(ends, _bar.IsFinished());
        Assert.Single(skipped);
        if (ends)
        {
            // The handler receives the new start moment, or null when the skip ended the
            // countdown.
            Assert.Null(skipped[0]);
            Assert.Null(_bar.StartTime);
        }
        else
        {
            Assert.Equal(_bar.StartTime, skipped[0]);
            Assert.Equal(500d, _bar.TotalTime - _bar.CurrentTime, 0);
        }
    }

    [Fact]
    public void AFullSkipEndsTheCountdownAndLeavesNoStartMoment()
    {
        var skipped = new List<DateTime?>();
        _bar.OnTimerSkiped = skipped.Add;
        _bar.StartTimer(1000, Ago(10), () => _callbacks++);
        Host.RunFrames(1);

        _bar.OnSuccessfulSkipTime();
        Host.RunFrames(2);

        Assert.True(_bar.IsFinished());
        Assert.Null(_bar.StartTime);
        Assert.Equal([null], skipped);
        Assert.Equal((1, 1), (_timesUp, _callbacks));
    }

    [Fact]
    public void AZeroDurationEndsInTheFirstFrameWithoutTouchingTheFill()
    {
        _bar.StartTimer(0);
        Host.RunFrames(1);
        Assert.True(_bar.IsFinished());
        // The fill stays at (0, 1, 1), with no width although the countdown is over, so no
        // progress was worked out from a zero duration.
        Assert.Equal(Vector3.UnitY + Vector3.UnitZ, _bar.ProgressFill!.LocalScale);
    }

    [Fact]
    public void CollectingShowsTheSkipButtonAgainEvenWhenItWasHiddenAtStart()
    {
        var bar = InView(TimerBar.Build(null));
        // Both bars were placed at the same spot; the shared one moves 5 units aside so that taps
        // reach the new one.
        _bar.Transform.SetX(_bar.Transform.Position.X + 5f);
        bar.DontShowSkip = true;
        var collected = new List<bool>();
        bar.OnCollectReward = collected.Add;
        Host.RunFrames(1);
        Assert.False(Shows(bar.SkipTimeButton!.SceneObject));

        // Ten seconds elapsed on a 5 s countdown brings up the collect button within one frame.
        bar.StartTimer(5, Ago(10));
        Host.RunFrames(1);
        bar.BlockTimerInteraction = true;
        Host.Tap(bar.GetRewardButton!.SceneObject);
        Assert.Empty(collected);

        bar.BlockTimerInteraction = false;
        Host.Tap(bar.GetRewardButton!.SceneObject);
        Host.RunFrames(1);
        Assert.Equal([false], collected);
        // Collecting restores the counting layout without regard to DontShowSkip, which is still
        // true here.
        Assert.True(Shows(bar.SkipTimeButton!.SceneObject) && Shows(bar.ProgressBar) && !Shows(bar.GetRewardButton!.SceneObject));
    }

    [Fact]
    public void TheSkipButtonRaisesItsEventUnlessInteractionIsBlockedAndDebugFinishNeedsADeveloperRun()
    {
        var presses = 0;
        _bar.OnSkipTimePressEvent.AddListener(() => presses++);
        _bar.StartTimer(100);
        Host.RunFrames(1);
        Host.Tap(_bar.SkipTimeButton!.SceneObject);
        _bar.BlockTimerInteraction = true;
        Host.Tap(_bar.SkipTimeButton!.SceneObject);
        Assert.Equal(1, presses);

        _bar.DebugFinish();
        // Long enough for a delayed finish to show, yet far short of the 100 s at which the
        // countdown would end by itself.
        Host.RunSeconds(1.2f);
        Assert.False(_bar.IsFinished());
    }
}
