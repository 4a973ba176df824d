/*
 * Runs the game scene in a GameHarness with the house ads and checks when they answer, where the
 * banner sits, what a full-screen ad holds back and when a rewarded video pays. Settings are read
 * through the static AppConfig.Current, so a test that wants a delay or a failure replaces it
 * before building the harness, and Dispose puts the earlier one back. A test then finds scene
 * objects by name, taps them and moves logical time on with Advance, AdvanceTo or RunUntil.
 * Results are read from the scene, from the captured log and from static game state such as
 * GmMng.startFlag and CmnMng.RewardVideoIsReady.
 */
using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Presentation;
using Quindle.Shell;
using Quindle.StandIns;

namespace Quindle.Tests;

/// <summary>The house ads that stand in for the ad network on the desktop, in the real scene.</summary>
public class HouseAdTests : IDisposable
{
    /// <summary>
    /// World height of the banner's top edge, screen y 910. The banner test first checks that
    /// conversion, then uses the value as the floor no active sprite may cross.
    /// </summary>
    private const float BannerStripTop = -4.3f;
    /// <summary>
    /// Answers and the fade's end land on a frame, so the timing checks accept up to two frames
    /// over the nominal time: a 1.4 s fade may take until about 1.433 s.
    /// </summary>
    private const double CoverFadeSeconds = 1.4, Frame = 1 / 60.0;
    /// <summary>
    /// xUnit builds a new instance for each test case, so this holds the config from before the
    /// test body replaced it.
    /// </summary>
    private readonly AppConfig previousConfig = AppConfig.Current;

    /// <summary>
    /// Runs after a failed test too; without it a delay or failure setting would leak into later
    /// tests through the static.
    /// </summary>
    public void Dispose() => AppConfig.Current = previousConfig;

