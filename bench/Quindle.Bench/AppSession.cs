using System.Diagnostics;
using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Points;
using Quindle.Scenes;
using Quindle.Server;
using Quindle.Shell;
using Quindle.StandIns;

namespace Quindle.Bench;

/// <summary>The parts of the app a round goes through, in order; each frame belongs to one.</summary>
internal enum Phase { StartUp, Title, Help, Leaderboard, RewardModal, Portal, Interstitial, Rewarded, Game }

/// <summary>One frame as the session saw it: its phase, cost, main-thread bytes and what it carried.</summary>
internal readonly record struct FrameRecord(Phase Phase, long Ticks, long Bytes, bool Quiet, bool Input, int Beats);

/// <summary>
/// The whole app, headless, against the real companion server on the loopback address: the
/// start-up, then rounds of the title with the banner, the help pages, the leaderboard, the
/// reward modal and its portal (the HTML web view), the interstitial its closing brings, a
/// rewarded video, and a game with the banner on played by <see cref="ScriptedPlayer"/>, ended
/// by an interstitial. Frame n runs at logical time n/fps. Before each frame the session waits
/// until every request in flight has been answered, so a reply always lands in the frame after
/// its request and runs are repeatable whatever the machine's load; that wait is not timed.
/// </summary>
internal sealed class AppSession : IDisposable
{
    private const double GlidePixelsPerFrame = 9;
    private static readonly TimeSpan ReplyLimit = TimeSpan.FromSeconds(30);
    private readonly List<SpriteDisplay> sprites = new(256);
    private readonly AppServer server;
    private readonly string dir;
    private readonly int fps;
    private readonly FrameClock clock;
    private readonly IEnumerator<Phase> script;
    private Vector2 pointer, glideTo;
    private bool pointerQueued, inGame;

