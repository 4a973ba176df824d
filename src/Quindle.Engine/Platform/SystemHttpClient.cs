using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Quindle.Engine;

/// <summary>
/// The desktop's HTTP client on System.Net.Http. Requests run on the thread pool; each outcome is
/// posted to the scene, so a request becomes done only on the main thread at a frame's start.
/// Redirects are followed and cookies kept, for all clients alike.
/// </summary>
public sealed class SystemHttpClient : IHttpClient
{
    // One handler for the whole app: connections and cookies are shared.
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }, disposeHandler: false)
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Scene scene;
    private readonly Task? ready;

    /// <param name="ready">
    /// Requests wait for it before they go: the app's own server, still starting. The wait counts
    /// against each request's timeout, so a start that hangs ends as a server that does not answer.
    /// </param>
    public SystemHttpClient(Scene scene, Task? ready = null)
    {
        this.scene = scene;
        this.ready = ready;
    }

    public HttpRequest Get(string url, double timeoutSeconds, IReadOnlyDictionary<string, string>? headers = null,
        long maxBytes = ReplyLimits.Default) =>
        Start(new HttpRequest("GET", url), null, timeoutSeconds, headers, maxBytes);

    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, double timeoutSeconds,
        IReadOnlyDictionary<string, string>? headers = null, long maxBytes = ReplyLimits.Default) =>
        Start(new HttpRequest("POST", url), form.ToList(), timeoutSeconds, headers, maxBytes);

    private sealed class TooLargeException(long maxBytes) : Exception(ReplyLimits.TooLarge(maxBytes));

    private HttpRequest Start(HttpRequest request, List<KeyValuePair<string, string>>? form, double timeoutSeconds,
        IReadOnlyDictionary<string, string>? headers, long maxBytes)
    {
        scene.BeginOutsideWork();
        _ = Task.Run(async () =>
        {
            Outcome o = default;
            try { o = await Send(request.Method, request.Url, form, timeoutSeconds, headers, maxBytes, request.Aborted, ready); }
            finally { scene.CompleteOutsideWork(() => request.Complete(o.Status, o.Body, o.Error, o.FinalUrl, o.Type)); }
        });
        return request;
    }

    private readonly record struct Outcome(int Status, byte[]? Body, string? Error, string? FinalUrl, string? Type);

    /// <summary>One request through the shared client, its failures turned into the errors the game shows.</summary>
    private static async Task<Outcome> Send(string method, string url, List<KeyValuePair<string, string>>? form,
        double timeoutSeconds, IReadOnlyDictionary<string, string>? headers, long maxBytes, CancellationToken aborted, Task? ready)
    {
        int status = 0;
        byte[]? body = null;
        string? error = null, type = null, finalUrl = null;
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        try
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(aborted, timeout.Token);
            if (ready is { IsCompleted: false }) await WaitFor(ready, both.Token);
            using var message = new HttpRequestMessage(new HttpMethod(method), url);
            if (form != null) message.Content = new FormUrlEncodedContent(form);
            if (headers != null)
                foreach (var (k, v) in headers)
                    if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, both.Token);
            body = await ReadBody(reply.Content, maxBytes, both.Token);
            status = (int)reply.StatusCode;
            type = reply.Content.Headers.ContentType?.ToString();
            finalUrl = reply.RequestMessage?.RequestUri?.ToString();
            if (status is < 200 or >= 300)
                error = HttpRequest.StatusLine(status, reply.ReasonPhrase, $"{reply.Version.Major}.{reply.Version.Minor}");
        }
        catch (TooLargeException e)
        {
            (status, body, error) = (0, null, e.Message);
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            (status, body, error) = (0, null, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            (status, body, error) = (0, null, "Request aborted");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.NameResolutionError)
        {
            (status, body, error) = (0, null, "Cannot resolve destination host");
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError
                                                 || e.InnerException is SocketException)
        {
            (status, body, error) = (0, null, "Cannot connect to destination host");
        }
        catch (Exception e) when (e is HttpRequestException or UriFormatException or InvalidOperationException
                                      or NotSupportedException or IOException)
        {
            (status, body, error) = (0, null, e.Message);
        }
        return new Outcome(status, body, error, finalUrl, type);
    }

    /// <summary>
    /// Sends a GET and then a form POST through the shared client to a listener of its own on the
    /// loopback address, on one connection. The client's first connection, send and reply run
    /// some 50 ms of code compiled on first use, which the start-up chain's first request would
    /// otherwise wait for (the app's own server is still starting then, so it cannot be asked).
    /// Only time is at stake: a warm-up that fails is dropped. True when both were answered.
    /// </summary>
    public static Task<bool> WarmUp() => Task.Run(async () =>
    {
        try
        {
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            var answering = Answer(listener);
            string url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/warm-up";
            var got = await Send("GET", url, null, 5, null, ReplyLimits.Default, CancellationToken.None, null);
            var posted = await Send("POST", url, [new("Mode", "WarmUp")], 5, new Dictionary<string, string> { ["Accept"] = "text/plain" },
                ReplyLimits.Default, CancellationToken.None, null);
            await answering.WaitAsync(TimeSpan.FromSeconds(5));
            return got.Status == 200 && posted.Status == 200;
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException) { return false; }
    });

    /// <summary>Answers the warm-up's two requests on one connection, closing it after the second.</summary>
    private static async Task Answer(Socket listener)
    {
        using var socket = await listener.AcceptAsync();
        var buffer = new byte[8 * 1024];
        for (int i = 0; i < 2; i++)
        {
            int have = 0, headersEnd;
            while ((headersEnd = buffer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0 || have < headersEnd + 4 + BodyLength(buffer, headersEnd))
            {
                int read = await socket.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None);
                if (read == 0 || (have += read) == buffer.Length) return;
            }
            string reply = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: text/plain; charset=utf-8\r\n"
                + (i == 1 ? "Connection: close\r\n" : "") + "\r\nok";
            await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(reply), SocketFlags.None);
        }
    }

    /// <summary>The Content-Length a request's headers give, 0 without one.</summary>
    private static int BodyLength(byte[] buffer, int headersEnd)
    {
        if (headersEnd < 0) return 0;
        foreach (var line in System.Text.Encoding.ASCII.GetString(buffer, 0, headersEnd).Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) && int.TryParse(line.AsSpan(15), out int n))
                return n;
        return 0;
    }

    private static async Task WaitFor(Task ready, CancellationToken token)
    {
        // A start that failed is for the request to find: the address refuses, as a server that is down.
        try { await ready.WaitAsync(token); }
        catch (Exception) when (!token.IsCancellationRequested) { }
    }

    /// <summary>
    /// The body, read no further than the limit: a declared length over it fails before reading,
    /// and so does a body that goes past it (without a length, or compressed).
    /// </summary>
    private static async Task<byte[]> ReadBody(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength > maxBytes) throw new TooLargeException(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(token);
        using var kept = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (kept.Length + read > maxBytes) throw new TooLargeException(maxBytes);
            kept.Write(chunk, 0, read);
        }
        return kept.ToArray();
    }
}
