using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quindle.Server.Tests;

/// <summary>
/// More connections at once than the server's files allow: with the default limits, on the common
/// file limit of 1024, it refuses what is past its connection limit, goes on serving the
/// connections it has, tells the refusals in a few log lines, and serves new ones once the flood
/// is gone.
/// </summary>
public sealed class ConnectionFloodTests : IAsyncLifetime
{
    private const int FileLimit = 1024, Flood = 3000;
    private readonly string folder = TestServer.NewFolder();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await TestServer.DeleteFolderAsync(folder);

    [Fact]
    public async Task AFloodOfIdleConnectionsIsRefusedAndTheOpenConnectionStillServed()
    {
        string[] settings = ["--data", Path.Combine(folder, "data"), "--urls", "http://127.0.0.1:0"];
        if (await TestDatabases.ConnectionForAsync(folder) is { } postgres) settings = [.. settings, "--postgres", postgres];
        using var server = await ServerProcess.StartAsync(FileLimit, settings);
        var uri = new Uri(server.BaseAddress);
        var endpoint = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);

        using var kept = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await kept.ConnectAsync(endpoint);
        Assert.Equal("ok", await HealthOnAsync(kept));

        var flood = new List<Socket>();
        try
        {
            // Connections that never send a byte, as many as the flood can open in its time.
            var connecting = new List<Task>();
            for (int i = 0; i < Flood; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(s);
                connecting.Add(s.ConnectAsync(endpoint));
            }
            await Task.WhenAny(Task.WhenAll(connecting), Task.Delay(TimeSpan.FromSeconds(5)));
            await Task.Delay(TimeSpan.FromSeconds(1));
            Assert.True(connecting.Count(t => t.IsCompletedSuccessfully) > FileLimit, "the flood did not get past the file limit");

            Assert.False(server.HasExited, "the server ended under the flood: " + string.Join(" | ", server.Lines.TakeLast(5)));
            Assert.Equal("ok", await HealthOnAsync(kept));
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }

        using var http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(5) };
        string answer = null;
        for (var until = DateTime.UtcNow.AddSeconds(20); answer == null && DateTime.UtcNow < until;)
        {
            try { answer = await http.GetStringAsync("/healthz"); }
            catch (HttpRequestException) { await Task.Delay(200); }
        }
        Assert.False(server.HasExited, "the server ended after the flood: " + string.Join(" | ", server.Lines.TakeLast(5)));
        Assert.Equal("ok", answer);
        var refusals = server.Lines.Where(l => l.Contains("refused", StringComparison.Ordinal)).ToList();
        Assert.InRange(refusals.Count, 1, 5);
        Assert.Contains("connection(s) refused at the limit of 500", refusals[0]);
    }

    /// <summary>GET /healthz on a kept-alive connection, read to the end of its body.</summary>
    private static async Task<string> HealthOnAsync(Socket socket)
    {
        await socket.SendAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: localhost\r\n\r\n"));
        var text = new StringBuilder();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            int read = await socket.ReceiveAsync(buffer, timeout.Token);
            if (read == 0) throw new IOException("the server closed the kept connection: " + text);
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            string reply = text.ToString();
            int end = reply.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var length = reply[..end].Split("\r\n").First(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int size = int.Parse(length["Content-Length:".Length..].Trim());
            if (reply.Length - end - 4 >= size) return reply.Substring(end + 4, size);
        }
    }
}
