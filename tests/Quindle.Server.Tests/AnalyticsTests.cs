using System.Net;
using System.Text;

namespace Quindle.Server.Tests;

/// <summary>Analytics hits in Measurement Protocol v1, as the game's client sends them.</summary>
public class AnalyticsTests
{
    private const string Collect = "/collect";
    private const string Screen = "クインドル_PC_1.0 | StartUp";

    private static async Task<HttpResponseMessage> PostHitAsync(TestServer s, string body, string type = "application/x-www-form-urlencoded")
    {
        using var content = new StringContent(body, Encoding.UTF8, type);
        return await s.Http.PostAsync(Collect, content);
    }

    private static string Hit(string cid, string rest) => $"v=1&tid=UA-0000-1&cid={cid}&an=Quindle&av=1.0&sr=1280x720&ul=en-us&{rest}";

    [Fact]
    public async Task HitsAreStoredInTheOrderReceivedPerClient()
    {
        await using var s = await TestServer.StartAsync();
        string view = Hit("device-a", "t=screenview&cd=" + Uri.EscapeDataString(Screen));
        var sent = new (string Cid, string Body, bool Get)[]
        {
            ("device-a", Hit("device-a", "t=event&sc=start&ec=session&ea=start"), false),
            ("device-b", Hit("device-b", "t=pageview&dp=%2F"), true),
            ("device-a", view, true),
            ("device-a", Hit("device-a", "t=event&sc=end"), false),
            ("device-a", "v=1&tid=UA-0000-1&cid=device-a", false), // partial: no type at all
        };
        foreach (var (_, body, get) in sent)
        {
            using var response = get ? await s.Http.GetAsync(Collect + "?" + body) : await PostHitAsync(s, body, get ? null : "text/plain");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            if (get) Assert.Equal("image/gif", response.Content.Headers.ContentType?.MediaType);
            else Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        var hits = await s.Server.Store.ListHitsAsync("device-a");
        Assert.Equal(new[] { "start", null, "end", null }, hits.Select(h => h.Sc));
        Assert.Equal(new[] { "event", "screenview", "event", null }, hits.Select(h => h.T));
        Assert.Equal(sent.Where(x => x.Cid == "device-a").Select(x => x.Body), hits.Select(h => h.Raw));
        var start = hits[1];
        Assert.Equal((Screen, "Quindle", "1.0", "UA-0000-1", "device-a"), (start.Cd, start.An, start.Av, start.Tid, start.Cid));
        Assert.Equal(5, (await s.Server.Store.ListHitsAsync()).Count);

        var (code, output, _) = await s.RunAsync("hits", "list", "--cid", "device-a", "--last", "2");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("sc=end", lines[0]);
        Assert.Contains("cid=device-a", lines[1]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("tid=UA-0000-1&cid=x&t=event")]
    [InlineData("v=2&tid=UA-0000-1&cid=x")]
    [InlineData("v=1&v=1&tid=UA-0000-1&cid=x")]
    [InlineData("v=1&cid=x&t=event")]
    [InlineData("v=1&tid=UA-0000-1&t=event")]
    [InlineData("v=1&tid=UA-0000-1&cid=")]
    public async Task BadHitsGet400AndAreNotStored(string query)
    {
        await using var s = await TestServer.StartAsync();
        (await s.GetAsync(Collect + "?" + query)).AssertError(HttpStatusCode.BadRequest);
        (await Reply.From(await PostHitAsync(s, query))).AssertError(HttpStatusCode.BadRequest);
        Assert.Empty(await s.Server.Store.ListHitsAsync());
    }

    [Theory]
    [InlineData("zz\r\nxx\r\n0\r\n\r\n")]          // not a chunk size
    [InlineData("fffffffffffffffffffffff\r\n")]       // a chunk size past any number
    public async Task ABrokenChunkedHitGets400AndTheServerLogsNoFault(string chunks)
    {
        await using var s = await Quindle.Fuzz.FuzzServer.StartAsync();
        var request = new Quindle.Fuzz.RawRequest
        {
            Method = "POST",
            Target = Collect,
            Headers = { ("Content-Type", "application/x-www-form-urlencoded"), ("Transfer-Encoding", "chunked") },
            Body = System.Text.Encoding.ASCII.GetBytes(chunks),
        };
        var reply = await s.SendAsync(request);
        Assert.Equal(400, reply.Status);
        Assert.Contains("Error: ", reply.Text);
        Assert.DoesNotContain(s.Test.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AHitOverTheSizeLimitIsRefused()
    {
        await using var s = await TestServer.StartAsync();
        (await Reply.From(await PostHitAsync(s, Hit("x", "t=event&el=" + new string('x', 9000))))).AssertError(HttpStatusCode.BadRequest);
        Assert.Empty(await s.Server.Store.ListHitsAsync());
    }
}
