using System.Globalization;

namespace Quindle.Rules;

/// <summary>
/// The one text form of every date the app stores ("recRewardTime", "NoAdsTime"): local time,
/// to the second, written and read the same way whatever the device's culture, so a change of
/// system language never makes a stored date unreadable.
/// </summary>
public static class StoredDate
{
    public const string Form = "yyyy-MM-dd'T'HH:mm:ss";

    /// <summary>The stored text of a date; a UTC time is first turned into local time.</summary>
    public static string Format(DateTime value)
    {
        if (value.Kind == DateTimeKind.Utc) value = value.ToLocalTime();
        return value.ToString(Form, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a stored date back as local time. Text in any other form (absent, empty, damaged, or
    /// written in an older form) gives false and counts as no date stored: each caller picks its
    /// own fallback, as it does for an absent key.
    /// </summary>
    public static bool TryParse(string text, out DateTime value)
    {
        if (DateTime.TryParseExact(text, Form, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out value)) return true;
        value = default;
        return false;
    }
}
