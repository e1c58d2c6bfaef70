namespace Glimmet.Engine.Tests;

/// <summary>
/// A test that needs a real (hidden) raylib window: skipped, with the reason, when there is no display, since
/// raylib ends the whole process when it cannot open one.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "This test opens a window and there is no display (DISPLAY is not set). Run the tests under a " +
                "virtual display to include it: xvfb-run -a -s \"-screen 0 2600x1200x24\" dotnet test";
    }
}

/// <summary>
/// The test classes that open a raylib window themselves: raylib holds one window per process, so they run one
/// after the other (<c>[Collection(WindowTests.OneAtATime)]</c>).
/// </summary>
public static class WindowTests
{
    public const string OneAtATime = "One raylib window at a time";
}
