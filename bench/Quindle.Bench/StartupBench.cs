using System.Diagnostics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Notices;
using Quindle.Scenes;
using Quindle.Server;
using Quindle.Shell;

namespace Quindle.Bench;

/// <summary>
/// Start-up time with the embedded server, in real time: from launch (server start) through the
/// four start-up checks and the ad start to <c>ShowContent</c>, which ends the start cover's
/// 1.4 s fade. Several cold and warm runs; each with a fresh data folder.
/// </summary>
internal static class StartupBench
{
    private const int Runs = 5;

    public static bool Run()
    {
        Console.WriteLine("startup: launch to ShowContent with the embedded server, wall clock, headless, 60 fps frames");
        var totals = new List<double>();
        for (int run = 0; run < Runs; run++)
        {
            var dir = Directory.CreateTempSubdirectory("quindle-startup").FullName;
            try
            {
                var t = Measure(dir);
                totals.Add(t.Total);
                Console.WriteLine($"  run {run + 1}: server {t.Server,6:0.0} ms, scene {t.Scene,6:0.0} ms, checks done {t.Checks,7:0.0} ms, ShowContent {t.Total,7:0.0} ms");
            }
            finally { Directory.Delete(dir, true); }
        }
        var warm = totals.Skip(1).OrderBy(x => x).ToList();
        Console.WriteLine($"  first (cold) run {totals[0]:0} ms; warm runs median {warm[warm.Count / 2]:0} ms " +
                          "(of which 1400 ms is the cover's fade and about 700 ms the house ads' simulated start)");
        return true;
    }

    private static (double Server, double Scene, double Checks, double Total) Measure(string dir)
    {
        var wall = Stopwatch.StartNew();
        var server = AppServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(dir, "server") }).GetAwaiter().GetResult();
        double serverMs = wall.Elapsed.TotalMilliseconds;
        try
        {
            AppConfig.Current = new AppConfig();
            AppConfig.Current.PointAt(server.BaseAddress);
            var services = new EngineServices
            {
                Platform = new PlatformInfo { PersistentDataPath = dir, TemporaryCachePath = dir },
                Preferences = new MemoryPreferences(),
            };
            var scene = QuindleScene.Build(services);
            services.Http = new SystemHttpClient(scene);
            var clock = new WallClock();
            scene.Load(clock.Now);
            double sceneMs = wall.Elapsed.TotalMilliseconds;
            double checksMs = 0;
            while (CmnMng.mng.StartCover.ActiveSelf && wall.Elapsed.TotalSeconds < 30)
            {
                scene.Tick(clock.Now);
                scene.EndFrame();
                if (checksMs == 0 && !Velmora.mng.ChainRunning) checksMs = wall.Elapsed.TotalMilliseconds;
                Thread.Sleep(1000 / 60);
            }
            return (serverMs, sceneMs, checksMs, wall.Elapsed.TotalMilliseconds);
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }
}
