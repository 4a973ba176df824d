using System.Diagnostics;
using System.Text.Json;
using Quindle.Engine;
using Quindle.Host;
using Quindle.Server;

namespace Quindle.Tests;

/// <summary>
/// The preferences file when the process writing it is killed (SIGKILL) at random moments: a child
/// writes and flushes generation after generation and reports each flushed one; after each kill
/// the store must hold the last reported generation or a later one, whole, and the game must start
/// on what is left.
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-kill-").FullName;
    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Starts the writer, lets it report a few generations, kills it; the last generation it reported.</summary>
    private static int RunAndKill(string file, Random random, int afterGenerations)
    {
        var rig = Path.Combine(AppContext.BaseDirectory, "Quindle.FaultRig.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { rig, "prefs", file }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // A writer that hangs ends the round instead of the whole run.
        using var watchdog = new Timer(_ => { try { child.Kill(); } catch (InvalidOperationException) { } }, null, 60_000, Timeout.Infinite);
        try { return ReportedBeforeKill(child, random, afterGenerations); }
        finally
        {
            // A failed check must not leave the writer running.
            if (!child.HasExited) child.Kill();
        }
    }

    private static int ReportedBeforeKill(Process child, Random random, int afterGenerations)
    {
        var errors = child.StandardError.ReadToEndAsync();
        string first = child.StandardOutput.ReadLine();
        if (first == null || !first.StartsWith("start ")) Assert.Fail($"the writer did not start: {first} {errors.Result}");
        int reported = int.Parse(first["start ".Length..]);
        for (int i = 0; i < afterGenerations; i++)
        {
            string line = child.StandardOutput.ReadLine();
            if (line == null) Assert.Fail("the writer stopped by itself: " + errors.Result);
            reported = int.Parse(line);
        }
        // A little more running, so the kill lands at any point of a write, not just after a report.
        if (random.Next(3) > 0) Thread.SpinWait(random.Next(1, 200_000));
        child.Kill(); // SIGKILL on Linux: no handler, no flush, no clean-up
        Assert.True(child.WaitForExit(30_000), "the killed writer did not end");
        // Generations reported before the kill took effect count too; a line cut short does not.
        string rest = child.StandardOutput.ReadToEnd();
        var lines = rest.Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) reported = int.Parse(lines[i]);
        return reported;
    }

    [Fact]
    public void AWriterKilledAtRandomMomentsNeverLosesAFlushedGenerationNorLeavesADamagedFile()
    {
        var random = new Random(20261223);
        using var log = Log.Capture();
        int kills = 30, highest = 0;
        for (int round = 0; round < kills; round++)
        {
            int reported = RunAndKill(PrefsPath, random, random.Next(0, 20));

            // The file itself is whole: no reader has to fall back on the backup.
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
                Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("values").ValueKind);
            var store = new FilePreferences(PrefsPath);
            var values = store.Snapshot();
            int gen = store.GetInt(PrefsGenerations.Key);
            Assert.True(gen >= reported, $"round {round}: generation {reported} was reported flushed, the file holds {gen}");
            Assert.True(PrefsGenerations.Consistent(values, out var why), $"round {round}: {why}");
            // The backup, if any, is a whole older generation: it is what a damaged file would fall back on.
            if (File.Exists(PrefsPath + ".bak"))
            {
                var backup = ReadValues(PrefsPath + ".bak");
                Assert.True(backup.Count > 0 && PrefsGenerations.Consistent(backup, out why),
                    $"round {round}: the backup is not a whole generation ({new FileInfo(PrefsPath + ".bak").Length} bytes) {why}");
                Assert.True((int)backup[PrefsGenerations.Key] <= gen);
            }
            highest = Math.Max(highest, gen);
        }
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        Assert.True(highest > kills, "the writer made too little progress to test anything");

        StartTheGameOn(dir, highest);
    }

    private static IReadOnlyDictionary<string, object> ReadValues(string file)
    {
        // A copy under the store's own name, read by the store itself.
        string probe = Path.Combine(Path.GetDirectoryName(file)!, "probe", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(probe)!);
        File.Copy(file, probe, overwrite: true);
        try { return new FilePreferences(probe).Snapshot(); }
        finally { Directory.Delete(Path.GetDirectoryName(probe)!, recursive: true); }
    }

    /// <summary>A headless start of the game on the folder: it reaches the title and keeps the stored values.</summary>
    private static void StartTheGameOn(string dir, int gen)
    {
        var script = Path.Combine(dir, "start.script");
        File.WriteAllText(script, "2.5 dump\n2.6 quit\n");
        var output = new StringWriter();
        var options = AppOptions.Parse(new[] { "--headless", "--data", dir, "--script", script });
        using (var runner = new AppRunner(options, () => new HeadlessFrontend(), output, (config, _) =>
        {
            var server = AppServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(dir, "server") }).GetAwaiter().GetResult();
            config.PointAt(server.BaseAddress);
            return server;
        }))
        {
            Assert.Equal(0, runner.Run());
        }
        using var dump = JsonDocument.Parse(output.ToString().Trim());
        var active = dump.RootElement.GetProperty("active").EnumerateArray().Select(a => a.GetString()).ToList();
        Assert.Contains(active, a => a.EndsWith("StartBtn", StringComparison.Ordinal));
        Assert.DoesNotContain(active, a => a.EndsWith("StartCover", StringComparison.Ordinal) || a.Contains("AlertNetwork"));
        var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        Assert.DoesNotContain("Preferences", log);
        Assert.DoesNotContain("Exception", log);
        var after = new FilePreferences(Path.Combine(dir, "prefs.json"));
        Assert.Equal(gen, after.GetInt(PrefsGenerations.Key));
        Assert.Equal(PrefsGenerations.Blob(gen), after.GetString("blob"));
    }
}
