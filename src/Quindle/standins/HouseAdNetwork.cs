using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.StandIns;

/// <summary>
/// The ad network of the desktop: house ads for the maker's other apps, made and shown in the
/// app itself, so it starts and answers without any network. The start and each load answer at
/// the next frame, or after the setting <see cref="AppConfig.AdDelaySeconds"/> of logical time
/// (to see the paths that wait for an answer); every event is raised on the main thread during a frame.
/// The banner sits at the bottom centre and takes a fresh app every 30 s while shown; the
/// interstitial covers the screen until its "×"; the rewarded video counts down and pays at its
/// end, and closing it earlier pays nothing. The setting <see cref="AppConfig.AdFailures"/>
/// makes loads fail on purpose; it is read at each load.
/// </summary>
public sealed partial class HouseAdNetwork : Component, IAdNetwork
{
    public const string NetworkName = "House";
    public const double BannerRefreshSeconds = 30;
    public const int RewardSeconds = 5;
    // The rewarded clip's loop: a tile each beat, a short slide, a hold, a fade.
    private const double ClipBeat = 0.4, ClipSlide = 0.35, ClipHold = 1.8, ClipCycle = 2.4;

    public HouseAdViews Views;

    public event Action<AdConfiguration> SdkInitialized;
    public event Action<string, AdInfo> BannerLoaded;
    public event Action<string, AdError> BannerLoadFailed;
    public event Action<string, AdInfo> BannerClicked;
    public event Action<string, AdInfo> BannerRevenuePaid;
    // House banners never expand: a click hands the store page to the system instead.
    public event Action<string, AdInfo> BannerExpanded { add { } remove { } }
    public event Action<string, AdInfo> BannerCollapsed { add { } remove { } }
    public event Action<string, AdInfo> InterstitialLoaded;
    public event Action<string, AdError> InterstitialLoadFailed;
    public event Action<string, AdInfo> InterstitialDisplayed;
    public event Action<string, AdInfo> InterstitialClicked;
    public event Action<string, AdInfo> InterstitialRevenuePaid;
    public event Action<string, AdInfo> InterstitialHidden;
    public event Action<string, AdError, AdInfo> InterstitialFailedToDisplay;
    public event Action<string, AdInfo> RewardedLoaded;
    public event Action<string, AdError> RewardedLoadFailed;
    public event Action<string, AdInfo> RewardedDisplayed;
    public event Action<string, AdInfo> RewardedClicked;
    public event Action<string, AdInfo> RewardedRevenuePaid;
    public event Action<string, AdInfo> RewardedHidden;
    public event Action<string, AdError, AdInfo> RewardedFailedToDisplay;
    public event Action<string, AdReward, AdInfo> RewardedReceivedReward;

    private enum Kind { Banner, Interstitial, Rewarded }

    private sealed class Unit(string id, Kind kind)
    {
        public string Id { get; } = id;
        public Kind Kind { get; } = kind;
        public bool Loading, Ready;
        public HouseApp App;
        public AdInfo Info;
    }

    private const string CountdownName = nameof(RewardCountdown);
    // Made once, so the countdown allocates nothing while it runs.
    private string[] countdownTexts;

    private readonly Dictionary<(Kind, string), Unit> units = new();
    private Unit banner;
    private bool bannerShown;
    private Unit showing;
    private double rewardStart;
    private bool starting;
    private int nextApp;

    public bool IsInitialized { get; private set; }
    /// <summary>The full-screen ad on screen now, if any: "interstitial" or "rewarded".</summary>
    public string Showing => showing == null ? null : showing.Kind == Kind.Interstitial ? "interstitial" : "rewarded";

    private TextTable Words => TextTable.Of(Scene);

    protected override void Awake()
    {
        countdownTexts = Enumerable.Range(0, RewardSeconds + 1).Select(s => Words.Format(TextId.AdRewardIn, s)).ToArray();
        Views.Banner.Open.Clicked += () => Open(banner);
        Views.Interstitial.Open.Clicked += () => Open(showing);
        Views.Interstitial.Close.Clicked += () => Close(showing);
        Views.Rewarded.Open.Clicked += () => Open(showing);
        Views.Rewarded.Close.Clicked += () => Close(showing);
    }

    public void SetSdkKey(string key)
    {
        // The key is a secret: only its form is ever mentioned.
        if (key == null || !SdkKeyForm().IsMatch(key))
            Log.Line("House ads: the SDK key is not 86 letters, digits, '-' or '_'; house ads run anyway");
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKeyForm();

    public void InitializeSdk()
    {
        if (IsInitialized || starting) return;
        starting = true;
        Later(() =>
        {
            IsInitialized = true;
            SdkInitialized?.Invoke(new AdConfiguration(NetworkName, "--", TestMode: false));
        });
    }

    public void ShowMediationDebugger()
    {
        Log.Line($"House ads: {(IsInitialized ? "started" : "not started")}, {units.Count} units, on screen: {Showing ?? "nothing"}");
        foreach (var u in units.Values)
            Log.Line($"House ads: {u.Kind} {u.Id}: {(u.Loading ? "loading" : u.Ready ? "ready" : "idle")}, app {u.App?.Key ?? "none"}");
    }

    // Banner.

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (banner != null)
        {
            Log.Line($"House ads: a banner exists already ({banner.Id}); {adUnitId} is not made");
            return;
        }
        banner = UnitFor(Kind.Banner, adUnitId);
        var rt = Views.Banner.Root.GetComponent<RectTransform>();
        var edge = position == BannerPosition.TopCenter ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = edge;
        StartSequence(BannerLoop(banner), nameof(BannerLoop));
    }

