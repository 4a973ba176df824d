using Quindle.Config;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;

namespace Quindle.Shell;

/// <summary>
/// The common manager's advertising operations: when ads start, which units load, when the
/// banner and the interstitial show, and what a finished rewarded video pays. The content waits
/// for the first banner result unless no-ads is on, and no longer than its time limit.
/// </summary>
public partial class CmnMng
{
    /// <summary>The content has been started by the advertising start; never reset during a run.</summary>
    public bool AdInitFlag;
    public ZelvoSDK ZelvoSdk;
    /// <summary>The reward-point service's menu button; shown where the service is offered.</summary>
    public SceneObject ZelvoBtn;

    private static bool ZelvoOffered => AdPolicy.RewardServiceOffered(DataMng.Area, ZelvoSDK.available);

    public void AdInit()
    {
        // The network starts even with no-ads on: rewarded videos still pay in "JP".
        MaxMng.mng?.Init();
        if (DataMng.NoAdsFlag)
        {
            AdInitFlag = true;
            StartContent();
        }
        else Invoke(nameof(BannerWaitOver), AppConfig.Current.BannerWaitSeconds);
        if (ZelvoOffered) ZelvoBtn?.SetActive(true);
    }

    /// <summary>The banner's time limit: with no result yet, the content starts as on a failed banner.</summary>
    public void BannerWaitOver()
    {
        if (AdInitFlag) return;
        Log.Line($"No banner result in {AppConfig.Current.BannerWaitSeconds} s: the content starts without a banner");
        FailedBannerAd();
    }

    /// <summary>The network has started: the units this run uses begin to load.</summary>
    public void InitializedAds()
    {
        var (bannerAndInterstitial, rewarded) = AdPolicy.UnitsToLoad(DataMng.NoAdsFlag, ZelvoOffered);
        if (bannerAndInterstitial)
        {
            MaxMng.mng?.LoadBanner();
            MaxMng.mng?.LoadInterstitial();
        }
        if (rewarded) MaxMng.mng?.LoadRewardedAd();
    }

    /// <summary>Only the first banner result starts the content; only a first success shows the banner.</summary>
    public void LoadedBannerAd() => BannerResult(loaded: true);

    public void FailedBannerAd() => BannerResult(loaded: false);

    private void BannerResult(bool loaded)
    {
        var (startContent, showBanner) = AdPolicy.BannerResult(AdInitFlag, loaded);
        if (!startContent) return;
        AdInitFlag = true;
        if (showBanner) ShowBannerAd();
        StartContent();
    }

    public void ShowBannerAd() => MaxMng.mng?.ShowBanner();
    public void HideBannerAd() => MaxMng.mng?.HideBanner();
    public void ShowRectangleAd() { }
    public void HideRectangleAd() { }

    /// <summary>The frequency rule at a game's end (<see cref="AdPolicy.Interstitial"/>) over <see cref="InstCnt"/>.</summary>
    public void InterstitialControl()
    {
        var (show, next) = AdPolicy.Interstitial(ZelvoSDK.Logined, InstCnt, InstWaitCnt, cycles: DataMng.Area == "JP");
        if (show) ShowInterstitial();
        InstCnt = next;
    }

    public void ShowInterstitial() => MaxMng.mng?.ShowInterstitial();
    public void CloseInterstitial() { }
    public void FailedInterstisial() { }

    /// <summary>Plays a rewarded video for the <see cref="RewardType"/> the caller set.</summary>
    public void RewardVideoPlay() => MaxMng.mng?.ShowRewardedAd();
    public void FailedRewardVideo() { }

    /// <summary>Pays the reward of a finished rewarded video; <see cref="RewardType"/> stays as it was.</summary>
    public void GetReward()
    {
        switch (AdPolicy.RewardOf(RewardType))
        {
            case VideoReward.VideoMission:
                if (ZelvoSDK.mng == null || ZelvoSDK.MissionSecret.Count < 2)
                    Log.Line("GetReward: the reward service or its video mission is missing; nothing reported");
                else ZelvoSDK.mng.postActionData(ZelvoSDK.MissionSecret[1], 1);
                break;
            case VideoReward.DoubledResult:
                var sdk = ZelvoSdk ?? ZelvoSDK.mng;
                if (sdk == null) Log.Line("GetReward: no reward service for the video result");
                else sdk.videoResult(true);
                break;
        }
    }
}
