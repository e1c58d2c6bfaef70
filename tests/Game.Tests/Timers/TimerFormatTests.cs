namespace Glimmet.Game.Tests.Timers;

public sealed class TimerFormatTests
{
    // The bar's label never shows days; the label timer's does, and every part of it ends in a space.
    [Theory]
    [InlineData(3725, "1h 2m 05s", "1h 2m 05s ")]
    [InlineData(65, "1m 05s", "1m 05s ")]
    [InlineData(9, "0m 09s", "0m 09s ")]
    [InlineData(9.5, "0m 09s", "0m 09s ")]
    [InlineData(3600, "1h 0m 00s", "1h 0m 00s ")]
    [InlineData(90061, "25h 1m 01s", "1d 1h 1m 01s ")]
    [InlineData(0, "0m 00s", "0m 00s ")]
    public void SecondsReadAsHoursMinutesAndTwoDigitSeconds(double seconds, string bar, string label)
    {
        Assert.Equal(bar, TimerBar.SecondsToString(seconds));
        Assert.Equal(label, BasicTimer.SecondsToString(seconds));
    }
}
