using System.Diagnostics;
using Quindle.Config;
using Quindle.Desktop;
using Quindle.Engine;
using Quindle.Notices;
using Quindle.Scenes;
using Quindle.Shell;
using Quindle.StandIns;

namespace Quindle.Bench;

/// <summary>
/// Start-up time to <c>ShowContent</c> with the embedded server, in real time and real frames
/// (headless, one frame every 1/60 s as in a window): the server started the way the desktop
/// starts it (<see cref="EmbeddedServer.Start"/>), the scene built and loaded, each request of
/// the start-up chain from its sending to the frame that took its answer, the house ads' start,
/// the start cover's fade. The first run of the process is the cold one (nothing compiled yet,
/// a new data folder); then warm runs with a new data folder (a first launch) and with the data
/// folder of the run before (a later launch).
/// </summary>
internal static class StartupBench
{
    private const int WarmRuns = 4;
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>The client the scene uses, noting when each request went and when its answer was taken.</summary>
    private sealed class TimedHttp(IHttpClient inner, Stopwatch wall) : IHttpClient
    {
        public readonly List<(string What, double Sent, HttpRequest Request)> Calls = new();
        public readonly Dictionary<HttpRequest, double> Answered = new();

        public HttpRequest Get(string url, double timeoutSeconds, IReadOnlyDictionary<string, string>? headers = null,
            long maxBytes = ReplyLimits.Default) =>
            Note(Label(url, null), inner.Get(url, timeoutSeconds, headers, maxBytes));

        public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, double timeoutSeconds,
            IReadOnlyDictionary<string, string>? headers = null, long maxBytes = ReplyLimits.Default)
        {
            var fields = form.ToList();
            return Note(Label(url, fields.FirstOrDefault(f => f.Key is "Mode" or "mode").Value), inner.PostForm(url, fields, timeoutSeconds, headers, maxBytes));
        }

        private HttpRequest Note(string what, HttpRequest r)
        {
            Calls.Add((what, wall.Elapsed.TotalMilliseconds, r));
            return r;
        }

        private static string Label(string url, string? mode)
        {
            var path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url;
            return mode == null ? path : $"{path} ({mode})";
        }

