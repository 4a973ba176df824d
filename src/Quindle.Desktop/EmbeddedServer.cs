using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Host;
using Quindle.Server;

namespace Quindle.Desktop;

/// <summary>
/// The companion server, run inside the game when no server address is configured. It starts on
/// the thread pool once the window is open, so the window's opening neither waits for it nor is
/// slowed by its loading and compiling.
/// </summary>
public sealed class EmbeddedServer : IStartingServer
{
    private Task<IAsyncDisposable?> running = null!;
    // Stopped before its start: the start is not waited for.
    private readonly CancellationTokenSource dropped = new();

    private EmbeddedServer() { }

    public Task Started => running;

    /// <summary>
    /// Points the configuration at a free port on 127.0.0.1 at once, then starts the server there
    /// on the thread pool, its data under the game's data folder; when that cannot be written
    /// (read-only, or a disk too full for a new database), in a temporary folder that goes when the
    /// server stops. A server that cannot start is logged: its address then refuses, and the game
    /// shows its network alert. <paramref name="contentFolder"/>: the seed files, when not the
    /// ones beside the server. <paramref name="after"/>: what the start waits for (the window's
    /// opening); cancelled, or the server stopped first, it does not start.
    /// </summary>
    public static EmbeddedServer Start(AppConfig config, string dataDir, string? contentFolder = null, Task? after = null)
    {
        string address = $"http://127.0.0.1:{FreePort()}";
        config.PointAt(address);
        var server = new EmbeddedServer();
        server.running = after == null ? Task.Run(() => StartAt(address, dataDir, contentFolder)) : server.After(after, address, dataDir, contentFolder);
        return server;
    }

    private async Task<IAsyncDisposable?> After(Task after, string address, string dataDir, string? contentFolder)
    {
        try { await after.WaitAsync(dropped.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return null; }
        return await StartAt(address, dataDir, contentFolder);
    }

    /// <summary>A port free now; the server binds it a moment later (taken in between, the start fails and is logged).</summary>
    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static async Task<IAsyncDisposable?> StartAt(string address, string dataDir, string? contentFolder)
    {
        try
        {
            var folder = Path.Combine(dataDir, "server");
            if (DataFolder.CanWrite(folder))
            {
                try { return await Listening(address, folder, contentFolder); }
                catch (Exception e) when (e is IOException or DbException)
                {
                    Log.Line($"Embedded server cannot keep its data in {folder}: {e.Message}");
                }
            }
            var scratch = Directory.CreateTempSubdirectory("quindle-server-").FullName;
            try { return new Scratch(await Listening(address, scratch, contentFolder), scratch); }
            catch
            {
                Scratch.Remove(scratch);
                throw;
            }
        }
        catch (Exception e)
        {
            Log.Line($"Embedded server did not start: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static async Task<AppServer> Listening(string address, string folder, string? contentFolder)
    {
        var server = await AppServer.StartAsync(new ServerOptions
        {
            DataFolder = folder,
            ContentFolder = contentFolder,
            Urls = address,
            Log = Log.Line,
            WarmUp = true,
        });
        Log.Line($"Embedded server at {server.BaseAddress}, its data in {folder}");
        return server;
    }

    /// <summary>Stops the server once its start has ended.</summary>
    public async ValueTask DisposeAsync()
    {
        dropped.Cancel();
        if (await running is { } server) await server.DisposeAsync();
    }

    /// <summary>Stops the server, then deletes its temporary folder.</summary>
    private sealed class Scratch(IAsyncDisposable server, string folder) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await server.DisposeAsync();
            Remove(folder);
        }

        public static void Remove(string folder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Embedded server: {folder} not removed: {e.Message}");
            }
        }
    }
}
