namespace Glimmet.Engine;

/// <summary>
/// The system clock, replaceable by a fake one (the headless host and tests call <see cref="Set"/>).
/// </summary>
public static class WallClock
{
    /// <summary>The current host's time in UTC (always of kind <see cref="DateTimeKind.Utc"/>).</summary>
    public static DateTime UtcNow => ToUtc(HostContext.Current.Clock);

    internal static DateTime ToUtc(Func<DateTime>? s)
    {
        {
            if (s is null) return DateTime.UtcNow;
            DateTime t = s();
            return t.Kind switch
            {
                DateTimeKind.Utc => t,
                DateTimeKind.Local => t.ToUniversalTime(),
                _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
            };
        }
    }

    /// <summary>The current local time, derived from <see cref="UtcNow"/> so a fake clock moves both.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Replaces the clock. The function should return UTC; an unspecified kind is taken as UTC.</summary>
    public static void Set(Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(utcNow);
        HostContext.Current.Clock = utcNow;
    }

    /// <summary>Goes back to the system clock.</summary>
    public static void Reset() => HostContext.Current.Clock = null;
}
