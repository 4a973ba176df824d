using System.Text;

namespace Quindle.Engine;

/// <summary>
/// One HTTP request. It becomes done on the main thread at a frame's start; a sequence can wait
/// on it. Dispose it when done with it: that drops the body and cancels a request still running.
/// </summary>
public sealed class HttpRequest : IWaitable, IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private string? text;

    public HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
        ResponseUrl = url;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>A 2xx reply arrived in time.</summary>
    public bool Succeeded => IsDone && Error == null && StatusCode is >= 200 and < 300;
    /// <summary>The reply's status, 0 when no reply came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Why it did not succeed ("HTTP/1.1 500 Internal Server Error", "Request timeout", ...), or null.</summary>
    public string? Error { get; private set; }
    /// <summary>The body, for error statuses too.</summary>
    public byte[] Bytes { get; private set; } = [];
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
    /// <summary>The address that answered, after any redirects.</summary>
    public string ResponseUrl { get; private set; }
    public string? ContentType { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Cancelled when the request is disposed before it completes; clients pass it on.</summary>
    public CancellationToken Aborted => abort.Token;

    /// <summary>Clients call this on the main thread with the outcome; a disposed request ignores it.</summary>
    public void Complete(int statusCode, byte[]? body, string? error, string? responseUrl = null, string? contentType = null)
    {
        if (IsDone) return;
        IsDone = true;
        StatusCode = statusCode;
        Bytes = body ?? [];
        ResponseUrl = responseUrl ?? Url;
        ContentType = contentType;
        Error = error ?? (statusCode is >= 200 and < 300 ? null : StatusLine(statusCode));
    }

    /// <summary>"HTTP/1.1 404 Not Found" for a status code.</summary>
    public static string StatusLine(int statusCode, string? reason = null, string version = "1.1")
    {
        reason ??= new System.Net.Http.HttpResponseMessage((System.Net.HttpStatusCode)statusCode).ReasonPhrase;
        return $"HTTP/{version} {statusCode} {reason}".TrimEnd();
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        if (!IsDone) Complete(0, null, "Request aborted");
        abort.Cancel();
        Bytes = [];
        text = null;
    }

    public override string ToString() => $"{Method} {Url}";
}

/// <summary>
/// How big a reply may be. A server, hostile or broken, decides what it sends; past its limit a
/// reply fails as a request does, and the body is not kept.
/// </summary>
public static class ReplyLimits
{
    /// <summary>Any reply that does not say otherwise: room for a page or an image.</summary>
    public const long Default = 4 * 1024 * 1024;

    /// <summary>The short answers of the app's start-up (they are well under a kilobyte).</summary>
    public const long StartUp = 64 * 1024;

    /// <summary>The error of a reply cut off at its limit.</summary>
    public static string TooLarge(long maxBytes) => $"Reply too large: over {maxBytes} bytes";
}

/// <summary>
/// HTTP with completions on the main thread. A time-out of 0 or less waits as long as it takes;
/// a reply longer than <c>maxBytes</c> fails with <see cref="ReplyLimits.TooLarge"/>.
/// </summary>
public interface IHttpClient
{
    HttpRequest Get(string url, double timeoutSeconds, IReadOnlyDictionary<string, string>? headers = null,
        long maxBytes = ReplyLimits.Default);

    /// <summary>Posts the fields URL-encoded (application/x-www-form-urlencoded).</summary>
    HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, double timeoutSeconds,
        IReadOnlyDictionary<string, string>? headers = null, long maxBytes = ReplyLimits.Default);
}

/// <summary>Form fields for <see cref="IHttpClient.PostForm"/>.</summary>
public static class FormFields
{
    /// <summary>
    /// The pairs as fields, in order. A loop, not a Select over the tuples: that is generic code
    /// compiled at its first use, milliseconds of the start's first frames.
    /// </summary>
    public static List<KeyValuePair<string, string>> Of(params (string Key, string Value)[] fields)
    {
        var list = new List<KeyValuePair<string, string>>(fields.Length);
        foreach (var (key, value) in fields) list.Add(new(key, value));
        return list;
    }
}
