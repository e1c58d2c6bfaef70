namespace Glimmet.Engine;

/// <summary>The clock of one world: scaled and unscaled frame time, the fixed physics step, frame count.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDelta = 0.02f;

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    private readonly System.Diagnostics.Stopwatch _sinceStart = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// Real seconds since the world started: the wall time that passed, unless the host supplies its own clock
    /// (the headless host counts unscaled frame time).
    /// </summary>
    public Func<double> RealtimeSource { get; set; }

    /// <summary>
    /// True when frames advance by the host's fixed step instead of with the wall clock (the headless host). Work a
    /// frame hands to another thread then finishes at no fixed frame, so code that wants a run to repeat exactly waits
    /// for such work on the frame that needs it instead of picking it up whenever it is done.
    /// </summary>
    public bool IsStepped { get; set; }

    public TimeState() => RealtimeSource = () => _sinceStart.Elapsed.TotalSeconds;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }
}

/// <summary>Static access to the current world's clock.</summary>
public static class Time
{
    private static TimeState S => World.Current.TimeState;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    /// <summary>Scaled seconds since start (at the start of this frame).</summary>
    public static float TimeSinceStart => (float)S.Time;
    public static double TimeSinceStartDouble => S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float FixedTime => (float)S.FixedTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSource();
    public static long FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
