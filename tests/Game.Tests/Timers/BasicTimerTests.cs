/*
 * Checks that a self-starting timer keeps its countdown across a restart of the game and draws a
 * new duration once the old one has run out. Two hosts are started one after the other on the same
 * temporary folder, so the timer record saved under the first is what the second resumes from. The
 * test moves the clock instead of waiting.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Timers;

public sealed class BasicTimerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-basictimer-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private HeadlessHost Start()
    {
        var host = HeadlessGame.Start(_folder);
        HeadlessGame.ReachCity(host);
        return host;
    }

    private static BasicTimer FakeTimer(HeadlessHost host)
    {
        var obj = new SceneObject("Fake Timer");
        var timer = obj.AddComponent<BasicTimer>();
        timer.IsAFakeTimer = true;
        timer.Label = new SceneObject("Label", obj.Transform).AddComponent<TextRenderer>();
        // The timer reads or draws its duration within this frame, so callers can look at its
        // times at once.
        host.RunFrames(1);
        return timer;
    }

    [Fact]
    public void ASelfStartingTimerResumesAfterARestartAndDrawsANewDurationOnceItRanOut()
    {
        DateTime closedAt;
        using (var first = Start())
        {
            var timer = FakeTimer(first);
            Assert.InRange(timer.TotalTime, 6000, 11999);
            var saved = DataManager.LoadData<BasicTimer.TimerData>(DataPath.Timers)!;
            Assert.Equal((timer.TotalTime, timer.StartTime), (saved.TotalTime, (DateTime?)saved.DateTime));

            // As if this timer had started 3000 s before the game closed.
            closedAt = WallClock.Now;
            DataManager.SaveData(DataPath.Timers, new BasicTimer.TimerData { TotalTime = 7000, DateTime = closedAt - TimeSpan.FromSeconds(3000) });
        }

        using var second = Start();
        // Brings the second host's clock to the moment of closing, so that the time its boot took
        // does not count against the 4000 s left.
        second.AdvanceClock(closedAt - WallClock.Now);
        var resumed = FakeTimer(second);
        Assert.Equal(7000, resumed.TotalTime);
        // 7000 s less the 3000 s already gone leaves 4000, and the frame run in FakeTimer takes a
        // little off. The label drops the fraction: 3999 s is 1h 6m 39s.
        Assert.InRange(resumed.TotalTime - resumed.CurrentTime, 3999d, 4000d);
        Assert.Equal("1h 6m 39s ", resumed.Label!.Text);

        second.AdvanceClock(TimeSpan.FromSeconds(4000));
        second.RunFrames(1);
        Assert.True(resumed.IsTimeUp);
        Assert.Equal("0m 00s ", resumed.Label.Text);

        // The stored record has run out by now, so this timer must draw and save its own.
        var fresh = FakeTimer(second);
        var record = DataManager.LoadData<BasicTimer.TimerData>(DataPath.Timers)!;
        Assert.Equal((fresh.TotalTime, fresh.StartTime), (record.TotalTime, (DateTime?)record.DateTime));
        Assert.InRange(fresh.TotalTime - fresh.CurrentTime, 5999d, 12000d);
    }
}
