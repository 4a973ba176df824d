/*
 * Exercises the reward portal's callbacks on CmnMng (exchange, portal open and close, mission
 * complete) and the reward modal, checking what reaches stored preferences, the banner, the cover
 * and the modal's texts. Every test builds its own AdRig, nearly always through Title, which
 * returns once the banner shows and the mission secrets are filled in. Much of the state under
 * test is static, on ZelvoSDK, DataMng and CmnMng, so a test sets what it relies on, then opens
 * the modal or makes the callback, and reads the result directly or after driving a frame.
 */
using Quindle.Config;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>Points spent on no-ads time, the portal's callbacks and the reward modal's display.</summary>
public class ZelvoModalTests
{
    /// <summary>The title in use with its banner showing.</summary>
    private static AdRig Title(IPreferences prefs = null, string area = "EN")
    {
        // The order matters: initialisation completes before the banner loads, and the start cover
        // must be gone within 5 before a test begins. The visible banner is asserted because later
        // checks that it was hidden would otherwise pass without proving anything.
        var rig = new AdRig(prefs, area);
        rig.Ads.CompleteInit();
        rig.Ads.BannerLoads();
        Assert.True(rig.H.RunUntil(() => !CmnMng.mng.StartCover.ActiveSelf, 5));
        Assert.True(rig.Ads.BannerVisible);
        // Filled in for any area, since tests index MissionSecret[1], the video mission, under the
        // default "EN" too. A new list keeps changes to it out of the config's own collection.
        ZelvoSDK.MissionSecret = new List<string>(AppConfig.Current.ZelvoMissionSecrets);
        return rig;
    }

    /// <summary>
    /// An empty string means that no end was ever stored, which is how the tests recognise that
    /// nothing was granted.
    /// </summary>
    private static string StoredEnd() => ZelvoData.LoadString("NoAdsTime", "");

    /// <summary>Requests for the portal's exchange result page of that id (the portal is closed, so each is a logged line).</summary>
    private static int ResultPages(AdRig rig, int id) =>
        rig.H.LogCapture.Lines.Count(l => l.Contains($"user_app_complete.php?ID={id} "));

    [Fact]
    public void InJapanTheStartHandsTheClientItsSecretsOnceAndTakesItsCalls()
    {
        using var rig = new AdRig(area: "JP");
        var config = AppConfig.Current;
        Assert.Equal(config.ZelvoAppSecret, ZelvoSDK.AppSecret);
        Assert.Equal(config.ZelvoMissionSecrets.Take(3), ZelvoSDK.MissionSecret);
        Assert.Same(CmnMng.mng, ZelvoSDK.CallbackScript);
        // A second initialisation must not append the secrets again: the count stays at 3 rather
        // than growing to 6.
        CmnMng.mng.ZelvoInit();
        Assert.Equal(3, ZelvoSDK.MissionSecret.Count);

        rig.Ads.RewardedReady = true;
        // The portal's own video request is tagged "ZelvoDouble", unlike the modal's button, which
        // sets "ZelvoVideo"; the tag tells the two rewards apart.
        CmnMng.mng.ZVPlayVideo();
        Assert.Equal("ZelvoDouble", CmnMng.RewardType);
        Assert.Equal(1, rig.Ads.Count("ShowRewardedAd"));

        CmnMng.mng.ZVInfoShowComplete();
        Assert.True(DataMng.cmnCover.Enabled);
        CmnMng.mng.ZVInfoCloseComplete();
        Assert.False(DataMng.cmnCover.Enabled);
    }

