namespace Glimmet.Game.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoDisplay.Reason;
}

/// <summary>A table of window tests: skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = NoDisplay.Reason;
}

internal static class NoDisplay
{
    /// <summary>Why a window test is skipped here; null when there is a display to open the window on.</summary>
    public static string? Reason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "This test opens the game's window and there is no display (DISPLAY is not set). " +
          "Run the tests under a virtual display to include it: xvfb-run -a -s \"-screen 0 2600x1200x24\" dotnet test"
        : null;
}
