/*
 * Runs the embedded server inside the test process and checks which folder it keeps its data in,
 * what it waits for before starting, and how the game behaves while it is late or has failed.
 * RunOn drives the server alone and returns the folder named in its log line. RunGame runs the
 * whole app headless on the server a delegate supplies and returns the dumped objects with the
 * log. Both take their evidence from the captured log, so capture has to begin before the server
 * starts.
 */
using System.Text.Json;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Host;
using Quindle.Testing;

namespace Quindle.Desktop.Tests;

public class EmbeddedServerTests
{
    /// <summary>Starts the server on the data folder, asks it the first start-up question, stops it; the folder it ran from.</summary>
    private static async Task<string> RunOn(string dataDir)
    {
        using var log = Log.Capture();
        var config = new AppConfig();
        var server = EmbeddedServer.Start(config, dataDir);
        await server.Started;
        // Single fails on no such line as well as on two, so this also proves one start. The path
        // is taken as everything after "its data in ", which works only while the path ends the
        // log line.
        var started = Assert.Single(log.Lines, l => l.StartsWith("Embedded server at"));
        string folder = started[(started.IndexOf("its data in ", StringComparison.Ordinal) + "its data in ".Length)..];
        try
        {
            using var http = new HttpClient();
            // TrimEnd leaves exactly one slash before the path whether or not the base address
            // ends with one.
            var region = await http.GetAsync(config.AppServerBaseUrl.TrimEnd('/') + "/rizuz/ipcheck_v2.php");
            Assert.True(region.IsSuccessStatusCode);
            // Checked while the server still runs, because the callers expect the folder to be
            // gone after the stop.
            Assert.NotEmpty(Directory.GetFiles(folder));
        }
        finally { await server.DisposeAsync(); }
        // Returned only after the stop has been awaited, so a caller can test at once whether the
        // folder was removed.
        return folder;
    }

    [Fact]
    public async Task OnADataFolderThatCannotBeWrittenItRunsFromATemporaryFolderThatGoesWithIt()
    {
        // Nothing can be made under /proc, whoever runs the test.
        var folder = await RunOn("/proc/quindle-data");
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.False(Directory.Exists(folder));
    }

