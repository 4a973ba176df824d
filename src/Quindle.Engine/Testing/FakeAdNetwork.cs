/*
 * Stands in for an ad SDK by splitting each exchange into two halves that the test joins. Calls
 * from the code under test go through Record into one shared list, and at most update a flag or
 * the unit id kept for that ad format. No call raises an event by itself. The test then calls an
 * answer method such as InterstitialLoads, which raises the matching event with the kept unit id,
 * synchronously, on the test's own call stack. A usual run is InitializeSdk, CompleteInit, a load
 * call, its answer, a show call, then display or close answers.
 */
namespace Quindle.Engine.Testing;

/// <summary>
/// An ad network that a test drives: it records every call with the time of a clock the test
/// gives, answers only when told, and its units are ready only after a load was answered.
/// </summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    /// <summary>
    /// The starting values let a test raise an answer before any create or load call; afterwards
    /// each holds the id last passed in, so two loads with different ids are both answered under
    /// the second.
    /// </summary>
    private string bannerUnit = "banner", interstitialUnit = "interstitial", rewardedUnit = "rewarded";

    public event Action<AdConfiguration>? SdkInitialized;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerClicked;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? BannerExpanded;
    public event Action<string, AdInfo>? BannerCollapsed;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialFailedToDisplay;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedDisplayed;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdError, AdInfo>? RewardedFailedToDisplay;
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward;

    /// <summary>The time stamped on each recorded call, such as the scene's logical time.</summary>
    public Func<double> Clock { get; set; } = () => 0;
    /// <summary>
    /// In call order, with the bare method name and no arguments; the two readiness queries leave
    /// no entry.
    /// </summary>
    public List<(double Time, string Call)> Calls { get; } = new();
    public string? SdkKey { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool BannerVisible { get; private set; }
    /// <summary>
    /// Settable, so a test can make the unit ready or not without raising a load event.
    /// </summary>
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }

    /// <summary>
    /// The whole name must match, case included: after two loads and one show,
    /// Count("LoadInterstitial") is 2.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c.Call == call);
    public double[] TimesOf(string call) => Calls.Where(c => c.Call == call).Select(c => c.Time).ToArray();

    /// <summary>Handlers attached to the unit events (all but the start), to see when they are registered.</summary>
    public int UnitHandlers =>
        new Delegate?[]
        {
            BannerLoaded, BannerLoadFailed, BannerClicked, BannerRevenuePaid, BannerExpanded, BannerCollapsed,
            InterstitialLoaded, InterstitialLoadFailed, InterstitialDisplayed, InterstitialClicked, InterstitialRevenuePaid,
            InterstitialHidden, InterstitialFailedToDisplay, RewardedLoaded, RewardedLoadFailed, RewardedDisplayed,
            RewardedClicked, RewardedRevenuePaid, RewardedHidden, RewardedFailedToDisplay, RewardedReceivedReward,
        }.Sum(d => d?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// The clock is read at the moment of the call, so replacing Clock later leaves earlier entries
    /// as they were.
    /// </summary>
    private void Record(string call) => Calls.Add((Clock(), call));

    public void SetSdkKey(string key)
    {
        SdkKey = key;
        Record(nameof(SetSdkKey));
    }

    /// <summary>
    /// Only recorded: IsInitialized stays false until CompleteInit.
    /// </summary>
    public void InitializeSdk() => Record(nameof(InitializeSdk));
    public void ShowMediationDebugger() => Record(nameof(ShowMediationDebugger));

    /// <summary>
    /// Banner answers carry this id; the ids given to ShowBanner and HideBanner do not change it,
    /// and the position is not kept.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        bannerUnit = adUnitId;
        Record(nameof(CreateBanner));
    }

    /// <summary>
    /// Visibility follows the last show or hide call, whether or not a banner has loaded.
    /// </summary>
    public void ShowBanner(string adUnitId)
    {
        BannerVisible = true;
        Record(nameof(ShowBanner));
    }

    public void HideBanner(string adUnitId)
    {
        BannerVisible = false;
        Record(nameof(HideBanner));
    }

    public void LoadInterstitial(string adUnitId)
    {
        interstitialUnit = adUnitId;
        Record(nameof(LoadInterstitial));
    }

    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    public void ShowInterstitial(string adUnitId)
    {
        // A show uses up the loaded ad, so the next one needs another InterstitialLoads;
        // displaying, closing and failing are left to the test.
        InterstitialReady = false;
        Record(nameof(ShowInterstitial));
    }

    public void LoadRewardedAd(string adUnitId)
    {
        rewardedUnit = adUnitId;
        Record(nameof(LoadRewardedAd));
    }

    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void ShowRewardedAd(string adUnitId)
    {
        RewardedReady = false;
        Record(nameof(ShowRewardedAd));
    }

    // Answers, raised when the test says so.

    public void CompleteInit()
    {
        // Set before the event, so a handler that checks IsInitialized already sees true.
        IsInitialized = true;
        SdkInitialized?.Invoke(new AdConfiguration("Fake", "JP", TestMode: true));
    }

    private static AdInfo Info(string unit, string format) => new(unit, format, "Fake", "fake-creative");
    /// <summary>
    /// Used for failed loads, with the no-fill code; failures to display build their own error with
    /// the not-ready code.
    /// </summary>
    private static AdError Error(string what) => new(AdError.NoFill, what);

    public void BannerLoads() => BannerLoaded?.Invoke(bannerUnit, Info(bannerUnit, "BANNER"));
    public void BannerFails() => BannerLoadFailed?.Invoke(bannerUnit, Error("no banner"));

    public void InterstitialLoads()
    {
        // Must come before the event: a handler may show the ad at once, which clears the flag,
        // and setting it afterwards would leave a shown ad marked ready.
        InterstitialReady = true;
        InterstitialLoaded?.Invoke(interstitialUnit, Info(interstitialUnit, "INTER"));
    }

    /// <summary>
    /// Readiness is left as it was, so a unit already marked ready stays so after a failed load.
    /// </summary>
    public void InterstitialFails() => InterstitialLoadFailed?.Invoke(interstitialUnit, Error("no interstitial"));
    public void InterstitialCloses() => InterstitialHidden?.Invoke(interstitialUnit, Info(interstitialUnit, "INTER"));

    public void InterstitialFailsToDisplay() =>
        InterstitialFailedToDisplay?.Invoke(interstitialUnit, new AdError(AdError.NotReady, "not shown"), Info(interstitialUnit, "INTER"));

    public void RewardedLoads()
    {
        // Same order as for interstitials, so a handler can query or show the ad from within the
        // event.
        RewardedReady = true;
        RewardedLoaded?.Invoke(rewardedUnit, Info(rewardedUnit, "REWARDED"));
    }

    public void RewardedFails() => RewardedLoadFailed?.Invoke(rewardedUnit, Error("no rewarded ad"));
    public void RewardedDisplays() => RewardedDisplayed?.Invoke(rewardedUnit, Info(rewardedUnit, "REWARDED"));
    public void RewardedPaysRevenue() => RewardedRevenuePaid?.Invoke(rewardedUnit, Info(rewardedUnit, "REWARDED"));
    /// <summary>
    /// Separate from RewardedCloses, so a test can grant before or after closing, or close with no
    /// reward.
    /// </summary>
    public void RewardedGrants() => RewardedReceivedReward?.Invoke(rewardedUnit, new AdReward("coins", 1), Info(rewardedUnit, "REWARDED"));
    public void RewardedCloses() => RewardedHidden?.Invoke(rewardedUnit, Info(rewardedUnit, "REWARDED"));

    public void RewardedFailsToDisplay() =>
        RewardedFailedToDisplay?.Invoke(rewardedUnit, new AdError(AdError.NotReady, "not shown"), Info(rewardedUnit, "REWARDED"));
}
