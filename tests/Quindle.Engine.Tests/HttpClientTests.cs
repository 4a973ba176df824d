/*
 * Tests two HTTP clients that hand back the same kind of request: a scripted one whose replies
 * arrive after logical delays, and one that talks to a real listener on the loopback address. A
 * request is not done when the call returns; the tests drive a rig, then compare status, error and
 * text. For the real client, the constructor starts the listener, a loop hands each request to its
 * own task, and the request path picks the answer. Finish drives the rig until the reply is in and
 * checks that the logical clock has not moved.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quindle.Engine.Testing;

namespace Quindle.Engine.Tests;

public class FakeHttpClientTests
{
    private static FakeHttpClient Routes(Scene scene) => new FakeHttpClient(scene, call => call.Url switch
    {
        "http://t/ok" => FakeHttpReply.Ok("hello", delay: 0.5),
        "http://t/broken" => new FakeHttpReply(500, "trace", 0.25),
        "http://t/down" => FakeHttpReply.Fail(),
        "http://t/slow" => FakeHttpReply.Ok("late", delay: 9),
        "http://t/old" => FakeHttpReply.Redirect("/new?x=1"),
        "http://t/new?x=1" => FakeHttpReply.Ok("moved here"),
        "http://t/big" => FakeHttpReply.Ok(new string('x', 5 * 1024 * 1024), delay: 0.5),
        _ => null,
    });

    /// <summary>
    /// The number after the URL is the logical time at which the waiting sequence resumes. The slow
    /// reply is scripted for 9 s, so the time-out ends it at 2; the big one fails only when its 0.5
    /// s delay is over.
    /// </summary>
    [Theory]
    [InlineData("http://t/ok", 0.5, true, 200, null, "hello")]
    [InlineData("http://t/broken", 0.25, false, 500, "HTTP/1.1 500 Internal Server Error", "trace")]
    [InlineData("http://t/down", 0, false, 0, "Cannot connect to destination host", "")]
    [InlineData("http://t/slow", 2, false, 0, "Request timeout", "")] // the time-out is 2 s
    [InlineData("http://t/missing", 0, false, 404, "HTTP/1.1 404 Not Found", "Not Found")]
    [InlineData("http://t/old", 0, true, 200, null, "moved here")]
    [InlineData("http://t/big", 0.5, false, 0, "Reply too large: over 4194304 bytes", "")]
    public void AReplyShowsAtTheFrameAfterItsLogicalDelay(string url, double at, bool ok, int status, string error, string text)
    {
        using var rig = new Rig();
        var http = Routes(rig.Scene);
        // Starts below zero because several cases resume at time 0, so 0 could not mean "not
        // resumed yet".
        double resumedAt = -1;
        IEnumerator Wait(HttpRequest r)
        {
            yield return r;
            resumedAt = rig.Scene.Now;
        }
        using var req = http.Get(url, 2);
        rig.Add<Host>("host").StartSequence(Wait(req));
        Assert.False(req.IsDone); // never within the call

        Assert.True(rig.Driver.RunUntil(() => resumedAt >= 0, 60));

        // The times are compared exactly, which works because 0.25, 0.5 and 2 have exact binary
        // forms.
        Assert.Equal((at, ok, status, error, text), (resumedAt, req.Succeeded, req.StatusCode, req.Error, req.Text));
        // After a redirect the request reports the address that answered, not the one asked for.
        if (url.EndsWith("old")) Assert.Equal("http://t/new?x=1", req.ResponseUrl);
    }

    [Fact]
    public void PostsAreRecordedWithFieldsAndHeadersAndADisposedRequestIgnoresItsReply()
    {
        using var rig = new Rig();
        var http = new FakeHttpClient(rig.Scene).On("POST", "http://t/form", FakeHttpReply.Ok("done", 1));
        var req = http.PostForm("http://t/form", [new("Mode", "Property"), new("Name", "a b")], 5,
            new Dictionary<string, string> { ["User-Agent"] = "test" });
        // Disposed before the reply is due at 1 s; the advance to 2 s then passes that moment, so
        // a late reply would show in the asserts.
        req.Dispose();
        rig.Driver.Advance(2);

        // The call is on record even though its request was given up before a reply came.
        var call = Assert.Single(http.Calls);
        Assert.Equal(("POST", "Property", "a b", "test"), (call.Method, call.Field("Mode"), call.Field("Name"), call.Headers["User-Agent"]));
        Assert.Equal((true, false, "Request aborted", ""), (req.IsDone, req.Succeeded, req.Error, req.Text));
    }
}

/// <summary>The system client against a small server on the loopback address.</summary>
public sealed class SystemHttpClientTests : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Unset until Dispose, so the answer to /slow blocks for up to ten seconds, far longer than
    /// the 0.3 s time-out under test.
    /// </summary>
    private readonly ManualResetEventSlim releaseSlow = new(false);
    private readonly string root;

    public SystemHttpClientTests()
    {
        int port = FreePort();
        root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(root);
        listener.Start();
        // Started after the listener, since the loop in Serve ends at once if nothing is
        // listening.
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is stopped before the number
    /// is returned, so the constructor can bind it, and the closed port test finds no listener
    /// there.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Each request gets its own task, so an answer held at /slow does not keep the loop from
    /// accepting the next. Closing the listener makes the pending accept throw, which ends the
    /// loop.
    /// </summary>
    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    /// <summary>
    /// Runs on a pool thread. The echo body joins method, form body, test header and content type,
    /// so one string comparison checks all four.
    /// </summary>
    private void Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        if (path.StartsWith("/huge")) { Flood(ctx, declared: path == "/huge-declared"); return; }
        string body = path switch
        {
            "/echo" => $"{ctx.Request.HttpMethod} {new StreamReader(ctx.Request.InputStream).ReadToEnd()} {ctx.Request.Headers["X-Test"]} {ctx.Request.ContentType}",
            "/fail" => "server trace",
            _ => "late",
        };
        if (path == "/slow") releaseSlow.Wait(TimeSpan.FromSeconds(10));
        // Set before the body is written, because the status line goes out ahead of the first body
        // bytes.
        if (path == "/fail") ctx.Response.StatusCode = 500;
        var bytes = Encoding.UTF8.GetBytes(body);
        try
        {
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception) { } // the client gave up first
    }

    /// <summary>Megabytes that the client is told the length of, or not, until the client hangs up.</summary>
    private static void Flood(HttpListenerContext ctx, bool declared)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        const int Chunks = 160; // 10 MB
        // 65,536 bytes times 160 is 10,485,760, the size the test with the larger limit expects.
        // Either header choice has to be made before the first write sends the headers.
        if (declared) ctx.Response.ContentLength64 = (long)chunk.Length * Chunks;
        else ctx.Response.SendChunked = true;
        try
        {
            for (int i = 0; i < Chunks; i++) ctx.Response.OutputStream.Write(chunk);
            ctx.Response.Close();
        }
        catch (Exception) { } // the client gave up first
    }

    public void Dispose()
    {
        // Set first, so that an answer still waiting at /slow ends now instead of running to its
        // ten second limit.
        releaseSlow.Set();
        listener.Close();
    }

    /// <summary>Runs an exact driver until the request is done: it waits on the request, bounded.</summary>
    private static HttpRequest Finish(Rig rig, HttpRequest req)
    {
        Assert.False(req.IsDone); // only a frame makes it done
        Assert.True(rig.Driver.RunUntil(() => req.IsDone, 60), "no completion");
        // Holds for repeated use within a test as long as nothing else advances the clock, so call
        // Finish before any step that moves time.
        Assert.Equal(0, rig.Driver.Now); // outside work took no logical time
        // The worker drops its count just after posting the result, so give it a moment.
        Assert.True(SpinWait.SpinUntil(() => rig.Scene.OutsideWorkPending == 0, TimeSpan.FromSeconds(5)));
        return req;
    }

    [Fact]
    public void AFormPostWithAHeaderSucceedsAndA500KeepsItsBody()
    {
        using var rig = new Rig();
        var http = new SystemHttpClient(rig.Scene);
        // Without a timer there would be no later moment to jump to, and the zero clock check in
        // Finish would prove less.
        rig.Add<Host>("host").Invoke("Later", 5); // a timer the clock must not jump to meanwhile

        var ok = Finish(rig, http.PostForm(root + "echo", [new("a", "1 2"), new("b", "é&")], 5,
            new Dictionary<string, string> { ["X-Test"] = "yes" }));
        var failed = Finish(rig, http.Get(root + "fail", 5));

        Assert.Equal((true, 200, null), (ok.Succeeded, ok.StatusCode, ok.Error));
        // Form encoding turns the space into a plus, é into its two UTF-8 bytes C3 A9, and & into
        // %26 so that it does not split the fields.
        Assert.Equal("POST a=1+2&b=%C3%A9%26 yes application/x-www-form-urlencoded", ok.Text);
        Assert.Equal((false, 500, "HTTP/1.1 500 Internal Server Error", "server trace"), (failed.Succeeded, failed.StatusCode, failed.Error, failed.Text));
    }

    [Fact]
    public void TheWarmUpAnswersItselfAtOnceAndRequestsAfterItStillArrive()
    {
        using var rig = new Rig();
        var warming = SystemHttpClient.WarmUp();

        // The wait is bounded in real time, as the warm-up is a plain task with no scene to drive
        // it.
        Assert.True(warming.Wait(TimeSpan.FromSeconds(3)), "the warm-up waited on its own listener");
        Assert.True(warming.Result);
        var after = Finish(rig, new SystemHttpClient(rig.Scene).Get(root + "fail", 5));
        Assert.Equal((500, "server trace"), (after.StatusCode, after.Text));
    }

    [Fact]
    public void ASlowServerTimesOutAndAClosedPortCannotConnect()
    {
        using var rig = new Rig();
        var http = new SystemHttpClient(rig.Scene);

        // This time-out runs in real time, while Finish checks that the logical clock stays at 0.
        var slow = Finish(rig, http.Get(root + "slow", 0.3));
        var closed = Finish(rig, http.Get($"http://127.0.0.1:{FreePort()}/", 5));

        Assert.Equal((false, 0, "Request timeout", ""), (slow.Succeeded, slow.StatusCode, slow.Error, slow.Text));
        Assert.Equal((false, 0, "Cannot connect to destination host"), (closed.Succeeded, closed.StatusCode, closed.Error));
    }

    [Theory]
    [InlineData("huge-declared")] // the length says it all: nothing is read
    [InlineData("huge-chunked")] // no length: read up to the limit, then dropped
    public void AReplyPastItsLimitFailsWithoutItsBodyAndOneWithinItArrives(string path)
    {
        using var rig = new Rig();
        var http = new SystemHttpClient(rig.Scene);

        // The same 10,485,760 bytes fail against the default 4,194,304 and pass against
        // 16,777,216, so the limit alone decides.
        var huge = Finish(rig, http.Get(root + path, 10)); // 10 MB against the default limit
        var small = Finish(rig, http.Get(root + path, 10, maxBytes: 16 * 1024 * 1024));
        // The server answers with status 500, yet the error names the limit: being too large takes
        // precedence over the status.
        var tight = Finish(rig, http.Get(root + "fail", 5, maxBytes: 4)); // "server trace" is 12 bytes

        Assert.Equal((false, 0, "Reply too large: over 4194304 bytes", 0), (huge.Succeeded, huge.StatusCode, huge.Error, huge.Bytes.Length));
        Assert.Equal((true, 10 * 1024 * 1024), (small.Succeeded, small.Bytes.Length));
        Assert.Equal((false, "Reply too large: over 4 bytes", ""), (tight.Succeeded, tight.Error, tight.Text));
    }
}
