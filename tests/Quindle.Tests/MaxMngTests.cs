/*
 * Drives MaxMng through an AdRig, whose fake network raises load, failure, show, close and reward
 * events on demand and records the calls it receives. CompleteInit has to come first, because the
 * unit handlers are attached only then and the first loads start with it. Tests then raise events
 * and check the log lines, the number and logical times of load calls, and whether a reward was
 * paid.
 */
using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>The adapter to the ad network: its handlers and lines, retries in logical time, and rewards.</summary>
public class MaxMngTests
{
    [Fact]
    public void HandlersComeWithTheStartAndEveryEventWritesItsLine()
    {
        using var rig = new AdRig(area: "JP");
        Assert.Equal(0, rig.Ads.UnitHandlers);
        rig.Ads.CompleteInit();
        Assert.Equal(20, rig.Ads.UnitHandlers);

        // Marks where the log stands after the start, so only lines from the events raised below
        // are compared.
        int before = rig.H.LogCapture.Lines.Count;
        var a = rig.Ads;
        a.BannerLoads(); a.BannerFails();
        a.InterstitialLoads(); a.InterstitialFails(); a.InterstitialCloses(); a.InterstitialFailsToDisplay();
        a.RewardedLoads(); a.RewardedFails(); a.RewardedDisplays(); a.RewardedPaysRevenue(); a.RewardedGrants();
        a.RewardedCloses(); a.RewardedFailsToDisplay();

        var m = MaxMng.mng;
        // Rebuilds the text of the ad info the fake sends with its events, so the expected lines
        // depend on the unit ids MaxMng really uses.
        string Info(string unit, string format) => new AdInfo(unit, format, "Fake", "fake-creative").ToString();
        string banner = Info(m.bannerAdUnitId, "BANNER"), inter = Info(m.interstitialAdUnitId, "INTER"), rewarded = Info(m.rewardedAdUnitId, "REWARDED");
        var noFill = new AdError(AdError.NoFill, "no banner").ToString();
        var expected = new[]
        {
            "BannerAdLoadedEvent: " + banner,
            "BannerAdLoadFailedEvent: " + noFill,
            "InterstitialLoadedEvent: " + inter,
            "InterstitialLoadFailedEvent: " + new AdError(AdError.NoFill, "no interstitial"),
            "InterstitialAdClosedEvent",
            "InterstitialAdShowFailedEvent: " + new AdError(AdError.NotReady, "not shown"),
            "RewardedAdLoadedEvent: " + rewarded,
            "RewardedAdLoadFailedEvent: " + new AdError(AdError.NoFill, "no rewarded ad"),
            "RewardedAdDisplayedEvent: " + rewarded,
            "RewardedAdRevenuePaidEvent: " + rewarded,
            "RewardedAdReceivedRewardEvent(1 coins): " + rewarded,
            "RewardedVideoAdClosedEvent",
            "RewardedAdShowFailedEvent: " + new AdError(AdError.NotReady, "not shown"),
        };
        // Compares order as well as text. The filter drops lines without "Event", which other
        // parts of the game may write in between.
        Assert.Equal(expected, rig.H.LogCapture.Lines.Skip(before).Where(l => l.Contains("Event")));
        // Written during CompleteInit, before the mark, so the whole log is searched; Single also
        // fails if the line appears twice.
        Assert.StartsWith("SdkInitializedEvent: [SdkConfiguration", rig.H.LogCapture.Lines.Single(l => l.StartsWith("SdkInitializedEvent")));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void FailedLoadsRetryAfterDoublingWaitsUpTo64SecondsAndASuccessStartsOver(string unit)
    {
        using var rig = new AdRig(area: "JP");
        rig.Ads.CompleteInit();
        bool inter = unit == "interstitial";
        string load = inter ? "LoadInterstitial" : "LoadRewardedAd";
        Action fail = inter ? rig.Ads.InterstitialFails : rig.Ads.RewardedFails;
        Action succeed = inter ? rig.Ads.InterstitialLoads : rig.Ads.RewardedLoads;
        // The other unit's failures count on their own.
        for (int i = 0; i < 3; i++) (inter ? rig.Ads.RewardedFails : (Action)rig.Ads.InterstitialFails)();

        // Returns the logical time from a failure to the load that follows it. Loads are counted
        // before the failure so that an immediate retry would be noticed too, and the limit of 100
        // leaves room for the longest wait of 64.
        double FailAndWait()
        {
            int loads = rig.Ads.Count(load);
            double failedAt = rig.H.Scene.Now;
            fail();
            Assert.True(rig.H.RunUntil(() => rig.Ads.Count(load) > loads, 100));
            return rig.Ads.TimesOf(load)[^1] - failedAt;
        }

        var waits = Enumerable.Range(0, 7).Select(_ => FailAndWait()).ToArray();
        // The nth failure in a row waits 2 to the power n seconds, with n held at 6: the sixth and
        // seventh both wait 64. The three failures of the other unit would have shifted this row
        // if the counts were shared.
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, waits);
        succeed();
        Assert.Equal(2, FailAndWait());
    }