    /// <summary>The first load, then a fresh app every refresh while the banner is shown.</summary>
    private IEnumerator BannerLoop(Unit u)
    {
        while (true)
        {
            yield return Delay();
            FinishLoad(u);
            yield return new WaitForSeconds(BannerRefreshSeconds);
            if (!bannerShown) yield return new WaitUntil(() => bannerShown);
        }
    }

    public void ShowBanner(string adUnitId)
    {
        if (!IsBanner(adUnitId)) return;
        bannerShown = true;
        if (banner.Ready) PutBannerUp();
    }

    public void HideBanner(string adUnitId)
    {
        if (banner == null || banner.Id != adUnitId) return; // nothing made yet: nothing to hide
        bannerShown = false;
        Views.Banner.Root.SetActive(false);
    }

    private bool IsBanner(string adUnitId)
    {
        if (banner != null && banner.Id == adUnitId) return true;
        Log.Line($"House ads: no banner {adUnitId} has been made");
        return false;
    }

    private void PutBannerUp()
    {
        Views.Banner.Present(banner.App, Words);
        Views.Banner.Root.SetActive(true);
        BannerRevenuePaid?.Invoke(banner.Id, banner.Info);
    }

    // Interstitial and rewarded.

    public void LoadInterstitial(string adUnitId) => Load(UnitFor(Kind.Interstitial, adUnitId));
    public bool IsInterstitialReady(string adUnitId) => UnitFor(Kind.Interstitial, adUnitId).Ready;
    public void ShowInterstitial(string adUnitId) => ShowFullScreen(UnitFor(Kind.Interstitial, adUnitId));

    public void LoadRewardedAd(string adUnitId) => Load(UnitFor(Kind.Rewarded, adUnitId));
    public bool IsRewardedAdReady(string adUnitId) => UnitFor(Kind.Rewarded, adUnitId).Ready;
    public void ShowRewardedAd(string adUnitId) => ShowFullScreen(UnitFor(Kind.Rewarded, adUnitId));

    private Unit UnitFor(Kind kind, string id)
    {
        if (!units.TryGetValue((kind, id), out var u)) units[(kind, id)] = u = new Unit(id, kind);
        return u;
    }

    /// <summary>A load while one runs, while one is ready or while the ad is on screen is dropped.</summary>
    private void Load(Unit u)
    {
        if (u.Loading || u.Ready || showing == u) return;
        u.Loading = true;
        Later(() => FinishLoad(u));
    }

    private void FinishLoad(Unit u)
    {
        u.Loading = false;
        AdError error = !IsInitialized ? new AdError(-1, "the ad network has not started")
            : AdFailures.Fails(KindName(u.Kind)) ? new AdError(AdError.NoFill, "no fill: failure set by the AdFailures setting")
            : null;
        if (error != null)
        {
            switch (u.Kind)
            {
                case Kind.Banner: BannerLoadFailed?.Invoke(u.Id, error); break;
                case Kind.Interstitial: InterstitialLoadFailed?.Invoke(u.Id, error); break;
                default: RewardedLoadFailed?.Invoke(u.Id, error); break;
            }
            return;
        }
        u.App = HouseApps.All[nextApp++ % HouseApps.All.Length];
        u.Info = new AdInfo(u.Id, KindName(u.Kind).ToUpperInvariant(), NetworkName, u.App.Key);
        u.Ready = true;
        switch (u.Kind)
        {
            case Kind.Banner:
                if (bannerShown) PutBannerUp();
                BannerLoaded?.Invoke(u.Id, u.Info);
                break;
            case Kind.Interstitial: InterstitialLoaded?.Invoke(u.Id, u.Info); break;
            default: RewardedLoaded?.Invoke(u.Id, u.Info); break;
        }
        // The hidden view holds what it will show, so its pictures are made before it opens.
        if (u.Kind != Kind.Banner && (showing == null || ViewOf(showing) != ViewOf(u))) ViewOf(u).Present(u.App, Words);
    }

    private static string KindName(Kind kind) => kind switch
    {
        Kind.Banner => "banner",
        Kind.Interstitial => "interstitial",
        _ => "rewarded",
    };

    private AdCreativeView ViewOf(Unit u) => u.Kind == Kind.Interstitial ? Views.Interstitial : Views.Rewarded;