    /// <summary>
    /// The third argument of the exchange is a number of days. With an end stored 20 days ahead and
    /// 30 days bought, the new end is 50 days ahead, not 30; with none stored, or one already past,
    /// it is 30 days from now. The 400-day case is 34,560,000 seconds, beyond 16,777,216, above
    /// which a float can no longer represent every whole second.
    /// </summary>
    [Theory]
    [InlineData(null, 7)]
    [InlineData(null, 30)]
    [InlineData(-1.0, 30)]  // an ended period counts from now
    [InlineData(20.0, 30)]  // 10 days into a 30-day period: extended from its end
    [InlineData(20.0, 400)] // longer than a float of seconds holds exactly
    public void NoAdsDaysRunFromTheLaterOfNowAndTheStoredEnd(double? storedDaysAhead, int days)
    {
        using var rig = Title();
        // Set to 08:30 exactly, so storing to the second loses nothing and the extended end can be
        // compared for equality. Minus one day always lands on yesterday, whatever the time now.
        DateTime? old = storedDaysAhead is { } ahead ? rig.H.Scene.Platform.LocalNow().Date.AddDays(ahead).AddHours(8.5) : null;
        if (old is { } o) ZelvoData.SaveString("NoAdsTime", StoredDate.Format(o));

        // Read on both sides of the call, because the grant takes its own "now" somewhere between
        // the two.
        var before = rig.H.Scene.Platform.LocalNow();
        CmnMng.mng.ZVExchangeItem($"5,NoAds,{days}");
        var after = rig.H.Scene.Platform.LocalNow();

        Assert.True(StoredDate.TryParse(StoredEnd(), out var end));
        // Comparing a null date gives false, so the case without a stored end falls into the else
        // branch along with the ended one.
        if (old > before) Assert.Equal(old.Value.AddDays(days), end);
        else
        {
            // Stored to the second.
            Assert.InRange(end, before.AddDays(days).AddSeconds(-1), after.AddDays(days));
        }
        Assert.True(DataMng.NoAdsFlag);
        Assert.False(rig.Ads.BannerVisible);
        Assert.Equal(0, rig.H.Prefs.GetInt("setNoAdsFlag"));
        // The counted text has a space after the id, so a page for id 50 would not be counted for
        // id 5.
        Assert.Equal(1, ResultPages(rig, 5));
    }

