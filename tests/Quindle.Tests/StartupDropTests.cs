using System.Net;
using System.Net.Sockets;
using System.Text;
using Quindle.Engine.Testing;
using Quindle.Game;
using Quindle.Notices;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>How the connection drops at one step of the start-up chain.</summary>
public enum Drop { Refused, TimedOut, ResetMidBody, CutShort }

/// <summary>
/// The connection dropping at each step of the start-up chain in turn: the region step falls back
/// on the time zone and goes on; any other step holds the start behind the network alert, never
/// for ever, and "Retry" with the network back runs the chain to the title, which then plays.
/// </summary>
public class StartupDropTests
{
    public static readonly string[] Steps = ["Region", "CommonInfo", "Property", "News"];

    public static TheoryData<string, Drop> Cases()
    {
        var cases = new TheoryData<string, Drop>();
        foreach (var step in Steps)
            foreach (var drop in Enum.GetValues<Drop>())
                cases.Add(step, drop);
        return cases;
    }

    private static FakeHttpReply Dropped(Drop drop, FakeHttpReply whole) => drop switch
    {
        Drop.Refused => FakeHttpReply.Fail(),
        Drop.TimedOut => whole with { Delay = 5 }, // past the 2 s time-out below
        // What the system client reports when the peer resets the connection during the body.
        Drop.ResetMidBody => FakeHttpReply.Fail("Unable to read data from the transport connection: Connection reset by peer."),
        // A reply that ends early but looks complete (a connection closed without a length).
        _ => whole with { Body = whole.Body[..(whole.Body.Length / 2)] },
    };

    internal static void AssertHeldThenRetried(GameHarness h, string step, Action networkBack)
    {
        bool Covered() => h.Scene.Find("StartCover").ActiveSelf;
        bool Alert() => h.Scene.Find("AlertNetwork").ActiveInHierarchy;
        Assert.False(Velmora.mng.ChainRunning); // the chain ended: the start is not held for ever
        if (step == "Region")
        {
            // The region step never raises the alert: the time zone decides and the start goes on.
            Assert.True(h.RunUntil(() => !Covered(), 10));
            Assert.False(Alert());
            Assert.Equal("EN", DataMng.Area);
        }
        else
        {
            Assert.True(Alert());
            Assert.True(Covered());
            var v = Velmora.mng;
            Assert.Equal(("No Network Connection", "Can't connect to the server.\nPlease check your internet connection and retry.", "Retry"),
                (v.NetworkIndex.Text, v.NetworkDiscript.Text, v.NetworkLink.Text));
            h.Advance(30);
            Assert.True(Alert()); // it waits for "Retry", not for time

            networkBack();
            h.Tap("NetworkLink");
            Assert.True(h.RunUntil(() => !Covered(), 30), "retry did not reach the title; the log ends: " + string.Join(" | ", h.LogCapture.Lines.TakeLast(6)));
            Assert.False(Alert());
            Assert.False(v.canvas.Enabled);
        }
        Assert.True(h.LogCapture.Contains("Notification is null"));
        // The title works: a game starts and reaches the player's turn.
        h.StartAndReachPlayerTurn();
        Assert.True(GmMng.startFlag);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADropAtOneStepHoldsTheStartUntilRetryThenTheChainRunsToTheTitle(string step, Drop drop)
    {
        var server = new FakeMakerServer { Region = FakeHttpReply.Ok("US") };
        switch (step)
        {
            case "Region": server.Region = Dropped(drop, server.Region); break;
            case "CommonInfo": server.CommonInfo = Dropped(drop, server.CommonInfo); break;
            case "Property": server.Property = Dropped(drop, server.Property); break;
            default: server.News = Dropped(drop, server.News); break;
        }
        using var h = new GameHarness(server: server, showContent: false, velmoraTimeout: 2);
        AssertHeldThenRetried(h, step, () => h.Http.Routes = new FakeMakerServer().Route);
        Assert.Equal(step == "Region" ? 4 : 8, FakeMakerServer.StartupCalls(h.Http).Count); // every step ran, each time
    }
}

public class StartupRetryAlertTests
{
    [Theory]
    [InlineData("News")]
    [InlineData("Update")]
    public void ARetryThatGoesThroughToAnotherAlertTakesTheNetworkAlertAway(string due)
    {
        var server = new FakeMakerServer { CommonInfo = FakeHttpReply.Fail() };
        using var h = new GameHarness(server: server, showContent: false, velmoraTimeout: 2);
        Assert.True(h.Scene.Find("AlertNetwork").ActiveInHierarchy);

        var back = new FakeMakerServer();
        if (due == "News") back.News = FakeHttpReply.Ok(FakeMakerServer.NewsRows("New boards!", null));
        else back.Property = FakeHttpReply.Ok(FakeMakerServer.PropertyRows("9.0.0"));
        h.Http.Routes = back.Route;
        h.Tap("NetworkLink");
        h.Advance(3);

        Assert.True(h.Scene.Find(due == "News" ? "AlertNews" : "AlertUpdate").ActiveInHierarchy);
        Assert.False(h.Scene.Find("AlertNetwork").ActiveInHierarchy);
        if (due == "News")
        {
            h.Tap("NewsCloseObj");
            Assert.True(h.RunUntil(() => !h.Scene.Find("StartCover").ActiveSelf, 10));
        }
    }
}

/// <summary>The real server for a class of tests that only read from it.</summary>
public sealed class RealServerFixture : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-drop-").FullName;
    public Quindle.Server.AppServer Server { get; private set; }

