using Quindle.Config;
using Quindle.Engine;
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
        var started = Assert.Single(log.Lines, l => l.StartsWith("Embedded server at"));
        string folder = started[(started.IndexOf("its data in ", StringComparison.Ordinal) + "its data in ".Length)..];
        try
        {
            using var http = new HttpClient();
            var region = await http.GetAsync(config.AppServerBaseUrl.TrimEnd('/') + "/rizuz/ipcheck_v2.php");
            Assert.True(region.IsSuccessStatusCode);
            Assert.NotEmpty(Directory.GetFiles(folder));
        }
        finally { await server.DisposeAsync(); }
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
        using var fs = Tmpfs.TryMount("64k", out var why) ?? throw new InvalidOperationException(why);
        fs.Fill();
        var folder = await RunOn(fs.Dir);
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.False(Directory.Exists(folder));
    }
}