        /// <summary>Called after each frame: answers taken in it get the frame's time.</summary>
        public void AfterFrame(double ms)
        {
            foreach (var (_, _, r) in Calls)
                if (r.IsDone && !Answered.ContainsKey(r)) Answered[r] = ms;
        }
    }

    private sealed record Timings(double Server, double Scene, double ChainEnd, double AdsStarted, double FadeStart, double Total,
        List<(string What, double Sent, double Answered)> Requests);

    public static bool Run()
    {
        Console.WriteLine("startup: launch to ShowContent with the embedded server (started as the desktop starts it), wall clock,");
        Console.WriteLine("  headless, a frame every 1/60 s; times in ms from launch; an answer counts at the frame that takes it");
        var dir = Directory.CreateTempSubdirectory("quindle-startup").FullName;
        var runs = new List<(string Kind, Timings Run)>();
        try
        {
            runs.Add(("cold, new data folder", Measure(Fresh(dir))));
            for (int i = 0; i < WarmRuns; i++) runs.Add(("warm, new data folder", Measure(Fresh(dir))));
            var kept = Fresh(dir);
            Measure(kept); // fills the folder as a first launch would
            for (int i = 0; i < WarmRuns; i++) runs.Add(("warm, data folder kept", Measure(kept)));
        }
        finally { Directory.Delete(dir, true); }

        Console.WriteLine("  run  kind                     server   scene   chain    ads    fade  ShowContent");
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i].Run;
            Console.WriteLine($"  {i + 1,3}  {runs[i].Kind,-22} {r.Server,7:0.0} {r.Scene,7:0.0} {r.ChainEnd,7:0.0} {r.AdsStarted,7:0.0} {r.FadeStart,7:0.0} {r.Total,9:0.0}");
        }
        Console.WriteLine("  (server: listening (it starts beside the scene); scene: built and loaded; chain: the start-up checks done; ads: the house ads' network started;");
        Console.WriteLine("   fade: the first banner's answer starts the cover's 1.4 s fade; ShowContent: the cover gone)");

        Console.WriteLine();
        Console.WriteLine("  the cold run's requests up to ShowContent (sent -> answer taken, ms from launch):");
        foreach (var (what, sent, answered) in runs[0].Run.Requests)
            Console.WriteLine($"    {sent,7:0.0} -> {answered,7:0.0}  ({answered - sent,6:0.0})  {what}");

        Console.WriteLine();
        Summary("cold, new data folder", runs);
        Summary("warm, new data folder", runs);
        Summary("warm, data folder kept", runs);
        return true;
    }

    private static void Summary(string kind, List<(string Kind, Timings Run)> runs)
    {
        var of = runs.Where(r => r.Kind == kind).Select(r => r.Run).ToList();
        double Median(Func<Timings, double> f)
        {
            var v = of.Select(f).OrderBy(x => x).ToList();
            return v[v.Count / 2];
        }
        double fade = Median(r => r.Total - r.FadeStart);
        Console.WriteLine($"  {kind} (median of {of.Count}): ShowContent {Median(r => r.Total):0} ms = scene {Median(r => r.Scene):0} (server up at {Median(r => r.Server):0}, beside it) + " +
                          $"chain {Median(r => r.ChainEnd - r.Scene):0} + ads {Median(r => r.FadeStart - r.ChainEnd):0} + the cover's fade {fade:0} ms");
    }

    private static string Fresh(string root) => Directory.CreateDirectory(Path.Combine(root, Guid.NewGuid().ToString("N"))).FullName;

    private static Timings Measure(string dir)
    {
        var wall = Stopwatch.StartNew();
        AppConfig.Current = new AppConfig();
        // The server starts beside the scene, as in the app; the chain's requests wait for it.
        var server = EmbeddedServer.Start(AppConfig.Current, dir);
        double serverMs = 0;
        var up = server.Started.ContinueWith(_ => serverMs = wall.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        try
        {
            var services = new EngineServices
            {
                Platform = new PlatformInfo { PersistentDataPath = dir, TemporaryCachePath = Path.Combine(dir, "cache") },
                Preferences = new MemoryPreferences(),
                System = new RecordingSystem(),
                WebViews = new HtmlWebViewFactory(),
            };
            Directory.CreateDirectory(services.Platform.TemporaryCachePath);
            var scene = QuindleScene.Build(services);
            var http = new TimedHttp(new SystemHttpClient(scene, server.Started), wall);
            services.Http = http;
            var clock = FrameClock.Wall();
            clock.Step(scene);
            scene.Load(clock.Now);
            double sceneMs = wall.Elapsed.TotalMilliseconds;
            double chainMs = 0, adsMs = 0, fadeMs = 0;
            var ads = (HouseAdNetwork)services.Ads!;
            long next = Stopwatch.GetTimestamp();
            while (CmnMng.mng.StartCover.ActiveSelf && wall.Elapsed.TotalSeconds < 30)
            {
                clock.Step(scene);
                scene.Tick(clock.Now);
                scene.EndFrame();
                double ms = wall.Elapsed.TotalMilliseconds;
                http.AfterFrame(ms);
                if (chainMs == 0 && !Velmora.mng.ChainRunning) chainMs = ms;
                if (adsMs == 0 && ads.IsInitialized) adsMs = ms;
                if (fadeMs == 0 && !CmnMng.mng.StartCoverLogo.ActiveSelf) fadeMs = ms;
                next += (long)(FrameSeconds * Stopwatch.Frequency);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            double total = wall.Elapsed.TotalMilliseconds;
            if (CmnMng.mng.StartCover.ActiveSelf) throw new InvalidOperationException("the start cover did not lift within 30 s");
            var requests = http.Calls
                .Select(c => (c.What, c.Sent, http.Answered.TryGetValue(c.Request, out var a) ? a : double.NaN))
                .ToList();
            up.Wait();
            return new Timings(serverMs, sceneMs, chainMs, adsMs, fadeMs, total, requests);
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }
}
