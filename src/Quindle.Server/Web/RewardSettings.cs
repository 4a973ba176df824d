using System.Globalization;

namespace Quindle.Server.Web;

/// <summary>
/// Where the reward service lives, the clock and time zone of its day, the scheme of its messages
/// to the game, and the failed sign-ins one address may have on one name and on all names.
/// </summary>
internal sealed record RewardSettings(string BasePath, TimeZoneInfo Zone, string Scheme, TimeProvider Clock, int FailuresPerName = 5, int FailuresPerAddress = 20)
{
    /// <summary>The time now on the service's clock.</summary>
    public DateTimeOffset Now => Clock.GetUtcNow();

    /// <summary>The service's day: the local date in its time zone.</summary>
    public string Day => TimeZoneInfo.ConvertTime(Now, Zone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A time as the store keeps it: UTC, to the tick.</summary>
    public static string Text(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A message link to the game: scheme, path, and query arguments.</summary>
    public string Message(string path, params (string Key, string Value)[] args) =>
        $"{Scheme}://{path}" + (args.Length == 0 ? "" : "?" + string.Join("&", args.Select(a => $"{Uri.EscapeDataString(a.Key)}={Uri.EscapeDataString(a.Value)}")));
}
