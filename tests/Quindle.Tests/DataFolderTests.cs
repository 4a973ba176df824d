using System.Text.Json;
using Quindle.Engine;
using Quindle.Host;
using Quindle.Server;
using Quindle.Testing;

namespace Quindle.Tests;

/// <summary>
/// The app on a data folder it cannot keep anything in: read-only, or on a disk that fills up
/// before the quit. It starts, plays and quits with 0 either way.
/// </summary>
public class DataFolderTests
{
    /// <summary>Runs the headless app on the folder with the script; its exit code, standard output and error.</summary>
    private static (int Code, string Output, string Errors) Run(string dataDir, string script, LogCapture log = null, Action<string> whileOpen = null)
    {
        string serverDir = Directory.CreateTempSubdirectory("quindle-data-server-").FullName;
        string scriptFile = Path.Combine(serverDir, "run.script");
        File.WriteAllText(scriptFile, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        try
        {
            var options = AppOptions.Parse(new[] { "--headless", "--data", dataDir, "--script", scriptFile });
            int code;
            using (var runner = new AppRunner(options, () => new HeadlessFrontend(), output, (config, _) =>
            {
                var server = AppServer.StartAsync(new ServerOptions { DataFolder = serverDir }).GetAwaiter().GetResult();
                config.PointAt(server.BaseAddress);
                return server;
            }, errors))
            {
                whileOpen?.Invoke(dataDir);
                code = runner.Run();
            }
            return (code, output.ToString(), errors.ToString());
        }
        finally { Directory.Delete(serverDir, recursive: true); }
    }

    private static string Listing(string dir) =>
        string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order()
            .Select(f => $"{f} {(File.Exists(f) ? File.ReadAllText(f) : "")}"));

    [TmpfsFact]
    public void OnAReadOnlyFolderTheAppPlaysOnWhatIsStoredKeepsItInMemoryAndSaysSoOnce()
    {
        using var fs = Tmpfs.TryMount("1m", out var why) ?? throw new InvalidOperationException(why);
        File.WriteAllText(Path.Combine(fs.Dir, "prefs.json"), """{"version": 1, "values": {"recBestScr": 18}}""");
        fs.MakeReadOnly();
        string before = Listing(fs.Dir);

        foreach (var dataDir in new[] { fs.Dir, Path.Combine(fs.Dir, "not-there") })
        {
            var (code, output, errors) = Run(dataDir, "2.5 tap StartBtn\n4 dump\n4.1 quit\n");

            Assert.Equal(0, code);
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("nothing will be kept"));
            using var dump = JsonDocument.Parse(output.Trim());
            var game = dump.RootElement.GetProperty("game");
            Assert.True(game.GetProperty("running").GetBoolean()); // START was taken: the game plays
            Assert.Equal(dataDir == fs.Dir ? 18 : 0, game.GetProperty("best").GetInt32());
            // The run's own values live in memory: the seeds are there.
            Assert.Equal(1, dump.RootElement.GetProperty("prefs").GetProperty("recReviewCnt").GetInt32());
            Assert.Equal(before, Listing(fs.Dir));
        }
    }

    [TmpfsFact]
    public void ADiskFullAtTheQuitIsLoggedAndTheAppEndsWith0()
    {
        using var fs = Tmpfs.TryMount("256k", out var why) ?? throw new InvalidOperationException(why);
        using var log = Log.Capture();
        // The log file and the preferences are open, then the disk fills and stays full.
        var (code, _, errors) = Run(fs.Dir, "2.5 tap StartBtn\n3 quit\n", whileOpen: dir => fs.Fill());

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.True(log.Contains("Preferences not written"), "the failed write at the quit is not logged");
        Assert.Empty(Directory.GetFiles(fs.Dir, "*.tmp"));
    }
}
