namespace Quindle.Rules;

/// <summary>The calendar of no-ads time bought with points.</summary>
public static class NoAdsPeriod
{
    /// <summary>How far ahead "for good" (0 days) puts the end.</summary>
    public const int ForGoodYears = 100;

    /// <summary>
    /// The end after exchanging <paramref name="days"/>: a period still running is extended, an
    /// ended or unreadable one (<paramref name="storedEnd"/> null) starts now; 0 days is for good.
    /// Null when the end would run past the calendar.
    /// </summary>
    public static DateTime? End(DateTime now, DateTime? storedEnd, int days)
    {
        try
        {
            if (days == 0) return now.AddYears(ForGoodYears);
            var start = storedEnd is { } old && old > now ? old : now;
            return start.AddDays(days);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
