using Quindle.Config;
using Quindle.Desktop;
using Quindle.Engine;

namespace Quindle.Desktop.Tests;

public class EmbeddedServerTests
{
    [Fact]
    public async Task On_a_data_folder_that_cannot_be_written_it_runs_from_a_temporary_folder_that_goes_with_it()
    {
        using var log = Log.Capture();
        var config = new AppConfig();
        // Nothing can be made under /proc, whoever runs the test.
        var server = EmbeddedServer.Start(config, "/proc/quindle-data");
        var started = Assert.Single(log.Lines, l => l.StartsWith("Embedded server at"));
        string folder = started[(started.IndexOf("its data in ", StringComparison.Ordinal) + "its data in ".Length)..];
        try
        {
            Assert.StartsWith(Path.GetTempPath(), folder);
            using var http = new HttpClient();
            var region = await http.GetAsync(config.AppServerBaseUrl.TrimEnd('/') + "/rizuz/ipcheck_v2.php");
            Assert.True(region.IsSuccessStatusCode);
            Assert.NotEmpty(Directory.GetFiles(folder));
        }
        finally { await server.DisposeAsync(); }
        Assert.False(Directory.Exists(folder));
    }
}
