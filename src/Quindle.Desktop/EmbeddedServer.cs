using System.Data.Common;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Server;

namespace Quindle.Desktop;

/// <summary>The companion server, run inside the game when no server address is configured.</summary>
public static class EmbeddedServer
{
    /// <summary>
    /// Starts it on 127.0.0.1 with a free port, its data under the game's data folder; when that
    /// cannot be written (read-only, or a disk too full for a new database), in a temporary
    /// folder that goes when the server stops.
    /// </summary>
    public static IAsyncDisposable Start(AppConfig config, string dataDir)
    {
        var folder = Path.Combine(dataDir, "server");
        if (DataFolder.CanWrite(folder))
        {
            try { return Started(config, folder); }
            catch (Exception e) when (e is IOException or DbException)
            {
                Log.Line($"Embedded server cannot keep its data in {folder}: {e.Message}");
            }
        }
        var scratch = Directory.CreateTempSubdirectory("quindle-server-").FullName;
        return new Scratch(Started(config, scratch), scratch);
    }

    private static AppServer Started(AppConfig config, string folder)
    {
        var server = AppServer.StartAsync(new ServerOptions
        {
            DataFolder = folder,
            Log = Log.Line,
        }).GetAwaiter().GetResult();
        config.PointAt(server.BaseAddress);
        Log.Line($"Embedded server at {server.BaseAddress}, its data in {folder}");
        return server;
    }

    /// <summary>Stops the server, then deletes its temporary folder.</summary>
    private sealed class Scratch(IAsyncDisposable server, string folder) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await server.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Embedded server: {folder} not removed: {e.Message}");
            }
        }
    }
}
