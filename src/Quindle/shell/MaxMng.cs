/*
 * Passes the app's ad requests to the IAdNetwork the scene provides and turns that network's
 * events into flags and calls for the rest of the app. Init takes the network from the scene's
 * services and starts it; the start event then attaches the remaining handlers and tells CmnMng
 * that ads are up. The interstitial and rewarded units run as a loop of load, show, close and load
 * again, and a failed load is repeated after a delay from AdPolicy. The rewarded unit also keeps
 * CmnMng.RewardVideoIsReady in step with its loads.
 */
using Quindle.Config;
using Quindle.Engine;
using Quindle.Rules;

namespace Quindle.Shell;

/// <summary>
/// The only component that talks to the ad network: it starts it, loads and shows the banner,
/// interstitial and rewarded units, retries failed loads with a growing delay, and reports the
/// results to the common manager's ad operations. It decides nothing about when an ad shows.
/// </summary>
public class MaxMng : Component
{
    /// <summary>The ad component in the running scene (its only shared state; reset by ResetStatics).</summary>
    public static MaxMng mng;

    /// <summary>
    /// The unit ids are copied from AppConfig.Current when this component is constructed, so a
    /// configuration put in place later does not reach them.
    /// </summary>
    public string bannerAdUnitId = AppConfig.Current.BannerAdUnitId;
    public string rectangleAdUnitId = AppConfig.Current.RectangleAdUnitId;
    public string interstitialAdUnitId = AppConfig.Current.InterstitialAdUnitId;
    public string rewardedAdUnitId = AppConfig.Current.RewardedAdUnitId;
    /// <summary>
    /// Failed loads in a row, counted per unit: two failures and then a success give 1, 2, 0, so
    /// the next failure starts again from step 1.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    /// <summary>
    /// Carries an earned reward from the reward event to the close event, where it is paid out.
    /// </summary>
    public bool rewardGetFlag;
    /// <summary>An interstitial is on screen: from its showing until it is closed or fails to show.</summary>
    public bool InterstitialOnScreen { get; private set; }

    /// <summary>
    /// Null until Init finds a network; until then the load, show and hide calls below reach
    /// nothing.
    /// </summary>
    private IAdNetwork sdk;

    /// <summary>
    /// A static outlives its scene, so without this reset it would go on pointing at the old
    /// scene's component.
    /// </summary>
    public static void ResetStatics() => mng = null;

    protected override void OnEnable() => mng = this;

    /// <summary>Registers the start handler, hands over the key and starts the network.</summary>
    public void Init()
    {
        sdk = Scene.Services.Ads;
        if (sdk == null)
        {
            Log.Line("MaxMng.Init: no ad network installed");
            return;
        }
        // Subscribed before InitializeSdk, in case the network raises the event during that call.
        // Init should run once per network: a second run would attach the handlers twice, and each
        // failed load would then count as two.
        sdk.SdkInitialized += OnSdkInitializedEvent;
        sdk.SetSdkKey(AppConfig.Current.AdSdkKey);
        sdk.InitializeSdk();
    }

    private void OnSdkInitializedEvent(AdConfiguration configuration)
    {
        // The unit events are attached before InitializedAds is called at the end, so any load
        // started from there finds its result handlers in place.
        sdk.BannerLoaded += OnBannerAdLoadedEvent;
        sdk.BannerLoadFailed += OnBannerAdLoadFailedEvent;
        sdk.BannerClicked += OnBannerAdClickedEvent;
        sdk.BannerRevenuePaid += OnBannerAdRevenuePaidEvent;
        sdk.BannerExpanded += OnBannerAdExpandedEvent;
        sdk.BannerCollapsed += OnBannerAdCollapsedEvent;
        sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailedEvent;
        sdk.InterstitialDisplayed += OnInterstitialDisplayedEvent;
        sdk.InterstitialClicked += OnInterstitialClickedEvent;
        sdk.InterstitialHidden += OnInterstitialHiddenEvent;
        sdk.InterstitialFailedToDisplay += OnInterstitialAdFailedToDisplayEvent;
        sdk.RewardedLoaded += OnRewardedAdLoadedEvent;
        sdk.RewardedLoadFailed += OnRewardedAdLoadFailedEvent;
        sdk.RewardedDisplayed += OnRewardedAdDisplayedEvent;
        sdk.RewardedClicked += OnRewardedAdClickedEvent;
        sdk.RewardedRevenuePaid += OnRewardedAdRevenuePaidEvent;
        sdk.RewardedHidden += OnRewardedAdHiddenEvent;
        sdk.RewardedFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedReceivedReward += OnRewardedAdReceivedRewardEvent;
        Log.Line("SdkInitializedEvent: " + configuration);
        CmnMng.mng?.InitializedAds();
    }