    [TmpfsFact]
    public async Task OnADiskTooFullForANewDatabaseItRunsFromATemporaryFolderToo()
    {
        // A mount that fails ends the test with its reason instead of letting it go on against an
        // ordinary folder.
        using var fs = Tmpfs.TryMount("64k", out var why) ?? throw new InvalidOperationException(why);
        fs.Fill();
        var folder = await RunOn(fs.Dir);
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task GivenTheWindowsOpeningItStartsOnlyAfterItAndNotAtAllWhenStoppedOrCancelledFirst()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-after-").FullName;
        try
        {
            using var log = Log.Capture();
            var opening = new TaskCompletionSource();
            var server = EmbeddedServer.Start(new AppConfig(), dir, after: opening.Task);
            // Time for a server that ignores the opening to give itself away; without the pause
            // the next two checks could pass merely by being early.
            await Task.Delay(300);
            Assert.False(server.Started.IsCompleted);
            Assert.False(Directory.Exists(Path.Combine(dir, "server")));
            opening.SetResult();
            await server.Started.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Contains(log.Lines, l => l.StartsWith("Embedded server at"));
            await server.DisposeAsync();

            // A window that never opened: the stop does not wait for it.
            var stopped = EmbeddedServer.Start(new AppConfig(), dir, after: new TaskCompletionSource().Task);
            // The opening here can never complete, so a stop that waited for it would hang; the
            // limit turns that into a TimeoutException.
            await stopped.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            var failed = new TaskCompletionSource();
            var cancelled = EmbeddedServer.Start(new AppConfig(), dir, after: failed.Task);
            failed.SetCanceled();
            // Awaiting would throw if Started were cancelled or faulted, so it must complete
            // normally even when no server came up. Completion alone therefore does not mean the
            // server is running.
            await cancelled.Started.WaitAsync(TimeSpan.FromSeconds(5));
            await cancelled.DisposeAsync();
            // Three servers were made on this log and only the first may have written the line.
            Assert.Single(log.Lines, l => l.StartsWith("Embedded server at"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>An embedded server whose requests are held, besides, until the app has drawn a frame.</summary>
    private sealed class AfterFirstFrame(EmbeddedServer server, Task firstFrame) : IStartingServer
    {
        /// <summary>
        /// Completes when both tasks have, in either order; a server failure also shows only after
        /// the first frame. Built once, so all readers share one task.
        /// </summary>
        public Task Started { get; } = Task.WhenAll(firstFrame, server.Started);
        public ValueTask DisposeAsync() => server.DisposeAsync();
    }

    /// <summary>
    /// A headless run of the game on the server <paramref name="start"/> gives, dumped at 3.5 s (the
    /// start cover gone by then on a working chain): the active objects, and the log.
    /// </summary>
    private static (string Active, string Log) RunGame(Func<AppConfig, string, IStartingServer> start,
        Action<IStartingServer> atWindow = null, Action<IStartingServer> atFrame = null)
    {
        var dir = Directory.CreateTempSubdirectory("quindle-late-server-").FullName;
        var script = Path.Combine(dir, "run.script");
        File.WriteAllText(script, "3.5 dump\n3.6 quit\n");
        var output = new StringWriter();
        var data = Path.Combine(dir, "data");
        // Declared before the runner because its delegates capture the variable. It is null until
        // the server factory has run, so a callback that comes earlier receives null.
        IStartingServer server = null;
        try
        {
            using var log = Log.Capture();
            var options = AppOptions.Parse(new[] { "--headless", "--data", data, "--script", script });
            // The inner block disposes the runner before the log is joined and the folder, which
            // holds its data, is deleted.
            using (var runner = new AppRunner(options, () =>
                   {
                       atWindow?.Invoke(server);
                       return new HeadlessFrontend();
                   }, output, (config, _) => server = start(config, data)))
            {
                runner.BeforeFrame = _ => atFrame?.Invoke(server);
                Assert.Equal(0, runner.Run());
            }
            // The output must be one JSON document once trimmed; a second dump in the script would
            // make the parse fail.
            using var dump = JsonDocument.Parse(output.ToString().Trim());
            return (dump.RootElement.GetProperty("active").ToString(), string.Join("\n", log.Lines));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheWindowOpensAndDrawsBeforeTheServerIsUpAndTheStartUpChainWaitsForItThenGoesOn()
    {
        var firstFrame = new TaskCompletionSource();
        // The window callback accepts a server not yet made as well as one not yet started. The
        // frame callback comes again with later frames, hence TrySetResult, since SetResult throws
        // the second time.
        var (active, log) = RunGame((config, data) => new AfterFirstFrame(EmbeddedServer.Start(config, data), firstFrame.Task),
            atWindow: server => Assert.False(server?.Started.IsCompleted ?? false),
            atFrame: _ => firstFrame.TrySetResult());
        Assert.Contains("Embedded server at", log);
        Assert.DoesNotContain("AlertNetwork", active);
        Assert.DoesNotContain("StartCover", active);
        Assert.Contains("StartBtn", active);
    }

    [Fact]
    public void AServerThatFailsToStartEndsInTheNetworkAlert()
    {
        // The name is unique and the folder is never created, so the content is certain to be
        // missing. RunGame still expects exit code 0: the failure must reach the player as an
        // alert and not end the app.
        var missing = Path.Combine(Path.GetTempPath(), $"quindle-no-content-{Guid.NewGuid():N}");
        var (active, log) = RunGame((config, data) => EmbeddedServer.Start(config, data, contentFolder: missing));
        Assert.Contains("Embedded server did not start", log);
        Assert.Contains("AlertNetwork", active);
        Assert.Contains("StartCover", active);
    }
}
