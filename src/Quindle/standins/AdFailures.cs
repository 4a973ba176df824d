using Quindle.Config;
using Quindle.Engine;

namespace Quindle.StandIns;

/// <summary>
/// Reads the setting that makes ad loads fail on purpose: "banner", "interstitial" and
/// "rewarded", comma separated, or "all". Other words are logged once and ignored.
/// </summary>
public static class AdFailures
{
    private static readonly string[] kinds = { "banner", "interstitial", "rewarded" };
    /// <summary>The setting last warned about, so a bad word is logged once a run, not once a scene.</summary>
    private static string warnedFor;

    public static bool Fails(string kind) => Fails(AppConfig.Current.AdFailures, kind);

    public static bool Fails(string setting, string kind)
    {
        if (string.IsNullOrWhiteSpace(setting)) return false;
        bool fails = false;
        foreach (var part in setting.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var word = part.ToLowerInvariant();
            if (word == "all" || word == kind) fails = true;
            else if (Array.IndexOf(kinds, word) < 0 && warnedFor != setting)
            {
                warnedFor = setting;
                Log.Line($"AdFailures: '{part}' is not banner, interstitial, rewarded or all; ignored");
            }
        }
        return fails;
    }
}