    /// <summary>Opens the network's own view of its units; nothing in the app calls it.</summary>
    public void ShowDebugger() => sdk?.ShowMediationDebugger();

    public void LoadBanner() => sdk?.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
    public void ShowBanner() => sdk?.ShowBanner(bannerAdUnitId);
    public void HideBanner() => sdk?.HideBanner(bannerAdUnitId);

    public void LoadInterstitial() => sdk?.LoadInterstitial(interstitialAdUnitId);

    /// <summary>Shows the interstitial when one is ready; otherwise only starts a load.</summary>
    public void ShowInterstitial()
    {
        if (sdk == null) return;
        // An interstitial that was not ready does not appear when its load ends: the loaded
        // handler only resets the retry count, so the caller has to ask again.
        if (sdk.IsInterstitialReady(interstitialAdUnitId))
        {
            // Set before the call, so that a display failure reported from inside it still leaves
            // the flag false. Set afterwards, it would stay true with no ad on screen.
            InterstitialOnScreen = true;
            sdk.ShowInterstitial(interstitialAdUnitId);
        }
        else LoadInterstitial();
    }

    public void LoadRewardedAd()
    {
        // Lowered before the request, because a network that answers during the call raises it
        // again in OnRewardedAdLoadedEvent, and that value must be the last one written.
        CmnMng.RewardVideoIsReady = false;
        sdk?.LoadRewardedAd(rewardedAdUnitId);
    }

    /// <summary>Shows the rewarded ad when one is ready; unlike the interstitial, starts no load otherwise.</summary>
    public void ShowRewardedAd()
    {
        // Cleared before each showing, so a reward from an earlier ad cannot be paid for one that
        // is closed early.
        rewardGetFlag = false;
        if (sdk != null && sdk.IsRewardedAdReady(rewardedAdUnitId)) sdk.ShowRewardedAd(rewardedAdUnitId);
    }

    // Banner.

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Line("BannerAdLoadedEvent: " + adInfo);
        CmnMng.mng?.LoadedBannerAd();
    }

    /// <summary>
    /// Starts no retry, unlike the other two units; what follows a failed banner load is left to
    /// CmnMng.
    /// </summary>
    private void OnBannerAdLoadFailedEvent(string adUnitId, AdError error)
    {
        Log.Line("BannerAdLoadFailedEvent: " + error);
        CmnMng.mng?.FailedBannerAd();
    }

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) { }
    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) { }
    private void OnBannerAdExpandedEvent(string adUnitId, AdInfo adInfo) { }
    private void OnBannerAdCollapsedEvent(string adUnitId, AdInfo adInfo) { }

    // Interstitial.

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Line("InterstitialLoadedEvent: " + adInfo);
        interstitialRetryAttempt = 0;
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        Log.Line("InterstitialLoadFailedEvent: " + error);
        // Raised before the delay is worked out, so the first failure asks for RetryDelay(1) and
        // the second for RetryDelay(2).
        interstitialRetryAttempt++;
        Invoke(nameof(LoadInterstitial), (float)AdPolicy.RetryDelay(interstitialRetryAttempt));
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) { }
    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Line("InterstitialAdClosedEvent");
        InterstitialOnScreen = false;
        LoadInterstitial();
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        Log.Line("InterstitialAdShowFailedEvent: " + error);
        // A failed display must clear the flag just as a close does, or the app would go on
        // believing an ad is up.
        InterstitialOnScreen = false;
        LoadInterstitial();
    }

    // Rewarded.

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Line("RewardedAdLoadedEvent: " + adInfo);
        rewardedRetryAttempt = 0;
        CmnMng.RewardVideoIsReady = true;
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        Log.Line("RewardedAdLoadFailedEvent: " + error);
        rewardedRetryAttempt++;
        Invoke(nameof(LoadRewardedAd), (float)AdPolicy.RetryDelay(rewardedRetryAttempt));
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) =>
        Log.Line("RewardedAdDisplayedEvent: " + adInfo);

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) =>
        Log.Line("RewardedAdRevenuePaidEvent: " + adInfo);

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Line("RewardedVideoAdClosedEvent");
        // The reward is paid on closing, not when it is earned, so GetReward runs after the ad has
        // gone. This needs the reward event to come before the close event.
        if (rewardGetFlag) CmnMng.mng?.GetReward();
        LoadRewardedAd();
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        Log.Line("RewardedAdShowFailedEvent: " + error);
        // Loads the next ad without touching the reward; LoadRewardedAd also lowers the ready flag
        // until that load succeeds.
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Log.Line("RewardedAdReceivedRewardEvent(" + reward + "): " + adInfo);
        rewardGetFlag = true;
    }
}
