namespace Ferrum.Matches;

/// <summary>
/// The time left of a match as the rules and the score line see it. Worked out in double
/// precision and held within what a <see cref="TimeSpan"/> keeps, so no duration, however long,
/// makes the clock throw or stop running down.
/// </summary>
public static class MatchClock
{
    // far beyond any match the configuration allows, well inside a TimeSpan
    private const double LimitSeconds = 100.0 * 365 * 24 * 60 * 60;

    /// <summary>The duration minus the time since the start, to the millisecond; negative once the time is up.</summary>
    public static TimeSpan Left(double durationSeconds, double elapsedSeconds)
    {
        var left = durationSeconds - elapsedSeconds;
        // a duration that is not a number has no time left
        if (double.IsNaN(left)) left = 0.0;
        left = Math.Clamp(left, -LimitSeconds, LimitSeconds);
        return TimeSpan.FromMilliseconds(Math.Round(left * 1000.0));
    }

    /// <summary>Hours, minutes and seconds to show for <paramref name="left"/>: never below zero, hours unbounded.</summary>
    public static (int Hours, int Minutes, int Seconds) Shown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) return (0, 0, 0);
        return ((int)Math.Min(int.MaxValue, Math.Floor(left.TotalHours)), left.Minutes, left.Seconds);
    }
}