    /// <summary>
    /// Zero days stands for a permanent grant: the end is stored 100 years ahead and setNoAdsFlag
    /// becomes 1, which a limited period leaves at 0.
    /// </summary>
    [Fact]
    public void NoAdsForGoodIsStoredAndTheTitleDropsTheBannerAndTheEndLine()
    {
        using var rig = Title();
        // A period still running is stored first to show that it is replaced, not extended:
        // counting from its end would land 3 days past the upper bound checked below.
        ZelvoData.SaveString("NoAdsTime", StoredDate.Format(rig.H.Scene.Platform.LocalNow().AddDays(3)));
        int hides = rig.Ads.Count("HideBanner");

        CmnMng.mng.ZVExchangeItem("6,NoAds,0");

        Assert.True(StoredDate.TryParse(StoredEnd(), out var end));
        Assert.InRange(end, rig.H.Scene.Platform.LocalNow().AddYears(100).AddSeconds(-2), rig.H.Scene.Platform.LocalNow().AddYears(100));
        Assert.Equal(1, rig.H.Prefs.GetInt("setNoAdsFlag"));
        Assert.True(DataMng.NoAdsFlag);
        Assert.False(rig.Ads.BannerVisible);
        Assert.Equal(hides + 2, rig.Ads.Count("HideBanner")); // the exchange's own, then the title's refresh
        Assert.Equal(1, ResultPages(rig, 6));

        // An end date is stored at this point, so the line is hidden because the grant is
        // permanent, not because there is nothing to show.
        CmnMng.mng.ZelvoModal.SetActive(true);
        rig.H.Driver.Frame();
        Assert.False(CmnMng.mng.zelvoMng.NoAdsLimitText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The data must be exactly three comma-separated fields: a numeric id, a kind that isn't
    /// empty, and a count of days that is neither negative nor padded with a space. The last case
    /// parses as an int but overflows when added to a date, so it has to be refused before anything
    /// is stored.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("5,NoAds")]
    [InlineData("5,NoAds,7,1")]
    [InlineData("x,NoAds,7")]
    [InlineData("5,NoAds,seven")]
    [InlineData("5,NoAds,-3")]
    [InlineData("5,NoAds, 7")]
    [InlineData("5,,7")]
    [InlineData("5,NoAds,2147483647")] // past the calendar's end
    public void AMalformedExchangeIsLoggedAndGrantsNothing(string data)
    {
        using var rig = Title();
        CmnMng.mng.ZVExchangeItem(data);
        Assert.False(DataMng.NoAdsFlag);
        Assert.True(rig.Ads.BannerVisible);
        Assert.Equal("", StoredEnd());
        Assert.Equal(0, rig.H.Prefs.GetInt("setNoAdsFlag"));
        Assert.Equal(1, rig.LinesWith("nothing granted"));
        // Searched without an id, so a result page requested for any id at all would fail the
        // test.
        Assert.Equal(0, rig.LinesWith("user_app_complete.php"));
    }

    /// <summary>
    /// Receipts are remembered by id alone: the third call asks for 30 days instead of 7 and is
    /// still refused, because id 5 was used. A new id, 9, is granted and runs on from the stored
    /// end, giving 14 days in total.
    /// </summary>
    [Fact]
    public void AnExchangeReceivedAgainGrantsNothingMore()
    {
        using var rig = Title();
        CmnMng.mng.ZVExchangeItem("5,NoAds,7");
        string end = StoredEnd();
        CmnMng.mng.ZVExchangeItem("5,NoAds,7");
        CmnMng.mng.ZVExchangeItem("5,NoAds,30");
        Assert.Equal(end, StoredEnd());
        Assert.Equal(2, rig.LinesWith("was received before; nothing granted"));

        CmnMng.mng.ZVExchangeItem("9,NoAds,7");
        Assert.True(StoredDate.TryParse(end, out var first));
        Assert.True(StoredDate.TryParse(StoredEnd(), out var second));
        Assert.Equal(first.AddDays(7), second);
    }

    /// <summary>
    /// An unknown kind is still a valid exchange: its result page is requested and no refusal is
    /// logged, but the no-ads state stays untouched.
    /// </summary>
    [Fact]
    public void AnotherKindChangesNoAdvertising()
    {
        using var rig = Title();
        CmnMng.mng.ZVExchangeItem("8,Stamp,3");
        Assert.False(DataMng.NoAdsFlag);
        Assert.True(rig.Ads.BannerVisible);
        Assert.Equal("", StoredEnd());
        Assert.Equal(0, rig.LinesWith("nothing granted"));
        Assert.Equal(1, ResultPages(rig, 8));
    }

    /// <summary>
    /// The title and the modal share one cover. When the portal closes over an open modal the cover
    /// must stay, since the modal still needs it; otherwise it is lifted. The banner returns and
    /// one interstitial is loaded or shown, unless no-ads is on.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void ClosingThePortalUncoversOnlyTheTitleAndBringsAdsBackUnlessNoAds(bool modalOpen, bool noAds)
    {
        using var rig = Title();
        if (modalOpen) CmnMng.mng.ZelvoModal.SetActive(true);
        else CmnMng.mng.ZVInfoShowComplete();
        Assert.True(DataMng.cmnCover.Enabled);
        DataMng.NoAdsFlag = noAds;
        CmnMng.mng.ZVPortalOpen();
        Assert.False(rig.Ads.BannerVisible);
        // Loads and shows are added together, so the check accepts either one; only the increase
        // after this point counts.
        int interstitials = rig.Ads.Count("LoadInterstitial") + rig.Ads.Count("ShowInterstitial");

        CmnMng.mng.ZVCloseComplete();

        Assert.Equal(modalOpen, DataMng.cmnCover.Enabled);
        Assert.Equal(!noAds, rig.Ads.BannerVisible);
        Assert.Equal(noAds ? 0 : 1, rig.Ads.Count("LoadInterstitial") + rig.Ads.Count("ShowInterstitial") - interstitials);
    }

    /// <summary>
    /// A null text means that the text is disabled. In order, the cases ask the player to log in,
    /// play one game, come back later as no video is available, watch a video, and try again
    /// tomorrow; the last shows that an unreadable date counts as not having played today. A
    /// finished video hides the button even when another is ready.
    /// </summary>
    [Theory]
    [InlineData(false, "today", null, false, "下のリンクより\nログインしてください", null, "-", false)]
    [InlineData(true, "yesterday", null, true, "ゲームを1回プレイしよう！", null, "12,345", false)]
    [InlineData(true, "today", null, false, "閲覧できる動画がありません\n時間をおいて再度確認してください", null, "12,345", false)]
    [InlineData(true, "today", null, true, null, "CM動画を閲覧しよう！", "12,345", true)]
    [InlineData(true, "today", true, true, null, "明日またチャレンジしよう！", "12,345", false)]
    [InlineData(true, "not a date", null, true, "ゲームを1回プレイしよう！", null, "12,345", false)]
    public void TheModalShowsTodaysMission(bool signedIn, string lastGame, bool? videoDone, bool videoReady,
        string discript, string count, string points, bool videoButton)
    {
        using var rig = Title();
        var prefs = rig.H.Prefs;
        // Uses the wall clock's day rather than the platform's clock, matching the day the game
        // stamps and reads.
        prefs.SetString("recRewardTime", lastGame switch
        {
            "today" => StoredDate.Format(DateTime.Today),
            "yesterday" => StoredDate.Format(DateTime.Today.AddDays(-1)),
            _ => lastGame,
        });
        // Left from an earlier day; a new day resets it.
        if (lastGame != "today") prefs.SetString("recRewardGetFlag", "True");
        ZelvoSDK.Logined = signedIn;
        ZelvoSDK.yetPoint = 12345;
        var complete = new Dictionary<string, bool>();
        if (videoDone is { } done) complete[ZelvoSDK.MissionSecret[1]] = done;
        // A mission missing from the dictionary counts as not completed, which is what the cases
        // with a null videoDone rely on.
        ZelvoSDK.CompleteFlag = complete;
        CmnMng.RewardVideoIsReady = videoReady;

        CmnMng.mng.ZelvoModal.SetActive(true);
        rig.H.Driver.Frame();

        var m = CmnMng.mng.zelvoMng;
        Assert.Equal(discript, m.DiscriptText.Enabled ? m.DiscriptText.Text : null);
        Assert.Equal(count, m.CountText.Enabled ? m.CountText.Text : null);
        Assert.Equal(points, m.UngainedText.Text);
        Assert.Equal(videoButton, m.VideoButton.ActiveSelf);
        Assert.Equal(videoDone == true, m.ClearText.Enabled);
        Assert.True(DataMng.cmnCover.Enabled);
        if (lastGame != "today") Assert.Equal("False", prefs.GetString("recRewardGetFlag"));
    }

    [Theory]
    [InlineData(false, false, new[] { "ZelvoModalTitle", "ZelvoMission", "ZelvoLink" })]
    [InlineData(true, false, new[] { "ZelvoModalTitle", "ZelvoMission", "ZelvoPoints", "ZelvoLink" })]
    [InlineData(true, true, new[] { "ZelvoModalTitle", "ZelvoMission", "ZelvoVideoBtn", "ZelvoPoints", "ZelvoLink" })]
    public void TheRewardModalsCardHoldsItsShowingRowsWithEvenGapsAndNoEmptyBand(bool signedIn, bool videoReady, string[] rows)
    {
        using var rig = Title();
        rig.H.Prefs.SetString("recRewardTime", StoredDate.Format(DateTime.Today));
        ZelvoSDK.Logined = signedIn;
        ZelvoSDK.CompleteFlag = new Dictionary<string, bool>();
        CmnMng.RewardVideoIsReady = videoReady;
        CmnMng.mng.ZelvoModal.SetActive(true);
        rig.H.Driver.Frame();
        rig.H.Driver.Frame();

        var (cardTop, cardSize) = rig.H.Scene.Find("ZelvoModalCard").GetComponent<RectTransform>().ScreenRect();
        // Listed from top to bottom, as the gap sums below need. ZelvoNoAdsLimit is in no expected
        // set, so it would fail the comparison if it showed without a no-ads period.
        var shown = new[] { "ZelvoModalTitle", "ZelvoMission", "ZelvoVideoBtn", "ZelvoPoints", "ZelvoNoAdsLimit", "ZelvoLink" }
            .Where(n => rig.H.Scene.Find(n).ActiveInHierarchy).ToArray();
        Assert.Equal(rows, shown);
        var rects = shown.Select(n => rig.H.Scene.Find(n).GetComponent<RectTransform>().ScreenRect()).ToArray();
        // The space above the first row must equal the space below the last, to one decimal place,
        // so a hidden row cannot leave a blank band at the bottom.
        float top = rects[0].TopLeft.Y - cardTop.Y;
        float bottom = cardTop.Y + cardSize.Y - (rects[^1].TopLeft.Y + rects[^1].Size.Y);
        Assert.Equal(top, bottom, 1);
        // A gap runs from one row's bottom edge to the next row's top: a row at 20 with height 40,
        // followed by one at 80, gives 20.
        var gaps = rects.Zip(rects.Skip(1), (a, b) => b.TopLeft.Y - (a.TopLeft.Y + a.Size.Y)).ToArray();
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 1));
        Assert.InRange(gaps[0], 10, 40);
        // The close button shares the title's row.
        var close = rig.H.Scene.Find("ZelvoClose").GetComponent<RectTransform>().ScreenRect();
        Assert.Equal(rects[0].TopLeft.Y + rects[0].Size.Y / 2, close.TopLeft.Y + close.Size.Y / 2, 1);
    }

