using Quindle.Config;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>When ads start, when the content may start, the interstitial rule and what a reward pays.</summary>
public class AdPolicyTests
{
    [Theory]
    [InlineData("JP", false, 0, "1,4,7,10", 1)]
    [InlineData("EN", false, 0, "1,2,3,4,5,6,7,8,9,10", 0)]
    [InlineData("JP", true, 1, "1,2,3,4,5,6,7,8,9,10", 1)] // signed in: the cycle stands still
    public void TheInterstitialRuleOverTenGameEnds(string area, bool signedIn, int startCount, string offeredAt, int endCount)
    {
        using var rig = new AdRig(area: area);
        ZelvoSDK.Logined = signedIn;
        CmnMng.InstCnt = startCount;
        var offered = new List<int>();
        for (int end = 1; end <= 10; end++)
        {
            rig.Ads.InterstitialReady = true;
            int before = rig.Ads.Count("ShowInterstitial");
            CmnMng.mng.InterstitialControl();
            if (rig.Ads.Count("ShowInterstitial") > before) offered.Add(end);
        }
        Assert.Equal(offeredAt, string.Join(",", offered));
        Assert.Equal(endCount, CmnMng.InstCnt);
    }

    [Theory]
    [InlineData("JP", true)]
    [InlineData("EN", false)]
    public void TheRewardServiceButtonShowsWhereTheServiceIsOffered(string area, bool shown)
    {
        using var rig = new AdRig(area: area);
        Assert.Equal(shown, CmnMng.mng.ZelvoBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstBannerResultStartsTheContentOnceAndOnlyASuccessShowsTheBanner(bool loads)
    {
        using var rig = new AdRig();
        rig.Ads.CompleteInit();
        Assert.Equal(1, rig.Ads.Count("CreateBanner"));
        Assert.Equal(1, rig.Ads.Count("LoadInterstitial"));
        Assert.False(rig.ContentStarted); // the content waits for the banner

        if (loads) rig.Ads.BannerLoads();
        else rig.Ads.BannerFails();
        Assert.True(CmnMng.mng.AdInitFlag);
        Assert.True(rig.ContentStarted);
        Assert.Equal(loads, rig.Ads.BannerVisible);
        Assert.True(rig.H.RunUntil(() => !CmnMng.mng.StartCover.ActiveSelf, 2));

        // Later results of either kind, and the time limit passing, start nothing and show nothing.
        int tweens = rig.H.Scene.Tweens.Count;
        rig.Ads.BannerLoads();
        rig.Ads.BannerFails();
        rig.H.Advance(AppConfig.Current.BannerWaitSeconds);
        Assert.Equal(tweens, rig.H.Scene.Tweens.Count);
        Assert.Equal(loads ? 1 : 0, rig.Ads.Count("ShowBanner"));
        Assert.Equal(0, rig.LinesWith("No banner result"));
    }

    [Theory]
    [InlineData(false)] // the network never even starts
    [InlineData(true)]  // it starts, and its banner never answers
    public void WithNoBannerResultInTimeTheContentStartsAsOnAFailedBannerAndOnlyOnce(bool initialises)
    {
        var config = AppConfig.Current;
        double previous = config.BannerWaitSeconds;
        config.BannerWaitSeconds = 3;
        try
        {
            using var rig = new AdRig();
            double asked = rig.H.Now; // the network was asked to start in the frame the checks ended
            if (initialises) rig.Ads.CompleteInit();
            Assert.True(rig.H.RunUntil(() => rig.ContentStarted, 10), "the cover never lifted");
            Assert.Equal(asked + 3, rig.H.Now, 3);
            Assert.True(rig.H.RunUntil(() => !CmnMng.mng.StartCover.ActiveSelf, 2));
            Assert.True(CmnMng.mng.AdInitFlag);
            Assert.False(rig.Ads.BannerVisible);
            Assert.Equal(1, rig.LinesWith("No banner result in 3 s: the content starts without a banner"));

            // A banner that answers late starts nothing and shows nothing, as after a failed one.
            int tweens = rig.H.Scene.Tweens.Count;
            rig.Ads.BannerLoads();
            rig.H.Advance(2);
            Assert.Equal(tweens, rig.H.Scene.Tweens.Count);
            Assert.Equal(0, rig.Ads.Count("ShowBanner"));
            rig.H.Tap("StartBtn");
            Assert.True(Quindle.Game.GmMng.startFlag); // the title is in use
        }
        finally { config.BannerWaitSeconds = previous; }
    }

    [Theory]
    [InlineData(1, "", true)]          // off for good
    [InlineData(0, "in an hour", true)] // a period still running
    [InlineData(0, "a second ago", false)]
    [InlineData(0, "next week", false)] // not a date: no period, and the start goes on
    public void NoAdsStartsTheContentAtOnceAndLoadsOnlyRewardedVideos(int flag, string period, bool noAds)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("setNoAdsFlag", flag);
        string stored = period switch
        {
            "in an hour" => StoredDate.Format(DateTime.Now.AddHours(1)),
            "a second ago" => StoredDate.Format(DateTime.Now.AddSeconds(-1)),
            _ => period,
        };
        ZelvoData.Prefs = prefs;
        if (stored != "") ZelvoData.SaveString("NoAdsTime", stored);

        using var rig = new AdRig(prefs, area: "JP");
        Assert.Equal(noAds, DataMng.NoAdsFlag);
        Assert.Equal(noAds, rig.ContentStarted); // without a word from the network
        Assert.Equal(1, rig.Ads.Count("InitializeSdk"));
        rig.Ads.CompleteInit();
        Assert.Equal(noAds ? 0 : 1, rig.Ads.Count("CreateBanner"));
        Assert.Equal(noAds ? 0 : 1, rig.Ads.Count("LoadInterstitial"));
        Assert.Equal(1, rig.Ads.Count("LoadRewardedAd"));
        // The reward client's start fills an empty end with the start time, which is no period.
        Assert.Equal(stored == "" ? StoredDate.Format(rig.H.Scene.Platform.LocalNow()) : stored, ZelvoData.LoadString("NoAdsTime", ""));
        Assert.Equal(period == "next week" ? 1 : 0, rig.LinesWith("NoAdsTime 'next week' is not a date"));
    }

    [Theory]
    [InlineData("ZelvoVideo", "postActionData: mission 1 1")]
    [InlineData("ZelvoDouble", "videoResult: True")]
    [InlineData(null, null)]
    [InlineData("Coins", null)]
    public void AFinishedVideoPaysWhatItsRewardTypeSays(string rewardType, string paid)
    {
        using var rig = new AdRig();
        ZelvoSDK.MissionSecret = new List<string>(AppConfig.Current.ZelvoMissionSecrets);
        CmnMng.RewardType = rewardType;
        int before = rig.H.LogCapture.Lines.Count;
        CmnMng.mng.GetReward();
        var said = rig.H.LogCapture.Lines.Skip(before).ToList();
        if (paid == null) Assert.Empty(said);
        else Assert.Contains(said, l => l.StartsWith(paid, StringComparison.Ordinal));
        Assert.Equal(rewardType, CmnMng.RewardType); // kept for the next caller to set
    }
}
