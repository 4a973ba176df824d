using Quindle.Config;
using Quindle.Engine;
using Quindle.Server;

namespace Quindle.Desktop;

/// <summary>The companion server, run inside the game when no server address is configured.</summary>
public static class EmbeddedServer
{
    /// <summary>Starts it on 127.0.0.1 with a free port, its data under the game's data folder.</summary>
    public static IAsyncDisposable Start(AppConfig config, string dataDir)
    {
        var server = AppServer.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(dataDir, "server"),
            Log = Log.Line,
        }).GetAwaiter().GetResult();
        config.PointAt(server.BaseAddress);
        Log.Line($"Embedded server at {server.BaseAddress}");
        return server;
    }
}