    /// <summary>The log's lines with the logical time each was written at.</summary>
    private sealed class TimedLog : ILogSink
    {
        public readonly List<(double Time, string Text)> Lines = new();
        /// <summary>
        /// Shares its lock with At, so a line written from another thread cannot change the list
        /// during a search.
        /// </summary>
        public void Write(double time, string text) { lock (Lines) Lines.Add((time, text)); }
        /// <summary>
        /// Takes the earliest line with the prefix, so later repeats of an event do not matter.
        /// First throws when there is none, which fails the test.
        /// </summary>
        public double At(string start) { lock (Lines) return Lines.First(l => l.Text.StartsWith(start, StringComparison.Ordinal)).Time; }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.7)]
    public void TheAdsAnswerAtTheNextFrameAndTheDelaySettingHoldsEachAnswerAsLong(double delay)
    {
        AppConfig.Current = new AppConfig { AdDelaySeconds = delay };
        var log = new TimedLog();
        // Attached before the harness is built, because the harness constructor already plays
        // through the start and the events timed below.
        using var attached = Log.Attach(log);
        using var h = new GameHarness(); // runs until the start cover is gone

        // The start, then the banner the cover waits for, then the fade: nothing else holds the title.
        double started = log.At("SdkInitializedEvent"), banner = log.At("BannerAdLoadedEvent");
        Assert.InRange(banner - started, delay, delay + 2 * Frame);
        // Time has not moved since the constructor returned, so h.Now is still the moment the
        // cover was found gone.
        Assert.InRange(h.Now - banner, CoverFadeSeconds, CoverFadeSeconds + 2 * Frame);
        Assert.InRange(log.At("InterstitialLoadedEvent") - started, delay, delay + 2 * Frame);
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.7, false)]
    public void AnAnswerDueAtTheNextFrameEndsTheWindowsWaitForThatFrame(double delay, bool wakes)
    {
        AppConfig.Current = new AppConfig { AdDelaySeconds = delay };
        using var h = new GameHarness();
        // Shows that nothing is left over from the start, so the result after the load below comes
        // from that load alone.
        Assert.False(h.Scene.WaitForPosted(TimeSpan.Zero));

        h.Scene.Services.Ads!.LoadRewardedAd("a-unit-not-loaded-yet");
        // A zero timeout makes this a poll. With no delay the answer already counts as posted;
        // with 0.7 s it is still held back and there is nothing to wake for.
        Assert.Equal(wakes, h.Scene.WaitForPosted(TimeSpan.Zero));
    }

    [Fact]
    public void TheBannerSitsInTheStripTheGameLeavesFreeAndOpensTheAppItPromotes()
    {
        using var h = new GameHarness();
        var banner = h.Scene.Find("BannerAd");
        Assert.True(banner.ActiveInHierarchy);
        var (topLeft, size) = banner.GetComponent<RectTransform>().ScreenRect();
        // Centred across: (640 - 320) / 2 = 160. Flush with the bottom: 960 - 50 = 910.
        Assert.Equal(new Vector2(160, 910), topLeft); // bottom centre of the 640 x 960 screen
        Assert.Equal(new Vector2(320, 50), size);
        Assert.Equal(BannerStripTop, h.Scene.MainCamera.ScreenToWorld(topLeft).Y, 3);

        var sprites = new List<SpriteDisplay>();
        RenderList.CollectSprites(h.Scene, sprites);
        foreach (var d in sprites.Where(d => d.GameObject.ActiveInHierarchy))
        {
            // The pivot's share of the scaled height lies below the position: a sprite 2 units
            // high with pivot 0.5 and scale 1 at y -3 reaches down to -4. The check allows 0.001
            // for float rounding.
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
        // Gives a press that did get through time to start a game, so the flag is not merely read
        // too early.
        h.Advance(1);
        Assert.False(GmMng.startFlag); // the press went to the ad's cover

        h.Tap("InterstitialClose");
        Assert.False(ad.ActiveInHierarchy);
        Assert.True(h.LogCapture.Contains("InterstitialAdClosedEvent"));
        // The first loaded line came from the start; the second shows that closing the ad led to
        // another load.
        Assert.True(h.RunUntil(() => h.LogCapture.Lines.Count(l => l.StartsWith("InterstitialLoadedEvent")) == 2, 2));
        h.Tap("StartBtn");
        Assert.True(GmMng.startFlag);
    }

    [Fact]
    public void AReviewPromptDueAtAGameEndWaitsForTheInterstitialToClose()
    {
        var prefs = new MemoryPreferences();
        // Stored before the harness exists so that the game finds it at its start. With this count
        // the first game end makes the prompt due.
        prefs.SetInt("recReviewPlayCnt", 1);
        using var h = new GameHarness(prefs: prefs);
        h.StartAndReachPlayerTurn();
        h.Tap("StopBtn");
        Assert.True(h.RunUntil(() => !GmMng.startFlag, 20));
        var ad = h.Scene.Find("InterstitialAd");
        var review = h.Scene.Find("ReviewPanel");
        Assert.True(ad.ActiveInHierarchy);
        // Three seconds is well beyond the one second the panel gets after the close, so its
        // absence here is down to the open ad.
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
        AppConfig.Current = new AppConfig { AdDelaySeconds = 0.6 }; // the next video is seen loading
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
            // With 0.01 s left the text still says 1 s, so the remaining time is rounded up and
            // the reward is not yet earned.
            h.AdvanceTo(shownAt + 4.99);
            Assert.Equal("Reward in 1 s", countdown.Text);
        }
        else
        {
            Assert.True(h.RunUntil(() => countdown.Text == "Reward earned", 10));
            // Compared to nine decimals: five seconds is a whole number of 1/60 s frames, so the
            // reward falls exactly on one.
            Assert.Equal(5, h.Now - shownAt, 9);
        }
        h.Tap("RewardedClose");
        Assert.False(h.Scene.Find("RewardedAd").ActiveInHierarchy);
        Assert.Equal(!closeEarly, h.LogCapture.Contains("videoResult: True"));
        Assert.False(CmnMng.RewardVideoIsReady);
        Assert.True(h.RunUntil(() => CmnMng.RewardVideoIsReady, 2)); // the next one loads
        // Checked again after the reload, which takes at least the 0.6 s delay. A countdown still
        // running after the early close had only 0.01 s left and would have paid by now.
        Assert.Equal(!closeEarly, h.LogCapture.Contains("RewardedAdReceivedRewardEvent")); // no late reward
    }

    /// <summary>
    /// The three flags say whether the banner shows, an interstitial loads and a rewarded video
    /// becomes ready. The rows show that names match without regard to case or outer spaces, and
    /// that an unknown name is logged while the known ones beside it still apply.
    /// </summary>
    [Theory]
    [InlineData("banner", false, true, true)]
    [InlineData(" Interstitial,rewarded ", true, false, false)]
    [InlineData("all", false, false, false)]
    [InlineData("banner,sometimes", false, true, true)]
    public void TheFailureSettingFailsTheNamedUnitsAndTheContentStartsAnyway(string setting, bool banner, bool interstitial, bool rewarded)
    {
        AppConfig.Current = new AppConfig { AdFailures = setting };
        using var h = new GameHarness(showContent: false, server: new FakeMakerServer { Region = Quindle.Engine.Testing.FakeHttpReply.Ok("JP") });
        Assert.True(h.RunUntil(() => !CmnMng.mng.StartCover.ActiveSelf, 5));
        Assert.Equal(banner, h.Scene.Find("BannerAd").ActiveInHierarchy);
        Assert.Equal(interstitial, h.LogCapture.Contains("InterstitialLoadedEvent"));
        Assert.Equal(!interstitial, h.LogCapture.Contains("InterstitialLoadFailedEvent"));
        Assert.Equal(rewarded, CmnMng.RewardVideoIsReady);
        Assert.Equal(setting.Contains("sometimes"), h.LogCapture.Contains("AdFailures: 'sometimes' is not"));
    }
}