    /// <summary>
    /// The modal is opened once and never reopened, so each step depends on the frame update alone.
    /// Signing out shows a dash although yetPoint is still 7, and signing in again brings the 7
    /// back.
    /// </summary>
    [Fact]
    public void ThePointsShownFollowTheServiceWhileOpenAndAcrossSigningOutAndIn()
    {
        using var rig = Title();
        ZelvoSDK.Logined = true;
        CmnMng.mng.ZelvoModal.SetActive(true);
        var m = CmnMng.mng.zelvoMng;
        foreach (var (signedIn, points, shown) in new[] { (true, 12345, "12,345"), (true, 7, "7"), (false, 7, "-"), (true, 7, "7") })
        {
            ZelvoSDK.Logined = signedIn;
            ZelvoSDK.yetPoint = points;
            rig.H.Driver.Frame();
            Assert.Equal(shown, m.UngainedText.Text);
            Assert.Equal(signedIn, m.PointsRow.ActiveSelf); // no lone dash while signed out
        }
    }

    [Fact]
    public void TheVideoButtonFollowsTheLoadedVideoAndPlaysTheMissionVideo()
    {
        using var rig = Title();
        rig.H.Prefs.SetString("recRewardTime", StoredDate.Format(DateTime.Today));
        ZelvoSDK.Logined = true;
        CmnMng.mng.ZelvoModal.SetActive(true);
        var m = CmnMng.mng.zelvoMng;
        // Switches both ways while the modal stays open, and ends on true so that the button is
        // there to tap.
        foreach (var ready in new[] { false, true, false, true })
        {
            CmnMng.RewardVideoIsReady = ready;
            rig.H.Driver.Frame();
            Assert.Equal(ready, m.VideoButton.ActiveSelf);
        }

        // The fake network's readiness is separate from CmnMng.RewardVideoIsReady: the flag
        // decides whether the button shows, while this lets the tap reach ShowRewardedAd.
        rig.Ads.RewardedReady = true;
        rig.H.Tap("ZelvoVideoBtn");
        Assert.Equal("ZelvoVideo", CmnMng.RewardType);
        Assert.Equal(1, rig.Ads.Count("ShowRewardedAd"));

        rig.H.Tap("ZelvoClose");
        Assert.False(CmnMng.mng.ZelvoModal.ActiveSelf);
        Assert.False(DataMng.cmnCover.Enabled);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void TheRewardButtonOpensTheModalAndTheTitleIgnoresTapsUntilItCloses()
    {
        using var rig = Title(area: "JP");
        rig.H.Tap("ZelvoBtn");
        Assert.True(CmnMng.mng.ZelvoModal.ActiveSelf);
        rig.H.Tap("VolumeBtn");
        Assert.Equal(0, rig.H.Prefs.GetInt("setSoundFlag"));

        rig.H.Tap("ZelvoClose");
        Assert.False(CmnMng.mng.ZelvoModal.ActiveSelf);
        // The same tap that did nothing under the modal now changes the setting, proving that the
        // modal blocked it earlier.
        rig.H.Tap("VolumeBtn");
        Assert.Equal(1, rig.H.Prefs.GetInt("setSoundFlag"));
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(0, true, "広告非表示期限：2027/01/05 07:04")]
    [InlineData(1, true, "")] // for good: no end to show
    public void TheNoAdsEndLineShowsOnlyALimitedPeriod(int forGood, bool noAds, string line)
    {
        using var rig = Title();
        // The 59 seconds show that the displayed time is cut to the minute, 07:04, not rounded up
        // to 07:05.
        ZelvoData.SaveString("NoAdsTime", "2027-01-05T07:04:59");
        rig.H.Prefs.SetInt("setNoAdsFlag", forGood);
        DataMng.NoAdsFlag = noAds;
        CmnMng.mng.ZelvoModal.SetActive(true);
        var text = CmnMng.mng.zelvoMng.NoAdsLimitText;
        Assert.Equal(line, text.GameObject.ActiveSelf ? text.Text : "");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void OnlyTheVideoMissionRefreshesTheModal(int mission, bool refreshed)
    {
        using var rig = Title();
        ZelvoSDK.Logined = true;
        rig.H.Prefs.SetString("recRewardTime", StoredDate.Format(DateTime.Today));
        CmnMng.mng.ZelvoModal.SetActive(true);
        var m = CmnMng.mng.zelvoMng;
        Assert.False(m.ClearText.Enabled);
        // Set after opening, so the modal still shows the earlier state, and for every mission, so
        // the three cases differ only in the id passed to the callback.
        ZelvoSDK.CompleteFlag = ZelvoSDK.MissionSecret.ToDictionary(id => id, _ => true);

        CmnMng.mng.ZVMissionComplete(ZelvoSDK.MissionSecret[mission]);

        // No frame is driven after the callback, so a change here comes from the callback itself
        // and not from the per-frame update.
        Assert.Equal(refreshed, m.ClearText.Enabled);
    }
}
