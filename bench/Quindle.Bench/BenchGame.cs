using Quindle.Config;
using Quindle.Engine.Testing;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Scenes;

namespace Quindle.Bench;

/// <summary>One beat start: its game, its logical time, the time of the frame that ran it, the beat length in force.</summary>
internal readonly record struct BeatRecord(int Game, double Logical, double Frame, float BeatLength);

/// <summary>
/// The audio output stand-in. The game plays a click at every beat start while sound is on, so
/// each call is one beat; it counts them and, when asked, records them.
/// </summary>
internal sealed class BeatProbe : IAudioOutput
{
    public long Beats { get; private set; }
    public List<BeatRecord>? Records { get; init; }
    public int Game { get; set; }

    public void Play(AudioSource source, double due)
    {
        Beats++;
        Records?.Add(new BeatRecord(Game, due, source.Scene.FrameTime, GmMng.ClapTime));
    }
}

/// <summary>Screen capture that does nothing: the bench has no window and should not log.</summary>
internal sealed class NoCapture : IScreenCapture
{
    public void Capture(string path) { }
}

/// <summary>
/// The real game scene, headless, with fakes and a scripted player. A frame is the host's:
/// tick, collect what would be drawn into a reused list, end the frame.
/// </summary>
internal sealed class BenchGame
{
    private readonly List<SpriteDisplay> sprites = new(256);
    private bool inGame;

    public BenchGame(int seed, bool recordBeats)
    {
        Rng.Current = new SystemRandom(seed);
        AppConfig.Current = new AppConfig { AdFailures = "interstitial" };
        AppConfig.Current.PointAt(ServerBase);
        Probe = new BeatProbe { Records = recordBeats ? new List<BeatRecord>(8192) : null };
        Scene = QuindleScene.Build(new EngineServices
        {
            Platform = new PlatformInfo
            {
                PersistentDataPath = Path.Combine(Path.GetTempPath(), "quindle-bench"),
                TemporaryCachePath = Path.Combine(Path.GetTempPath(), "quindle-bench", "cache"),
            },
            Preferences = new MemoryPreferences(), // no "setSoundFlag": sound on, so every beat clicks
            Audio = Probe,
            Capture = new NoCapture(),
        });
        // A healthy maker's server, answered in memory, so the start-up goes straight through;
        // interstitials fail to load so no full-screen ad waits for a close between games.
        Scene.Services.Http = new FakeHttpClient(Scene, MakerServer);
        Scene.Load(0);
        Player = new ScriptedPlayer(Scene);
    }

    private const string ServerBase = "http://maker.bench";

    private static FakeHttpReply? MakerServer(FakeHttpCall call) => call.Field("Mode") switch
    {
        null => FakeHttpReply.Ok(""), // the region check: unknown, the time-zone rule decides
        "CommonInfo" => FakeHttpReply.Ok("[]"),
        "Property" => FakeHttpReply.Ok("""[{"Bundle":"All","Maintenance":"false"},{"Bundle":"Quindl","AndroidVer":"1.0.0","ReviewVer":"0.0.0","AndroidAdMob":"true","AndroidAdMobVideo":"true","Maintenance":"false"}]"""),
        "Nortification" => FakeHttpReply.Ok("null"),
        _ => null,
    };

    public Scene Scene { get; }
    public BeatProbe Probe { get; }
    public ScriptedPlayer Player { get; }
    public int Games { get; private set; }
    /// <summary>The frame time at which each game started (the START release), by game number from 1.</summary>
    public List<double> GameStarts { get; } = new(256) { double.NaN };
    public long InGameFrames { get; private set; }

    /// <summary>A whole frame at time t: the player's input, the frame itself, then bookkeeping.</summary>
    public void Frame(double t)
    {
        Player.BeforeFrame();
        RunFrame(t);
        AfterFrame(t);
    }

    /// <summary>What the host runs each frame, drawing aside.</summary>
    public void RunFrame(double t)
    {
        Scene.Tick(t);
        RenderList.CollectSprites(Scene, sprites);
        Scene.EndFrame();
    }

    public void AfterFrame(double t)
    {
        if (GmMng.startFlag && !inGame)
        {
            Games++;
            Probe.Game = Games;
            GameStarts.Add(t);
        }
        inGame = GmMng.startFlag;
        if (inGame) InGameFrames++;
    }
}
