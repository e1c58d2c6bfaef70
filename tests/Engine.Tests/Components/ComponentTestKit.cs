/*
 * Shared helpers for the component tests: a log recorder, constant-level clips and a float
 * comparison with a tolerance.
 */
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Components;

/// <summary>Collects log lines of one level while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogLevel _level;

    public LogCapture(LogLevel level = LogLevel.Warning)
    {
        _level = level;
        // Log.Logged is static, so a capture that is not disposed stays subscribed and goes on
        // collecting lines from later tests.
        Log.Logged += OnLogged;
    }

    public List<string> Lines { get; } = new();

    public bool Any(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    private void OnLogged(LogLevel level, string message)
    {
        // Levels are matched exactly: a warning capture does not see errors.
        if (level == _level) Lines.Add(message);
    }

    public void Dispose() => Log.Logged -= OnLogged;
}

internal static class ComponentTestKit
{
    /// <summary>A mono clip of constant level.</summary>
    public static AudioClip Tone(string name, float seconds, float level = 0.5f)
    {
        var samples = new float[(int)(seconds * AudioClip.DefaultSampleRate)];
        Array.Fill(samples, level);
        return AudioClip.FromSamples(name, samples);
    }

    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
