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

/// <summary>
/// Every overlay holds the taps meant for the title and the game that lie under it, and gives
/// them back when it closes.
/// </summary>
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

    /// <summary>
    /// How an overlay is opened, what shows it is open, and the buttons that close it; it is closed
    /// when what showed it is gone, or, for one that slides away and stays, when Closed says so.
    /// </summary>
    private sealed record Overlay(Action<GameHarness> Open, string Shown, string[] Close, Func<GameHarness, bool> Closed = null)
    {
        public static implicit operator Overlay((Action<GameHarness> Open, string Shown, string[] Close) o) => new(o.Open, o.Shown, o.Close);
    }

    private static readonly Dictionary<string, Overlay> Overlays = new()
    {
        ["privacy page"] = (h => h.Tap("PrivacyBtn"), "WebViewObj/Content", ["WebViewObj/Content/TopObj/CloseBtn"]),
        ["help page"] = (h => h.Tap("HelpBtn"), "HelpScene", ["HelpScene/BackBtn"]),
        ["alert"] = (h =>
        {
            h.Services.Tracking = new DeniedTracking();
            h.Prefs.SetInt("recAttCnt", 99);
            Velmora.mng.CheckATT();
        }, "AlertAtt", ["AttNotAllow"]),
        ["review dialog"] = (h => h.Services.Review.LaunchReviewFlow("review-info"), "ReviewPanel", ["NotNow"]),
        ["share sheet"] = (h => h.Tap("ShareBtn"), "ShareSheetView", ["ShareClose"]),
        ["ranking"] = (h => h.Tap("RankBtn"), "LeaderboardView", ["LeaderboardClose"]),
        ["reward modal"] = (h => h.Tap("ZelvoBtn"), "ZelvoModalCard", ["ZelvoClose"]),
        ["reward portal"] = new(h =>
        {
            h.Tap("ZelvoBtn");
            h.Tap("ZelvoLink");
            // The portal's closing brings the interstitial, over the modal.
        }, "WebviewContent", ["WebviewContent/TopObj/CloseBtn", "InterstitialClose", "ZelvoClose"],
            h => !ZelvoSDK.mng.showFlag && !h.Scene.Find("ZelvoModalCard").ActiveInHierarchy),
        ["interstitial"] = (h => CmnMng.mng.ShowInterstitial(), "InterstitialAd", ["InterstitialClose"]),
        ["rewarded video"] = (h => CmnMng.mng.RewardVideoPlay(), "RewardedAd", ["RewardedClose"]),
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

    /// <summary>The title with all its buttons, sound turned on by a tap, and the overlay open over it.</summary>
    private static GameHarness TitleWithOpen(string overlay)
    {
        // In Japan, so the reward button and the rewarded video are there too.
        var h = new GameHarness(server: new FakeMakerServer { Region = FakeHttpReply.Ok("JP") });
        h.Services.WebViews = new HtmlWebViewFactory();
        Assert.True(h.RunUntil(() => h.Scene.Find("AppBtn0").GetComponent<BoxCollider2D>().Enabled
            && CmnMng.RewardVideoIsReady && h.Scene.Find("ZelvoBtn").ActiveSelf, 30), "the title never got its icons, video and reward button");
        // Taps on the title work before the overlay opens.
        h.Tap("VolumeBtn");
        Assert.Equal(1, h.Prefs.GetInt("setSoundFlag"));

        Overlays[overlay].Open(h);
        h.Advance(3);
        Assert.True(h.Scene.Find(Overlays[overlay].Shown).ActiveInHierarchy, $"the {overlay} did not open");
        return h;
    }

    [Theory]
    [MemberData(nameof(OverlayNames))]
    public void AnOpenOverlayLetsNoTapThroughToTheTitleOrTheGame(string overlay)
    {
        using var h = TitleWithOpen(overlay);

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

    [Theory]
    [MemberData(nameof(OverlayNames))]
    public void AClosedOverlayGivesTheTitleAndTheGameTheirTapsBack(string overlay)
    {
        using var h = TitleWithOpen(overlay);
        foreach (var button in Overlays[overlay].Close)
        {
            h.Tap(button);
            h.Advance(3);
        }
        var closed = Overlays[overlay].Closed ?? (h => !h.Scene.Find(Overlays[overlay].Shown).ActiveInHierarchy);
        Assert.True(closed(h), $"the {overlay} did not close");

        // No cover is left over any button of the title.
        var covered = h.Scene.Find("CmnScene").GetComponentsInChildren<CmnMenu>()
            .Select(m => m.GetComponent<BoxCollider2D>())
            .Where(c => c.Hittable && Physics2D.OverlapPoint(h.Scene, c.WorldCenter) != c)
            .Select(c => $"{c.GameObject.Name} under {Physics2D.OverlapPoint(h.Scene, c.WorldCenter)!.GameObject.Path}");
        Assert.Empty(covered);
        h.Tap("VolumeBtn");
        Assert.Equal(0, h.Prefs.GetInt("setSoundFlag"));
        h.Tap("StartBtn");
        Assert.True(h.RunUntil(() => GmMng.startFlag, 5), $"START did nothing after the {overlay} closed");
    }
}