    [Fact]
    public void AShowWithNothingReadyLoadsAnInterstitialAtOnceButNeverARewardedAd()
    {
        using var rig = new AdRig(area: "JP");
        rig.Ads.CompleteInit();
        rig.Ads.InterstitialFails();
        // One load from the start and one retry after the failure; the show below must add the
        // third itself.
        Assert.True(rig.H.RunUntil(() => rig.Ads.Count("LoadInterstitial") == 2, 10));

        CmnMng.mng.ShowInterstitial();
        Assert.Equal(0, rig.Ads.Count("ShowInterstitial"));
        Assert.Equal(3, rig.Ads.Count("LoadInterstitial"));
        Assert.Equal(1, MaxMng.mng.interstitialRetryAttempt); // that load is no retry

        // Left over from an imagined earlier video: a play request has to clear it even when
        // nothing can be shown, or a later close could pay for it.
        MaxMng.mng.rewardGetFlag = true;
        CmnMng.mng.RewardVideoPlay();
        Assert.Equal(0, rig.Ads.Count("ShowRewardedAd"));
        // Still only the load from the start.
        Assert.Equal(1, rig.Ads.Count("LoadRewardedAd"));
        Assert.False(MaxMng.mng.rewardGetFlag);
    }

    /// <summary>
    /// Raises the events in the order each path names. The reward is decided at the close, so a
    /// grant must come before it.
    /// </summary>
    [Theory]
    [InlineData("granted, then closed", true)]
    [InlineData("closed before the reward", false)]
    [InlineData("failed to display", false)]
    public void ARewardedVideoPaysOnlyWhenItGrantedBeforeItClosedAndLoadsAnotherEitherWay(string path, bool paid)
    {
        using var rig = new AdRig(area: "JP");
        rig.Ads.CompleteInit();
        rig.Ads.RewardedLoads();
        CmnMng.RewardType = "ZelvoDouble";
        CmnMng.mng.RewardVideoPlay();
        Assert.Equal(1, rig.Ads.Count("ShowRewardedAd"));
        Assert.True(CmnMng.RewardVideoIsReady); // showing does not clear it; the reload does

        switch (path)
        {
            case "granted, then closed":
                rig.Ads.RewardedDisplays();
                rig.Ads.RewardedGrants();
                rig.Ads.RewardedCloses();
                break;
            case "closed before the reward":
                rig.Ads.RewardedDisplays();
                rig.Ads.RewardedCloses();
                break;
            default:
                rig.Ads.RewardedFailsToDisplay();
                break;
        }
        Assert.Equal(paid ? 1 : 0, rig.LinesWith("videoResult: True"));
        // The load from the start plus exactly one reload, whether the video was closed or failed
        // to display.
        Assert.Equal(2, rig.Ads.Count("LoadRewardedAd"));
        // The reload has been asked for but not answered, so readiness stays off until the load
        // event below.
        Assert.False(CmnMng.RewardVideoIsReady);
        rig.Ads.RewardedLoads();
        Assert.True(CmnMng.RewardVideoIsReady);
    }
}
