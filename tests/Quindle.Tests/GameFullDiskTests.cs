using System.Text.Json;
using Quindle.Engine;
using Quindle.Host;
using Quindle.Server;
using Quindle.Testing;

namespace Quindle.Tests;

/// <summary>
/// The game on a data folder whose disk is full: its timed preferences flush fails, is logged (the
/// log file on that disk fails too), the game runs on, and once there is room again the next
/// flush writes everything.
/// </summary>
public class GameFullDiskTests
{
    /// <summary>Frees the disk once the game has logged its first failed flush.</summary>
    private sealed class RoomOnFirstFailure(string filler) : ILogSink
    {
        public int Failures;
        public void Write(double time, string text)
        {
            if (!text.Contains("Preferences not written")) return;
            if (Interlocked.Increment(ref Failures) == 1) File.Delete(filler);
        }
    }

    [TmpfsFact]
    public void TheGameOnAFullDiskRunsOnAndSavesOnceThereIsRoom()
    {
        using var fs = Tmpfs.TryMount("256k", out var why) ?? throw new InvalidOperationException(why);
        string serverDir = Directory.CreateTempSubdirectory("quindle-full-server-").FullName;
        string script = Path.Combine(serverDir, "run.script");
        // Wall clock: the game's own 2 s flush timer fires during the run, at 2 s (full) and 4 s (room again).
        File.WriteAllText(script, "5.5 dump\n5.6 quit\n");
        var output = new StringWriter();
        try
        {
            var options = AppOptions.Parse(new[] { "--headless", "--clock", "wall", "--data", fs.Dir, "--script", script });
            var room = (RoomOnFirstFailure)null;
            using (var runner = new AppRunner(options, () => new HeadlessFrontend(), output, (config, _) =>
            {
                var server = AppServer.StartAsync(new ServerOptions { DataFolder = serverDir }).GetAwaiter().GetResult();
                config.PointAt(server.BaseAddress);
                return server;
            }))
            {
                // The log file and the preferences are open; now the disk fills.
                room = new RoomOnFirstFailure(fs.Fill());
                using (Log.Attach(room))
                    Assert.Equal(0, runner.Run());
            }
            Assert.Equal(1, room.Failures);
            // It ran on to the end of its script.
            using var dump = JsonDocument.Parse(output.ToString().Trim());
            Assert.Contains("StartBtn", dump.RootElement.GetProperty("active").ToString());
            var prefs = new FilePreferences(Path.Combine(fs.Dir, "prefs.json"));
            Assert.Equal(1, prefs.GetInt("recReviewCnt"));
            Assert.Empty(Directory.GetFiles(fs.Dir, "*.tmp"));
        }
        finally { Directory.Delete(serverDir, recursive: true); }
    }
}
