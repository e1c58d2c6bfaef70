using System.Diagnostics;

namespace Glimmet.Game.Tests;

/// <summary>The outcome of running the built game as its own process.</summary>
public sealed record GameRun(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Runs the built game (GlimmetCity.dll next to the test assembly) under the dotnet host.</summary>
public static class GameProcess
{
    public static string GamePath => Path.Combine(AppContext.BaseDirectory, "GlimmetCity.dll");

    public static GameRun Run(TimeSpan timeout, params string[] args) => Start(GamePath, timeout, keepDisplay: true, null, args);

    /// <summary>Runs the game with DISPLAY and WAYLAND_DISPLAY removed, as on a machine without a screen.</summary>
    public static GameRun RunWithoutDisplay(TimeSpan timeout, params string[] args) =>
        Start(GamePath, timeout, keepDisplay: false, null, args);

    /// <summary>Runs the game at <paramref name="gamePath"/> (a copy, say) without a display, with these environment variables set.</summary>
    public static GameRun RunWith(string gamePath, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout,
        params string[] args) => Start(gamePath, timeout, keepDisplay: false, environment, args);

    private static GameRun Start(string gamePath, TimeSpan timeout, bool keepDisplay,
        IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        Assert.True(File.Exists(gamePath), $"The built game is missing: {gamePath}");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(gamePath)!,
        };
        start.ArgumentList.Add(gamePath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["NO_COLOR"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        if (!keepDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game did not end within {timeout.TotalSeconds} s.\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return new GameRun(process.ExitCode, output.Result, errors.Result);
    }
}

/// <summary>A temporary folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glimmet-game-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
