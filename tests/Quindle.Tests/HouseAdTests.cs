using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Presentation;
using Quindle.Shell;
using Quindle.StandIns;

namespace Quindle.Tests;

/// <summary>The house ads that stand in for the ad network on the desktop, in the real scene.</summary>
public class HouseAdTests
{
    private const float BannerStripTop = -4.3f;

    [Fact]
    public void TheBannerSitsInTheStripTheGameLeavesFreeAndOpensTheAppItPromotes()
    {
        using var h = new GameHarness();
        var banner = h.Scene.Find("BannerAd");
        Assert.True(banner.ActiveInHierarchy);
        var (topLeft, size) = banner.GetComponent<RectTransform>().ScreenRect();
        Assert.Equal(new Vector2(160, 910), topLeft); // bottom centre of the 640 x 960 screen
        Assert.Equal(new Vector2(320, 50), size);
        Assert.Equal(BannerStripTop, h.Scene.MainCamera.ScreenToWorld(topLeft).Y, 3);

        var sprites = new List<SpriteDisplay>();
        RenderList.CollectSprites(h.Scene, sprites);
        foreach (var d in sprites.Where(d => d.GameObject.ActiveInHierarchy))
        {
            float bottom = d.GameObject.WorldPosition.Y - d.Sprite.WorldSize.Y * d.Sprite.Pivot.Y * d.GameObject.WorldScale.Y;
            Assert.True(bottom >= BannerStripTop - 0.001f, $"{d.GameObject.Path} reaches down to {bottom}");
        }

        Assert.Equal(TextTable.English[HouseApps.All[0].Name], h.Scene.Find("BannerTitle").GetComponent<UiText>().Text);
        h.Tap("BannerAd");
        Assert.Equal(new[] { HouseApps.All[0].StoreUrl }, h.System.Opened);
    }

    [Fact]
    public void AnInterstitialAtAGameEndHoldsTheGameUntilItsCloseButton()
    {
        using var h = new GameHarness();
        h.StartAndReachPlayerTurn();
        h.Tap("StopBtn");
        Assert.True(h.RunUntil(() => !GmMng.startFlag, 20));
        var ad = h.Scene.Find("InterstitialAd");
        Assert.True(ad.ActiveInHierarchy);

        h.Tap("StartBtn");
        h.Advance(1);
        Assert.False(GmMng.startFlag); // the press went to the ad's cover

        h.Tap("InterstitialClose");
        Assert.False(ad.ActiveInHierarchy);
        Assert.True(h.LogCapture.Contains("InterstitialAdClosedEvent"));
        Assert.True(h.RunUntil(() => h.LogCapture.Lines.Count(l => l.StartsWith("InterstitialLoadedEvent")) == 2, 2));
        h.Tap("StartBtn");
        Assert.True(GmMng.startFlag);
    }

    [Fact]
    public void AReviewPromptDueAtAGameEndWaitsForTheInterstitialToClose()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("recReviewPlayCnt", 1);
        using var h = new GameHarness(prefs: prefs);
        h.StartAndReachPlayerTurn();
        h.Tap("StopBtn");
        Assert.True(h.RunUntil(() => !GmMng.startFlag, 20));
        var ad = h.Scene.Find("InterstitialAd");
        var review = h.Scene.Find("ReviewPanel");
        Assert.True(ad.ActiveInHierarchy);
        h.Advance(3);
        Assert.False(review.ActiveSelf);

        h.Tap("InterstitialClose");
        Assert.True(h.RunUntil(() => review.ActiveSelf, 1));
        Assert.False(ad.ActiveInHierarchy);
    }

    [Fact]
    public void AReviewPromptWithNoInterstitialOpensAtTheGameEnd()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("recReviewPlayCnt", 1);
        using var h = new GameHarness(prefs: prefs);
        CmnMng.InstCnt = 1; // the cycle's turn without an ad
        h.StartAndReachPlayerTurn();
        h.Tap("StopBtn");
        Assert.True(h.RunUntil(() => h.Scene.Find("ReviewPanel").ActiveSelf, 20));
        Assert.False(h.Scene.Find("InterstitialAd").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRewardedVideoPaysAtTheEndOfItsCountdownAndNotWhenClosedBefore(bool closeEarly)
    {
        using var h = new GameHarness(showContent: false);
        DataMng.Area = "JP";
        Assert.True(h.RunUntil(() => CmnMng.RewardVideoIsReady, 5));
        CmnMng.RewardType = "ZelvoDouble";
        CmnMng.mng.RewardVideoPlay();
        double shownAt = h.Now;
        var countdown = h.Scene.Find("RewardedCountdown").GetComponent<UiText>();
        Assert.Equal("Reward in 5 s", countdown.Text);
        Assert.True(h.Scene.Find("RewardedClose").ActiveInHierarchy); // closable from the start

        if (closeEarly)
        {
            h.AdvanceTo(shownAt + 4.99);
            Assert.Equal("Reward in 1 s", countdown.Text);
        }
        else
        {
            Assert.True(h.RunUntil(() => countdown.Text == "Reward earned", 10));
            Assert.Equal(5, h.Now - shownAt, 9);
        }
        h.Tap("RewardedClose");
        Assert.False(h.Scene.Find("RewardedAd").ActiveInHierarchy);
        Assert.Equal(!closeEarly, h.LogCapture.Contains("videoResult: True"));
        Assert.False(CmnMng.RewardVideoIsReady);
        Assert.True(h.RunUntil(() => CmnMng.RewardVideoIsReady, 2)); // the next one loads
        Assert.Equal(!closeEarly, h.LogCapture.Contains("RewardedAdReceivedRewardEvent")); // no late reward
    }

    [Theory]
    [InlineData("banner", false, true, true)]
    [InlineData(" Interstitial,rewarded ", true, false, false)]
    [InlineData("all", false, false, false)]
    [InlineData("banner,sometimes", false, true, true)]
    public void TheFailureSettingFailsTheNamedUnitsAndTheContentStartsAnyway(string setting, bool banner, bool interstitial, bool rewarded)
    {
        var previous = AppConfig.Current;
        AppConfig.Current = new AppConfig { AdFailures = setting };
        try
        {
            using var h = new GameHarness(showContent: false, server: new FakeMakerServer { Region = Quindle.Engine.Testing.FakeHttpReply.Ok("JP") });
            Assert.True(h.RunUntil(() => !CmnMng.mng.StartCover.ActiveSelf, 5));
            Assert.Equal(banner, h.Scene.Find("BannerAd").ActiveInHierarchy);
            Assert.Equal(interstitial, h.LogCapture.Contains("InterstitialLoadedEvent"));
            Assert.Equal(!interstitial, h.LogCapture.Contains("InterstitialLoadFailedEvent"));
            Assert.Equal(rewarded, CmnMng.RewardVideoIsReady);
            Assert.Equal(setting.Contains("sometimes"), h.LogCapture.Contains("AdFailures: 'sometimes' is not"));
        }
        finally { AppConfig.Current = previous; }
    }
}
