using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Engine.Testing;
using Quindle.Game;
using Quindle.Scenes;

namespace Quindle.Tests;

/// <summary>Records what was played and when, in logical time.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public List<(double Time, string Clip)> Played { get; } = new();
    public void Play(AudioSource source, double due) => Played.Add((due, source.Clip!.Name));
    /// <summary>As a window's output reports it: how long after its due time a play is heard.</summary>
    public double HeardLatency { get; set; }
}

/// <summary>A random generator that answers from a function, so the computer's moves are known.</summary>
public sealed class FuncRandom(Func<int, int, int> pick) : IRandom
{
    public int Range(int minInclusive, int maxExclusive) => pick(minInclusive, maxExclusive);
}

/// <summary>
/// The real scene, headless, with a manual clock and fakes: tap objects by name, move time,
/// read pads, digits, logs and stored keys. Exact mode unless a frame length is given.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly IRandom previousRandom = Rng.Current;

    /// <param name="showContent">Run the start-up until the start cover is gone, as a player finds the app.</param>
    /// <param name="ads">An ad network in place of the house ads, such as a fake the test answers.</param>
    public GameHarness(double? frameLength = null, IPreferences prefs = null, PlatformInfo platform = null, IRandom random = null,
        bool showContent = true, IAdNetwork ads = null, FakeMakerServer server = null, IInAppReview review = null,
        double velmoraTimeout = 0, string realServer = null, double velmoraBudget = 0)
    {
        // The maker's servers are the fake (or the real one given), whatever else the test configured.
        var serverBase = realServer ?? FakeMakerServer.Base;
        AppConfig.Current.AppServerBaseUrl = AppConfig.Current.WebSiteBaseUrl = serverBase;
        AppConfig.Current.RewardServiceBaseUrl = serverBase + "/";
        Server = server ?? new FakeMakerServer();
        Rng.Current = random ?? new SystemRandom(1234);
        Prefs = prefs ?? new MemoryPreferences();
        Services = new EngineServices
        {
            Platform = platform ?? new PlatformInfo
            {
                PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache,
                // A device clock away from UTC+9, so the region stays as the server says.
                LocalNow = () => new DateTime(2026, 12, 23, 10, 0, 0), UtcNow = () => new DateTime(2026, 12, 23, 10, 0, 0),
            },
            Preferences = Prefs,
            Audio = Audio,
            Capture = Capture,
            System = System,
            Ads = ads,
            Review = review,
        };
        LogCapture = Log.Capture();
        Scene = QuindleScene.Build(Services);
        Http = new FakeHttpClient(Scene, Server.Route);
        Services.Http = realServer != null ? new SystemHttpClient(Scene) : Http;
        var velmora = Scene.Find("Velmora").GetComponent<Quindle.Notices.Velmora>();
        if (velmoraTimeout > 0) velmora.RequestTimeout = velmoraTimeout;
        if (velmoraBudget > 0) velmora.ChainBudget = velmoraBudget;
        Scene.Load();
        Driver = new SceneDriver(Scene, frameLength);
        Driver.Frame();
        if (showContent) Assert.True(RunUntil(() => !Scene.Find("StartCover").ActiveSelf, 60),
            "the start cover never went; the log ends: " + string.Join(" | ", LogCapture.Lines.TakeLast(8)));
        else Assert.True(RunUntil(() => !Quindle.Notices.Velmora.mng.ChainRunning, 120), "the start-up checks never ended");
    }

    public Scene Scene { get; }
    public FakeMakerServer Server { get; }
    public FakeHttpClient Http { get; }
    public SceneDriver Driver { get; }
    public EngineServices Services { get; }
    public IPreferences Prefs { get; }
    public RecordingAudio Audio { get; } = new();
    public RecordingCapture Capture { get; } = new();
    public RecordingSystem System { get; } = new();
    public LogCapture LogCapture { get; }
    public double Now => Driver.Now;

    public GmMng Gm => Scene.Find("GameScene").GetComponent<GmMng>();
    public PadMng Pad(int i) => Scene.Find($"Pad{i}").GetComponent<PadMng>();
    public int[] Numbers => Enumerable.Range(0, 25).Select(i => Pad(i).MyNo).ToArray();
    public int NumberedPads => Numbers.Count(n => n != 0);
    public SpriteDisplay Display(string path) => Scene.Find(path).GetComponent<SpriteDisplay>();

    public void Tap(string name) => Driver.Tap(name);
    public void Press(string name) => Driver.Press(name);
    public void MoveTo(string name) => Driver.Move(name);
    public void Release() => Driver.Release();
    public void Advance(double seconds) => Driver.Advance(seconds);
    public void AdvanceTo(double time) => Driver.AdvanceTo(time);
    public bool RunUntil(Func<bool> condition, double maxSeconds = 600) => Driver.RunUntil(condition, maxSeconds);

    /// <summary>The digits a number display shows, most significant first, blanks as spaces.</summary>
    public string Digits(SpriteDisplay[] displays) =>
        new(displays.Reverse().Select(d => d.Sprite == null ? ' ' : d.Sprite.Id[^1]).ToArray());

    /// <summary>Starts a game and runs to the start of the player's first group.</summary>
    public void StartAndReachPlayerTurn()
    {
        Tap("StartBtn");
        Assert.True(RunUntil(() => GmMng.turnFlag && GmMng.padFlag, 10));
    }

    public void Dispose()
    {
        LogCapture.Dispose();
        Rng.Current = previousRandom;
    }
}
