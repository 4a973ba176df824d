/*
 * Drives a running server over HTTP with analytics hits, sent as query strings or request bodies,
 * then reads back what its store kept and what the `hits` commands print. PostHitAsync and Hit
 * build the ordinary requests, while the broken chunked one goes through the fuzzer's raw client.
 * Each test starts its own server, so the row counts cover only what that test sent. The roll-up
 * test can also stop its server and start a second one on the same data folder, with one fake
 * clock shared by both.
 */
using System.Net;
using System.Text;

namespace Quindle.Server.Tests;

/// <summary>Analytics hits in Measurement Protocol v1, as the game's client sends them.</summary>
public class AnalyticsTests
{
    private const string Collect = "/collect";
    private const string Screen = "クインドル_PC_1.0 | StartUp";

    /// <summary>
    /// Awaiting here keeps the content alive until the request is done; handing back the bare task
    /// would dispose the content while it may still be sending. The caller disposes the response.
    /// </summary>
    private static async Task<HttpResponseMessage> PostHitAsync(TestServer s, string body, string type = "application/x-www-form-urlencoded")
    {
        using var content = new StringContent(body, Encoding.UTF8, type);
        return await s.Http.PostAsync(Collect, content);
    }

    /// <summary>
    /// `rest` is appended as it stands, so callers percent-encode their own values.
    /// </summary>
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
            // The POSTs are labelled text/plain here, not as a form, and must still be parsed as
            // hits. The null is never used, since only the POST branch reads it.
            using var response = get ? await s.Http.GetAsync(Collect + "?" + body) : await PostHitAsync(s, body, get ? null : "text/plain");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            if (get) Assert.Equal("image/gif", response.Content.Headers.ContentType?.MediaType);
            else Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        var hits = await s.Server.Store.ListHitsAsync("device-a");
        Assert.Equal(new[] { "start", null, "end", null }, hits.Select(h => h.Sc));
        Assert.Equal(new[] { "event", "screenview", "event", null }, hits.Select(h => h.T));
        // Raw must match the text as sent, still percent-encoded, while Cd below is compared with
        // the decoded screen name.
        Assert.Equal(sent.Where(x => x.Cid == "device-a").Select(x => x.Body), hits.Select(h => h.Raw));
        var start = hits[1];
        Assert.Equal((Screen, "Quindle", "1.0", "UA-0000-1", "device-a"), (start.Cd, start.An, start.Av, start.Tid, start.Cid));
        Assert.Equal(5, (await s.Server.Store.ListHitsAsync()).Count);

        // `--last 2` picks the newest two hits but prints them oldest first: `sc=end`, then the
        // partial hit.
        var (code, output, _) = await s.RunAsync("hits", "list", "--cid", "device-a", "--last", "2");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("sc=end", lines[0]);
        Assert.Contains("cid=device-a", lines[1]);
    }

    /// <summary>
    /// The rows cover a missing, wrong or repeated `v`, a missing `tid`, and a missing or empty
    /// `cid`. A missing `t` is no error: the test above stores such a hit. Each row goes by GET and
    /// by POST, because both must apply the same checks.
    /// </summary>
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

    /// <summary>
    /// The request is written raw because HttpClient frames chunks itself and could not send these
    /// bodies.
    /// </summary>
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
        // A malformed body is the client's error, so besides the 400 no log line may contain
        // "failed".
        Assert.DoesNotContain(s.Test.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 9000 letters alone carry the body past 9000 bytes, and its parameters are otherwise
    /// valid, so only its size can get it refused.
    /// </summary>
    [Fact]
    public async Task AHitOverTheSizeLimitIsRefused()
    {
        await using var s = await TestServer.StartAsync();
        (await Reply.From(await PostHitAsync(s, Hit("x", "t=event&el=" + new string('x', 9000))))).AssertError(HttpStatusCode.BadRequest);
        Assert.Empty(await s.Server.Store.ListHitsAsync());
    }

    /// <summary>
    /// The table of hits as sent is bounded: past MaxHits the oldest, and those older than HitDays,
    /// are rolled up into counts per day, property and type; limits set at a restart hold at once.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 25, 0, 0, false, 10)]   // by rows, as hits come
    [InlineData(100, 2, 6, 3, 4, false, 4)]    // by age: three days on, the first day's hits go
    [InlineData(5, 0, 12, 0, 0, true, 5)]      // a server restarted with a lower MaxHits
    [InlineData(0, 2, 6, 3, 0, true, 0)]       // a server restarted days later with HitDays set
    public async Task HitsPastTheLimitsAreRolledUpByDay(int maxHits, int hitDays, int first, int daysLater, int then, bool onRestart, int kept)
    {
        var clock = new FakeClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        void Limits(ServerOptions o)
        {
            o.Clock = clock;
            (o.MaxHits, o.HitDays) = onRestart ? (0, 0) : (maxHits, hitDays);
        }
        string folder = TestServer.NewFolder();
        var s = await TestServer.StartAsync(Limits, folder);
        try
        {
            var sent = new List<(string Day, string T, int N)>();
            async Task SendAsync(int count)
            {
                for (int i = 0; i < count; i++)
                {
                    // The number runs on across both calls of SendAsync, so `sc` identifies each
                    // hit. It also picks the type in turn (event, screenview, none) and alternates
                    // the client between c0 and c1.
                    int n = sent.Count;
                    string t = new[] { "event", "screenview", null }[n % 3];
                    using var response = await s.Http.GetAsync($"{Collect}?v=1&tid=UA-0000-1&cid=c{n % 2}&sc={n}" + (t == null ? "" : "&t=" + t));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    sent.Add((clock.Now.ToString("yyyy-MM-dd"), t ?? "", n));
                }
            }
            await SendAsync(first);
            clock.Now = clock.Now.AddDays(daysLater);
            // SendAsync captures the variable `s`, not its value, so after this swap it talks to
            // the new server. The old one is stopped first, since both use the same folder.
            if (onRestart)
            {
                await s.DisposeAsync();
                s = await TestServer.StartAsync(o => { o.Clock = clock; (o.MaxHits, o.HitDays) = (maxHits, hitDays); }, folder);
            }
            await SendAsync(then);

            var hits = await s.Server.Store.ListHitsAsync();
            Assert.Equal(sent.TakeLast(kept).Select(h => h.N.ToString()), hits.Select(h => h.Sc));
            // Works out the expected counts from the hits that were not kept. With 25 sent and 10
            // kept, hits 0 to 14 roll up into 5 of each type. Clients are not part of the key, so
            // c0 and c1 are counted together, and a hit without `t` counts under the empty type,
            // which sorts first.
            var rolled = sent.Take(sent.Count - kept).GroupBy(h => (h.Day, h.T)).OrderBy(g => g.Key.Day).ThenBy(g => g.Key.T, StringComparer.Ordinal)
                .Select(g => new Quindle.Server.Storage.HitDay(g.Key.Day, "UA-0000-1", g.Key.T, g.Count()));
            Assert.Equal(rolled, await s.Server.Store.ListHitDaysAsync());

            var (code, output, _) = await s.RunAsync("hits", "days");
            Assert.Equal(0, code);
            Assert.Contains("2026-03-01\ttid=UA-0000-1\tt=event\t", output);
        }
        finally
        {
            // Stops whichever server is current before its folder is deleted.
            await s.DisposeAsync();
            await TestServer.DeleteFolderAsync(folder);
        }
    }
}
