namespace Glimmet.Engine.Tests;

/// <summary>Allocation measurement that sees through the runtime's own one-off work (tiering, stubs).</summary>
internal static class Allocations
{
    /// <summary>The fewest bytes the calling thread allocated in one of a few runs of <paramref name="run"/>.</summary>
    public static long Least(Action run, int attempts = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < attempts && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
