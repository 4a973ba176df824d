namespace Quindle.Rules;

/// <summary>What a finished rewarded video pays, by the reward type its caller set.</summary>
public enum VideoReward { None, VideoMission, DoubledResult }

/// <summary>
/// When ads load and show, and what they pay. The components hold the counters and flags; this
/// only says what follows from them.
/// </summary>
public static class AdPolicy
{
    /// <summary>The reward-point service, its button and its rewarded videos, run only in "JP".</summary>
    public static bool RewardServiceOffered(string area, bool available) => area == "JP" && available;

    /// <summary>
    /// The units to load once the network has started: no-ads drops the banner and the
    /// interstitial, while rewarded videos load wherever the reward service is offered.
    /// </summary>
    public static (bool BannerAndInterstitial, bool Rewarded) UnitsToLoad(bool noAds, bool rewardServiceOffered) =>
        (!noAds, rewardServiceOffered);

    /// <summary>
    /// A banner result: only the run's first result starts the content, and only a first success
    /// shows the banner. With no-ads on the content has started before any result.
    /// </summary>
    public static (bool StartContent, bool ShowBanner) BannerResult(bool contentStarted, bool loaded) =>
        contentStarted ? (false, false) : (true, loaded);

    /// <summary>
    /// The interstitial at a game's end, from the cycle position <paramref name="count"/>: signed
    /// in to the reward service, every time and the cycle stands still. Otherwise at position 0,
    /// then <paramref name="wait"/> ends without; the cycle only moves where it
    /// <paramref name="cycles"/> ("JP"), so elsewhere it is every time too.
    /// </summary>
    public static (bool Show, int Next) Interstitial(bool signedIn, int count, int wait, bool cycles)
    {
        if (signedIn) return (true, count);
        if (count == 0) return (true, cycles ? 1 : 0);
        return (false, count >= wait ? 0 : count + 1);
    }

    /// <summary>The wait before loading a failed unit again: doubling per failure, at most 64 seconds.</summary>
    public static double RetryDelay(int failures) => Math.Pow(2, Math.Min(6, failures));

    public static VideoReward RewardOf(string? rewardType) => rewardType switch
    {
        "ZelvoVideo" => VideoReward.VideoMission,
        "ZelvoDouble" => VideoReward.DoubledResult,
        _ => VideoReward.None,
    };
}