    private void ShowFullScreen(Unit u)
    {
        var error = showing != null ? new AdError(AdError.AlreadyShowing, "another ad is on screen")
            : !u.Ready ? new AdError(AdError.NotReady, "no ad is loaded for this unit")
            : null;
        if (error != null)
        {
            var info = u.Info ?? new AdInfo(u.Id, KindName(u.Kind).ToUpperInvariant(), NetworkName, "none");
            Soon(() =>
            {
                if (u.Kind == Kind.Interstitial) InterstitialFailedToDisplay?.Invoke(u.Id, error, info);
                else RewardedFailedToDisplay?.Invoke(u.Id, error, info);
            });
            return;
        }
        u.Ready = false;
        showing = u;
        var view = ViewOf(u);
        view.Present(u.App, Words);
        view.Root.SetActive(true);
        Views.InputCover.Enabled = true;
        if (u.Kind == Kind.Rewarded) StartSequence(RewardCountdown(u), CountdownName);
        Soon(() =>
        {
            if (u.Kind == Kind.Interstitial)
            {
                InterstitialDisplayed?.Invoke(u.Id, u.Info);
                InterstitialRevenuePaid?.Invoke(u.Id, u.Info);
            }
            else
            {
                RewardedDisplayed?.Invoke(u.Id, u.Info);
                RewardedRevenuePaid?.Invoke(u.Id, u.Info);
            }
        });
    }

    private IEnumerator RewardCountdown(Unit u)
    {
        rewardStart = Scene.Now;
        for (int left = RewardSeconds; left > 0; left--)
        {
            Views.Rewarded.Countdown.Text = countdownTexts[left];
            yield return new WaitForSeconds(1);
        }
        Views.Rewarded.Countdown.Text = Words[TextId.AdRewardEarned];
        RewardedReceivedReward?.Invoke(u.Id, new AdReward("reward", 1), u.Info);
    }

    protected override void Update()
    {
        if (showing?.Kind != Kind.Rewarded) return;
        var v = Views.Rewarded;
        double t = Scene.Now - rewardStart;
        float progress = (float)Math.Clamp(t / RewardSeconds, 0, 1);
        v.ProgressFill.SizeDelta = new Vector2(v.ProgressWidth * progress, 0);
        // The clip: one numbered tile slides in per beat, the three rest in a line, then fade.
        double cycle = t % ClipCycle;
        float fade = cycle < ClipHold ? 1f : (float)(1 - (cycle - ClipHold) / (ClipCycle - ClipHold));
        for (int i = 0; i < v.Tiles.Length; i++)
        {
            float k = (float)Math.Clamp((cycle - i * ClipBeat) / ClipSlide, 0, 1);
            k = 1 - (1 - k) * (1 - k) * (1 - k);
            float rest = AdViews.RewardedTileX(i);
            v.Tiles[i].AnchoredPosition = new Vector2(rest - (1 - k) * 150, AdViews.RewardedTileY);
            float alpha = k * fade;
            v.TileImages[i].Color = v.TileImages[i].Color.WithAlpha(alpha);
            v.TileNumbers[i].Color = v.TileNumbers[i].Color.WithAlpha(alpha);
        }
    }

    private void Open(Unit u)
    {
        if (u?.App == null) return;
        switch (u.Kind)
        {
            case Kind.Banner: BannerClicked?.Invoke(u.Id, u.Info); break;
            case Kind.Interstitial: InterstitialClicked?.Invoke(u.Id, u.Info); break;
            default: RewardedClicked?.Invoke(u.Id, u.Info); break;
        }
        Scene.Services.System.OpenUrl(u.App.StoreUrl);
    }

    private void Close(Unit u)
    {
        if (u == null || showing != u) return;
        if (u.Kind == Kind.Rewarded) StopSequence(CountdownName);
        ViewOf(u).Root.SetActive(false);
        Views.InputCover.Enabled = false;
        showing = null;
        if (u.Kind == Kind.Interstitial) InterstitialHidden?.Invoke(u.Id, u.Info);
        else RewardedHidden?.Invoke(u.Id, u.Info);
    }

    /// <summary>Raises an answer of the network after the setting's delay, at the next frame for none.</summary>
    private void Later(Action raise) => StartSequence(After(Delay(), raise));

    /// <summary>Raises an event at the next frame, never within the call that caused it.</summary>
    private void Soon(Action raise) => StartSequence(After(null, raise));

    /// <summary>
    /// The wait of the setting <see cref="AppConfig.AdDelaySeconds"/>, read at each answer; null
    /// waits a frame. That frame is asked to come at once rather than at the window's next frame
    /// time: the start-up waits for two such answers before the title fades in.
    /// </summary>
    private object Delay()
    {
        double seconds = AppConfig.Current.AdDelaySeconds;
        if (seconds > 0) return new WaitForSeconds(seconds);
        Scene.Post(NextFrameSoon);
        return null;
    }

    // Posted work ends a window's wait between frames; this one has nothing else to do.
    private static void NextFrameSoon() { }

    private static IEnumerator After(object wait, Action raise)
    {
        yield return wait;
        raise();
    }
}
