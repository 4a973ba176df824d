using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quindle.Engine.Testing;
using Quindle.Notices;

namespace Quindle.Tests;

/// <summary>
/// The start-up chain against a server that is slow, silent or sends too much: the chain has one
/// budget of 60 s for its four requests, after which the network alert shows and "Retry" works as
/// after any failure; a reply past its limit is a failed request, and the log keeps only a cut of
/// a body.
/// </summary>
public class StartupHostileReplyTests
{
    private static FakeMakerServer Slow(double delay)
    {
        var server = new FakeMakerServer { Region = FakeHttpReply.Ok("US") };
        server.Region = server.Region with { Delay = delay };
        server.CommonInfo = server.CommonInfo with { Delay = delay };
        server.Property = server.Property with { Delay = delay };
        server.News = server.News with { Delay = delay };
        return server;
    }

    [Theory]
    [InlineData(59)]        // each reply just within its own time-out: four of them would be 236 s
    [InlineData(1_000_000)] // a server that never answers: four time-outs would be 240 s
    public void ASlowServerShowsTheNetworkAlertOnceTheChains60SAreSpent(double delay)
    {
        using var h = new GameHarness(server: Slow(delay), showContent: false);

        Assert.InRange(h.Now, 59.9, 60.1);
        Assert.True(h.LogCapture.Contains("Start-up checks out of time"));
        StartupDropTests.AssertHeldThenRetried(h, "CommonInfo", () => h.Http.Routes = new FakeMakerServer().Route);
    }

    [Fact]
    public async Task ARealServerThatAcceptsAndNeverAnswersIsGivenUpOnInRealTime()
    {
        // Accepts every connection and reads nothing: the game's requests get no answer at all.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        var wall = Stopwatch.StartNew();

        // The harness's clock stands still while it waits on real requests: only real time can end them.
        using var h = new GameHarness(realServer: $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}",
            showContent: false, velmoraBudget: 3);

        Assert.InRange(wall.Elapsed.TotalSeconds, 2.9, 20);
        Assert.True(h.Scene.Find("AlertNetwork").ActiveInHierarchy);
        silent.Stop();
        await accepting;
        foreach (var c in held) c.Dispose();
    }

    [Theory]
    [InlineData("CommonInfo", 100_000, "Reply too large: over 65536 bytes")] // past the start-up's limit
    [InlineData("Property", 60_000, "Failed: ")] // within it, but no reply: logged, in part
    public void AReplyTooLargeOrUnreadableIsAFailedRequestAndTheLogKeepsACut(string step, int size, string logged)
    {
        var body = new string('<', size);
        var server = new FakeMakerServer { Region = FakeHttpReply.Ok("US") };
        if (step == "CommonInfo") server.CommonInfo = FakeHttpReply.Ok(body);
        else server.Property = FakeHttpReply.Ok(body);

        using var h = new GameHarness(server: server, showContent: false, velmoraTimeout: 2);

        Assert.Contains(h.LogCapture.Lines, l => l.StartsWith(logged));
        Assert.All(h.LogCapture.Lines, l => Assert.True(l.Length < 5000, $"a line of {l.Length} characters"));
        StartupDropTests.AssertHeldThenRetried(h, step, () => h.Http.Routes = new FakeMakerServer().Route);
    }
}
