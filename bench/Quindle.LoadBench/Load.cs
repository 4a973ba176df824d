using System.Diagnostics;
using System.Net;

namespace Quindle.LoadBench;

/// <summary>A reply as the client read it: status and the whole body as text.</summary>
internal readonly record struct Reply(int Status, string Body, string? Location = null);

/// <summary>The figures of one measured part.</summary>
internal sealed record Figures(string Label, long Requests, double Seconds, double P50Ms, double P99Ms, long Errors)
{
    public double PerSecond => Seconds > 0 ? Requests / Seconds : 0;
}

/// <summary>
/// What every client of a run shares: whether replies are being counted, the latencies, and the
/// faults seen (a wrong or failed reply). Each client keeps its own latency list, merged at the end.
/// </summary>
internal sealed class Run
{
    private readonly List<Meter> meters = new();
    private long errors;
    private readonly List<string> firstErrors = new();

    public volatile bool Recording;
    public volatile bool Stopping;

    public long Errors => Interlocked.Read(ref errors);
    public IReadOnlyList<string> FirstErrors { get { lock (firstErrors) return firstErrors.ToList(); } }

    public Meter NewMeter()
    {
        var meter = new Meter(this);
        lock (meters) meters.Add(meter);
        return meter;
    }

    public void Error(string what)
    {
        Interlocked.Increment(ref errors);
        lock (firstErrors)
            if (firstErrors.Count < 5) firstErrors.Add(what);
    }

    public long[] AllTicks()
    {
        lock (meters) return meters.SelectMany(m => m.Ticks).ToArray();
    }

    public Figures Figures(string label, double seconds)
    {
        long[] all = AllTicks();
        Array.Sort(all);
        double Ms(double q) => all.Length == 0 ? 0 : all[(int)Math.Round(q * (all.Length - 1))] * 1000.0 / Stopwatch.Frequency;
        return new Figures(label, all.Length, seconds, Ms(0.50), Ms(0.99), Errors);
    }
}

/// <summary>One client's clock on its requests.</summary>
internal sealed class Meter(Run run)
{
    public readonly List<long> Ticks = new(1 << 14);

    public Run Run => run;

    public async Task<Reply> SendAsync(HttpClient http, HttpRequestMessage message)
    {
        long start = Stopwatch.GetTimestamp();
        using var reply = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
        string body = await reply.Content.ReadAsStringAsync();
        long end = Stopwatch.GetTimestamp();
        if (run.Recording) Ticks.Add(end - start);
        return new Reply((int)reply.StatusCode, body, reply.Headers.Location?.ToString());
    }

    public Task<Reply> GetAsync(HttpClient http, string url, IReadOnlyDictionary<string, string>? headers = null) =>
        SendAsync(http, Message(HttpMethod.Get, url, null, headers));

    public Task<Reply> PostFormAsync(HttpClient http, string url, IEnumerable<(string Key, string Value)> form, IReadOnlyDictionary<string, string>? headers = null) =>
        SendAsync(http, Message(HttpMethod.Post, url, form, headers));

    public Task<Reply> GetAsync(HttpClient http, Uri url) => SendAsync(http, new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>A form already encoded, posted as the game posts its forms.</summary>
    public Task<Reply> PostFormAsync(HttpClient http, Uri url, byte[] form)
    {
        var content = new ByteArrayContent(form);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        return SendAsync(http, new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
    }

    private static HttpRequestMessage Message(HttpMethod method, string url, IEnumerable<(string Key, string Value)>? form, IReadOnlyDictionary<string, string>? headers)
    {
        var message = new HttpRequestMessage(method, url);
        if (form != null) message.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        if (headers != null)
            foreach (var (k, v) in headers)
                if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
        return message;
    }
}

internal static class Load
{
    /// <summary>
    /// A client as the game makes its own: one handler per installation, redirects followed,
    /// cookies kept, compressed replies accepted. A client sends one request at a time, so it
    /// holds one connection.
    /// </summary>
    public static HttpClient NewClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = true,
        CookieContainer = new CookieContainer(),
    })
    { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Runs <paramref name="clients"/> loops of <paramref name="round"/> (client number, its
    /// HTTP client, its meter) for a warm-up and then a measured window. Only replies that arrive
    /// inside the window count. A thrown round counts as an error and the client goes on.
    /// </summary>
    public static async Task<Figures> TimedAsync(string label, int clients, TimeSpan warmUp, TimeSpan window,
        Func<int, HttpClient> clientOf, Func<int, HttpClient, Meter, Task> round)
    {
        var run = new Run();
        double seconds = await SliceAsync(run, clients, warmUp, window, clientOf, round);
        foreach (var e in run.FirstErrors) Console.WriteLine($"  error: {e}");
        return run.Figures(label, seconds);
    }

    /// <summary>
    /// Measures two loads in turn, <paramref name="slices"/> times each, so that both see the same
    /// machine: on a shared host whose speed drifts from one minute to the next, a ratio of two
    /// parts measured a minute apart says more about the host than about the parts.
    /// </summary>
    public static async Task<(Figures A, Figures B)> AlternatingAsync(int slices, int clients, TimeSpan warmUp, TimeSpan window,
        (string Label, Func<int, HttpClient> ClientOf, Func<int, HttpClient, Meter, Task> Round) a,
        (string Label, Func<int, HttpClient> ClientOf, Func<int, HttpClient, Meter, Task> Round) b)
    {
        var runA = new Run();
        var runB = new Run();
        double secondsA = 0, secondsB = 0;
        var slice = window / slices;
        for (int i = 0; i < slices; i++)
        {
            secondsA += await SliceAsync(runA, clients, warmUp, slice, a.ClientOf, a.Round);
            secondsB += await SliceAsync(runB, clients, warmUp, slice, b.ClientOf, b.Round);
        }
        foreach (var e in runA.FirstErrors.Concat(runB.FirstErrors)) Console.WriteLine($"  error: {e}");
        return (runA.Figures(a.Label, secondsA), runB.Figures(b.Label, secondsB));
    }

    /// <summary>One warm-up and measured window of <paramref name="run"/>; returns the window's length in seconds.</summary>
    private static async Task<double> SliceAsync(Run run, int clients, TimeSpan warmUp, TimeSpan window,
        Func<int, HttpClient> clientOf, Func<int, HttpClient, Meter, Task> round)
    {
        run.Stopping = false;
        var loops = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var http = clientOf(i);
            var meter = run.NewMeter();
            while (!run.Stopping)
            {
                try { await round(i, http, meter); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    run.Error($"client {i}: {e.GetType().Name}: {e.Message}");
                    await Task.Delay(10);
                }
            }
        })).ToList();
        await Task.Delay(warmUp);
        var clock = Stopwatch.StartNew();
        run.Recording = true;
        await Task.Delay(window);
        run.Recording = false;
        double seconds = clock.Elapsed.TotalSeconds;
        run.Stopping = true;
        await Task.WhenAll(loops);
        return seconds;
    }
}