    public async Task InitializeAsync() =>
        Server = await Quindle.Server.AppServer.StartAsync(new Quindle.Server.ServerOptions { DataFolder = dir });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>
/// A proxy in front of the real server that drops the connection of the requests a rule picks:
/// at once (reset before any reply) or after half of the reply (reset mid-body). One request a
/// connection, so every request of the chain passes the rule.
/// </summary>
public sealed class DroppingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri upstream;
    private readonly CancellationTokenSource stop = new();

    public DroppingProxy(string upstreamAddress)
    {
        upstream = new Uri(upstreamAddress);
        listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptAsync);
    }

    public string Address { get; }
    /// <summary>Given the request's text, how to drop it; null passes it on.</summary>
    public Func<string, Drop?> Rule { get; set; } = _ => null;
    public int Dropped;

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => HandleAsync(client));
        }
    }

    private static void Reset(TcpClient client)
    {
        client.Client.LingerState = new LingerOption(true, 0); // close with RST, as a dropped link does
        client.Close();
    }

    private async Task HandleAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            byte[] request = await ReadRequestAsync(stream);
            if (request == null)
            {
                client.Close();
                return;
            }
            string text = Encoding.UTF8.GetString(request);
            var drop = Rule(text);
            if (drop == Drop.Refused)
            {
                Interlocked.Increment(ref Dropped);
                Reset(client);
                return;
            }
            // One request a connection: the server closes after its reply, so the client opens a new one next time.
            int lineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
            byte[] forwarded = Encoding.UTF8.GetBytes(text[..(lineEnd + 2)] + "Connection: close\r\n" + text[(lineEnd + 2)..]);
            using var server = new TcpClient();
            await server.ConnectAsync(upstream.Host, upstream.Port);
            var up = server.GetStream();
            await up.WriteAsync(forwarded);
            var reply = new MemoryStream();
            await up.CopyToAsync(reply);
            byte[] bytes = reply.ToArray();
            if (drop == Drop.ResetMidBody)
            {
                Interlocked.Increment(ref Dropped);
                int bodyStart = IndexOf(bytes, "\r\n\r\n"u8) + 4;
                await stream.WriteAsync(bytes.AsMemory(0, bodyStart + (bytes.Length - bodyStart) / 2));
                await stream.FlushAsync();
                Reset(client);
                return;
            }
            await stream.WriteAsync(bytes);
            client.Close();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    /// <summary>The head and the body (by its length) of one request; null when the client went away.</summary>
    private static async Task<byte[]> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int headEnd = -1, length = 0;
        while (true)
        {
            var data = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            if (headEnd < 0 && (headEnd = IndexOf(data, "\r\n\r\n"u8)) >= 0)
            {
                foreach (var line in Encoding.ASCII.GetString(data[..headEnd]).Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            }
            if (headEnd >= 0 && buffer.Length >= headEnd + 4 + length) return buffer.ToArray();
            int read = await stream.ReadAsync(chunk);
            if (read == 0) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private static int IndexOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> what) => data.IndexOf(what);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public class RealServerDropTests(RealServerFixture fixture) : IClassFixture<RealServerFixture>
{
    private static bool IsStep(string request, string step) => step switch
    {
        "Region" => request.StartsWith("GET /rizuz/ipcheck_v2.php", StringComparison.Ordinal),
        "News" => request.Contains("Mode=Nortification", StringComparison.Ordinal),
        _ => request.Contains("Mode=" + step, StringComparison.Ordinal),
    };

    [Theory]
    [InlineData("Region", Drop.Refused)]
    [InlineData("CommonInfo", Drop.ResetMidBody)]
    [InlineData("Property", Drop.Refused)]
    [InlineData("Property", Drop.ResetMidBody)]
    [InlineData("News", Drop.ResetMidBody)]
    public void AgainstTheRealServerAConnectionDroppedAtOneStepIsRetriedToTheTitle(string step, Drop drop)
    {
        using var proxy = new DroppingProxy(fixture.Server.BaseAddress) { Rule = r => IsStep(r, step) ? drop : null };
        using var h = new GameHarness(realServer: proxy.Address, showContent: false, velmoraTimeout: 10);
        // The system client tries a GET reset before any reply a few times itself; each try is dropped.
        int dropped = proxy.Dropped;
        Assert.True(dropped >= 1);
        StartupDropTests.AssertHeldThenRetried(h, step, () => proxy.Rule = _ => null);
        Assert.Equal(dropped, proxy.Dropped);
    }
}
