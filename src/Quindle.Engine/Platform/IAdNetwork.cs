using System.Globalization;

namespace Quindle.Engine;

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>What the ad network says about an ad it loaded or showed; its text form is what logs carry.</summary>
public sealed record AdInfo(string AdUnitId, string Format, string NetworkName, string Creative, double Revenue = 0)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[AdInfo unit: {AdUnitId}, format: {Format}, network: {NetworkName}, creative: {Creative}, revenue: {Revenue}]");
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[AdError code: {Code}, message: {Message}]");
}

/// <summary>What a rewarded ad pays.</summary>
public sealed record AdReward(string Label, int Amount)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Amount} {Label}");
}

/// <summary>What the network reports once it has started.</summary>
public sealed record AdConfiguration(string NetworkName, string CountryCode, bool TestMode)
{
    public override string ToString() =>
        $"[SdkConfiguration network: {NetworkName}, country: {CountryCode}, test mode: {(TestMode ? "on" : "off")}]";
}

/// <summary>
/// The ad-mediation SDK: one banner, interstitial and rewarded unit per identifier, each loaded,
/// shown and reported through the events below. Events are raised on the main thread during a
/// frame, never from inside the call that caused them. Every event carries the unit's identifier.
/// </summary>
public interface IAdNetwork
{
    event Action<AdConfiguration> SdkInitialized;

    event Action<string, AdInfo> BannerLoaded;
    event Action<string, AdError> BannerLoadFailed;
    event Action<string, AdInfo> BannerClicked;
    event Action<string, AdInfo> BannerRevenuePaid;
    event Action<string, AdInfo> BannerExpanded;
    event Action<string, AdInfo> BannerCollapsed;

    event Action<string, AdInfo> InterstitialLoaded;
    event Action<string, AdError> InterstitialLoadFailed;
    event Action<string, AdInfo> InterstitialDisplayed;
    event Action<string, AdInfo> InterstitialClicked;
    event Action<string, AdInfo> InterstitialRevenuePaid;
    event Action<string, AdInfo> InterstitialHidden;
    event Action<string, AdError, AdInfo> InterstitialFailedToDisplay;

    event Action<string, AdInfo> RewardedLoaded;
    event Action<string, AdError> RewardedLoadFailed;
    event Action<string, AdInfo> RewardedDisplayed;
    event Action<string, AdInfo> RewardedClicked;
    event Action<string, AdInfo> RewardedRevenuePaid;
    event Action<string, AdInfo> RewardedHidden;
    event Action<string, AdError, AdInfo> RewardedFailedToDisplay;
    event Action<string, AdReward, AdInfo> RewardedReceivedReward;

    /// <summary>The key that identifies the app to the network; never logged.</summary>
    void SetSdkKey(string key);
    /// <summary>Starts the network; <see cref="SdkInitialized"/> follows.</summary>
    void InitializeSdk();
    bool IsInitialized { get; }
    void ShowMediationDebugger();

    /// <summary>Creates the banner of a unit at a position, which also loads it; it stays hidden until shown.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
}
