using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Testing;
using Quindle.Game;
using Quindle.Notices;
using Quindle.Points;
using Quindle.Scenes;
using Quindle.Shell;
using Quindle.Title;

namespace Quindle.Tests;

/// <summary>Every overlay holds the taps meant for the title and the game that lie under it.</summary>
public class OverlayTests
{
    /// <summary>Notes every press that reaches the object it sits on.</summary>
    private sealed class PressRecorder(List<string> pressed) : Component
    {
        protected override void OnPointerDown() => pressed.Add(GameObject.Path);
    }

    private sealed class DeniedTracking : ITrackingAuthorization
    {
        public bool IsAvailable => true;
        public TrackingStatus Status => TrackingStatus.Denied;
        public void Request(Action<TrackingStatus> answered) { }
    }

    /// <summary>How each overlay is opened, and what shows it is open.</summary>
    private static readonly Dictionary<string, (Action<GameHarness> Open, string Shown)> Overlays = new()
    {
        ["privacy page"] = (h => h.Tap("PrivacyBtn"), "WebViewObj/Content"),
        ["help page"] = (h => h.Tap("HelpBtn"), "HelpScene"),
        ["alert"] = (h =>
        {
            h.Services.Tracking = new DeniedTracking();
            h.Prefs.SetInt("recAttCnt", 99);
            Velmora.mng.CheckATT();
        }, "AlertAtt"),
        ["review dialog"] = (h => h.Services.Review.LaunchReviewFlow("review-info"), "ReviewPanel"),
        ["share sheet"] = (h => h.Tap("ShareBtn"), "ShareSheetView"),
        ["ranking"] = (h => h.Tap("RankBtn"), "LeaderboardView"),
        ["reward modal"] = (h => h.Tap("ZelvoBtn"), "ZelvoModalCard"),
        ["reward portal"] = (h =>
        {
            h.Tap("ZelvoBtn");
            h.Tap("ZelvoLink");
        }, "WebviewContent"),
        ["interstitial"] = (h => CmnMng.mng.ShowInterstitial(), "InterstitialAd"),
        ["rewarded video"] = (h => CmnMng.mng.RewardVideoPlay(), "RewardedAd"),
    };

    public static TheoryData<string> OverlayNames => new(Overlays.Keys);

    /// <summary>
    /// A control of an overlay shown at the screen point: a tap there is the overlay's own. A web
    /// page's ground (its frame) is no control: a tap on it only drops a field's focus.
    /// </summary>
    private static bool OverlayButtonAt(Scene scene, Vector2 point) => scene.Canvases
        .Where(c => c.IsActiveAndEnabled)
        .SelectMany(c => c.GameObject.GetComponentsInChildren<UiButton>())
        .Any(b => b.IsActiveAndEnabled && b.Interactable && b.GameObject.ActiveInHierarchy && b.Name != "WebViewFrame"
            && Contains(b.GetComponent<RectTransform>(), point));

    private static bool Contains(RectTransform rt, Vector2 p)
    {
        var (tl, size) = rt.ScreenRect();
        return p.X >= tl.X && p.Y >= tl.Y && p.X <= tl.X + size.X && p.Y <= tl.Y + size.Y;
    }

    [Theory]
    [MemberData(nameof(OverlayNames))]
    public void AnOpenOverlayLetsNoTapThroughToTheTitleOrTheGame(string overlay)
    {
        // In Japan, so the reward button and the rewarded video are there too.
        using var h = new GameHarness(server: new FakeMakerServer { Region = FakeHttpReply.Ok("JP") });
        h.Services.WebViews = new HtmlWebViewFactory();
        Assert.True(h.RunUntil(() => h.Scene.Find("AppBtn0").GetComponent<BoxCollider2D>().Enabled
            && CmnMng.RewardVideoIsReady && h.Scene.Find("ZelvoBtn").ActiveSelf, 30), "the title never got its icons, video and reward button");
        // Taps on the title work before the overlay opens.
        h.Tap("VolumeBtn");
        Assert.Equal(1, h.Prefs.GetInt("setSoundFlag"));

        var (open, shown) = Overlays[overlay];
        open(h);
        h.Advance(3);
        Assert.True(h.Scene.Find(shown).ActiveInHierarchy, $"the {overlay} did not open");

        var pressed = new List<string>();
        var under = h.Scene.Find("CmnScene").GetComponentsInChildren<CmnMenu>().Select(m => m.GameObject)
            .Concat(h.Scene.Find("GameScene").GetComponentsInChildren<GmMenu>().Select(m => m.GameObject))
            .Concat(Enumerable.Range(0, 25).Select(i => h.Scene.Find($"Pad{i}")))
            .ToList();
        foreach (var obj in under) obj.AddComponent(new PressRecorder(pressed));

        var before = StateDump.Write(h.Scene);
        var opened = h.System.Opened.Count;
        int tapped = 0;
        foreach (var obj in under)
        {
            var point = ScreenPoint.Of(h.Scene, obj.Path);
            // Where the overlay has a button of its own, the tap is the overlay's.
            if (OverlayButtonAt(h.Scene, point)) continue;
            h.Driver.PressAt(point);
            h.Driver.ReleaseAt(point);
            tapped++;
        }

        Assert.True(tapped > 20, $"only {tapped} of {under.Count} buttons lie clear of the {overlay}'s own buttons");
        Assert.Empty(pressed);
        Assert.Equal(before, StateDump.Write(h.Scene));
        Assert.Equal(opened, h.System.Opened.Count);
        Assert.False(GmMng.startFlag);
    }
}