    public AppSession(int fps, int seed, bool recordBeats)
    {
        this.fps = fps;
        clock = FrameClock.FixedFrame(fps);
        dir = Directory.CreateTempSubdirectory("quindle-session").FullName;
        // The server answers "JP" for the region, so the reward modal, its portal and rewarded videos are offered.
        server = AppServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(dir, "server"), DefaultCountry = "JP" })
            .GetAwaiter().GetResult();
        Rng.Current = new SystemRandom(seed);
        AppConfig.Current = new AppConfig();
        AppConfig.Current.PointAt(server.BaseAddress);
        Probe = new BeatProbe { Records = recordBeats ? new List<BeatRecord>(8192) : null };
        var services = new EngineServices
        {
            Platform = new PlatformInfo { PersistentDataPath = dir, TemporaryCachePath = Path.Combine(dir, "cache") },
            Preferences = new MemoryPreferences(), // sound on: every beat clicks
            Audio = Probe,
            Capture = new NoCapture(),
            System = new RecordingSystem(),
            WebViews = new HtmlWebViewFactory(),
        };
        Directory.CreateDirectory(services.Platform.TemporaryCachePath);
        Scene = QuindleScene.Build(services);
        services.Http = new SystemHttpClient(Scene);
        Scene.Load(0);
        Player = new ScriptedPlayer(Scene);
        pointer = glideTo = new Vector2(Scene.Platform.ScreenWidth / 2f, Scene.Platform.ScreenHeight / 2f);
        script = Script();
    }

    public Scene Scene { get; }
    public BeatProbe Probe { get; }
    public ScriptedPlayer Player { get; }
    public int Rounds { get; private set; }
    public int Games { get; private set; }
    public List<double> GameStarts { get; } = new(64) { double.NaN };
    /// <summary>What the player saw of each kind, for the report: interstitials, rewarded videos, portal pages.</summary>
    public int Interstitials { get; private set; }
    public int RewardedVideos { get; private set; }
    public int PortalOpenings { get; private set; }
    public double Now => clock.Now;

    private HouseAdNetwork Ads => (HouseAdNetwork)Scene.Services.Ads!;

    /// <summary>Runs one frame; throws <see cref="InvalidOperationException"/> when the app does not get where the round goes.</summary>
    public FrameRecord Frame()
    {
        pointerQueued = false;
        var phase = Advance();
        Settle();
        clock.Step(Scene);
        double t = clock.Now;
        bool input = pointerQueued;
        bool quiet = !input && !(Scene.NextDueTime() <= t);
        long beatsBefore = Probe.Beats;

        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Scene.Tick(t);
        RenderList.CollectSprites(Scene, sprites);
        Scene.EndFrame();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;

        if (GmMng.startFlag && !inGame)
        {
            Games++;
            Probe.Game = Games;
            GameStarts.Add(t);
        }
        inGame = GmMng.startFlag;
        return new FrameRecord(phase, t1 - t0, bytes, quiet, input, (int)(Probe.Beats - beatsBefore));
    }

    private Phase Advance()
    {
        if (!script.MoveNext()) throw new InvalidOperationException("the session's script ended");
        return script.Current;
    }

    /// <summary>Every request in flight answered and posted, so it lands in the coming frame.</summary>
    private void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (Scene.OutsideWorkPending > 0)
        {
            Scene.WaitForOutsideWork(ReplyLimit);
            if (watch.Elapsed > ReplyLimit) throw new InvalidOperationException($"a request to the server got no answer in {ReplyLimit.TotalSeconds:0} s");
        }
    }

    // ---- the script: each yield is one frame in that phase

    private IEnumerator<Phase> Script()
    {
        foreach (var p in Until(Phase.StartUp, () => !CmnMng.mng.StartCover.ActiveSelf, 30, "the start cover to lift")) yield return p;
        while (true)
        {
            foreach (var p in Round()) yield return p;
            Rounds++;
        }
    }

    private const string ReviewPanel = "ReviewDialog/ReviewCanvas/ReviewPanel";

    private IEnumerable<Phase> Round()
    {
        // The title with the banner, the pointer wandering over the menu.
        glideTo = PointOf("HelpBtn");
        foreach (var p in For(Phase.Title, 10)) yield return p;
        // After a few games the review prompt covers the title until it is answered.
        if (Scene.Find(ReviewPanel) is { ActiveInHierarchy: true })
            foreach (var p in Tap(Phase.Title, ReviewPanel + "/ReviewCard/NotNow")) yield return p;

        foreach (var p in Tap(Phase.Help, "HelpBtn")) yield return p;
        foreach (var p in Until(Phase.Help, () => !CmnMng.processFlag, 5, "the help pages to fade in")) yield return p;
        foreach (var p in For(Phase.Help, 4)) yield return p;
        foreach (var p in Tap(Phase.Help, "HelpScene/BackBtn")) yield return p;
        foreach (var p in Until(Phase.Help, () => !Scene.Find("HelpScene")!.ActiveSelf && !CmnMng.processFlag, 5, "the help pages to close")) yield return p;

        var board = (ServerLeaderboard)Scene.Services.GameServices!;
        foreach (var p in Tap(Phase.Leaderboard, "RankBtn")) yield return p;
        foreach (var p in Until(Phase.Leaderboard, () => board.State is "shown" or "failed", 10, "the leaderboard to load")) yield return p;
        if (board.State != "shown") throw new InvalidOperationException("the leaderboard failed to load");
        foreach (var p in For(Phase.Leaderboard, 3)) yield return p;
        foreach (var p in Tap(Phase.Leaderboard, "LeaderboardClose")) yield return p;
        foreach (var p in Until(Phase.Leaderboard, () => !CmnMng.processFlag, 2, "the leaderboard to close")) yield return p;

        foreach (var p in Tap(Phase.RewardModal, "ZelvoBtn")) yield return p;
        foreach (var p in For(Phase.RewardModal, 2)) yield return p;

        var sdk = ZelvoSDK.mng;
        foreach (var p in Tap(Phase.Portal, "ZelvoLink")) yield return p;
        foreach (var p in Until(Phase.Portal, () => sdk.webView is HtmlWebView { IsLoading: false } && sdk.CloseButton.Interactable, 10, "the portal's page")) yield return p;
        PortalOpenings++;
        glideTo = PointOf("ZelvoSDK/CloseBtn");
        foreach (var p in For(Phase.Portal, 5)) yield return p;
        foreach (var p in Tap(Phase.Portal, "ZelvoSDK/CloseBtn")) yield return p;
        foreach (var p in Until(Phase.Portal, () => !sdk.showFlag, 3, "the portal to slide away")) yield return p;

        // Closing the portal shows the interstitial and the banner again.
        foreach (var p in Interstitial()) yield return p;

        // The modal's video, as its button plays it.
        foreach (var p in Until(Phase.Rewarded, () => CmnMng.RewardVideoIsReady, 70, "a rewarded video to load")) yield return p;
        CmnMng.mng.zelvoMng.OnVideoButton();
        foreach (var p in Until(Phase.Rewarded, () => Ads.Showing == "rewarded", 2, "the rewarded video to show")) yield return p;
        RewardedVideos++;
        foreach (var p in For(Phase.Rewarded, HouseAdNetwork.RewardSeconds + 0.5)) yield return p;
        foreach (var p in Tap(Phase.Rewarded, "RewardedClose")) yield return p;
        foreach (var p in Tap(Phase.RewardModal, "ZelvoClose")) yield return p;
        foreach (var p in For(Phase.RewardModal, 0.5)) yield return p;

        // A whole game, then the interstitial of its end.
        int before = Games;
        for (long i = 0; !(Games > before && !GmMng.startFlag); i++)
        {
            if (i > 900L * fps) throw new InvalidOperationException($"the game of round {Rounds + 1} did not end in 900 s");
            Player.BeforeFrame();
            pointerQueued = Player.InputQueued;
            yield return Phase.Game;
        }
        // In Japan a game's end shows the interstitial every third time only.
        if (Ads.Showing == "interstitial")
            foreach (var p in Interstitial()) yield return p;
        if (Scene.Find("ReviewPanel") is { ActiveInHierarchy: true })
            foreach (var p in Tap(Phase.Title, "NotNow")) yield return p;
    }

    private IEnumerable<Phase> Interstitial()
    {
        foreach (var p in Until(Phase.Interstitial, () => Ads.Showing == "interstitial", 2, "the interstitial to show")) yield return p;
        Interstitials++;
        glideTo = PointOf("InterstitialClose");
        foreach (var p in For(Phase.Interstitial, 3)) yield return p;
        foreach (var p in Tap(Phase.Interstitial, "InterstitialClose")) yield return p;
    }

    /// <summary>Frames for a while, the pointer gliding towards its target as a mouse does.</summary>
    private IEnumerable<Phase> For(Phase phase, double seconds)
    {
        long n = (long)Math.Round(seconds * fps);
        for (long i = 0; i < n; i++)
        {
            Glide();
            yield return phase;
        }
    }

    private IEnumerable<Phase> Until(Phase phase, Func<bool> done, double maxSeconds, string what)
    {
        long n = (long)Math.Round(maxSeconds * fps);
        for (long i = 0; !done(); i++)
        {
            if (i >= n) throw new InvalidOperationException($"waited {maxSeconds} s for {what} in round {Rounds + 1} ({phase})");
            Glide();
            yield return phase;
        }
    }

    /// <summary>A press before one frame, its release before the next, at the object's screen point.</summary>
    private IEnumerable<Phase> Tap(Phase phase, string name)
    {
        if (Scene.Find(name) is not { ActiveInHierarchy: true })
            throw new InvalidOperationException($"{name} is not shown in round {Rounds + 1} ({phase})");
        var at = PointOf(name);
        pointer = glideTo = at;
        Scene.Pointer.Move(at);
        Scene.Pointer.Down(at);
        pointerQueued = true;
        yield return phase;
        Scene.Pointer.Up(at);
        pointerQueued = true;
        yield return phase;
    }

    private Vector2 PointOf(string name) => ScreenPoint.Of(Scene, name);

    private void Glide()
    {
        var gap = glideTo - pointer;
        float length = gap.Length();
        if (length < 0.5f) return;
        pointer = length <= GlidePixelsPerFrame ? glideTo : pointer + gap * (float)(GlidePixelsPerFrame / length);
        Scene.Pointer.Move(pointer);
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
