/*
 * Checks that a plain TimeState is not stepped while a headless host's is, its realtime source
 * agreeing with unscaled time after three frames.
 */
namespace Glimmet.Engine.Tests.Core;

public class TimeTests
{
    [Fact]
    public void The_headless_host_steps_its_clock_while_a_plain_world_follows_the_wall_clock()
    {
        Assert.False(new TimeState().IsStepped);
        using var host = new HeadlessHost();
        Assert.True(host.World.TimeState.IsStepped);
        host.RunFrames(3);
        Assert.Equal(host.World.TimeState.UnscaledTime, host.World.TimeState.RealtimeSource());
    }
}
