using System.Text;

namespace Quindle.Engine.Testing;

/// <summary>A request as the fake saw it, with the logical time it was made.</summary>
public sealed record FakeHttpCall(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Form,
    IReadOnlyDictionary<string, string> Headers, double Time)
{
    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>What the fake answers: a status and body, or a failure with no reply; after a delay of logical seconds.</summary>
public sealed record FakeHttpReply(int Status = 200, string Body = "", double Delay = 0)
{
    /// <summary>The body as bytes (an image); Body is used when null.</summary>
    public byte[]? Bytes { get; init; }
    /// <summary>No reply at all, with this error text ("Cannot connect to destination host").</summary>
    public string? Failure { get; init; }
    /// <summary>The server redirects here; the fake follows with a GET, as the system client does.</summary>
    public string? RedirectTo { get; init; }
    public string? ContentType { get; init; }

    public static FakeHttpReply Ok(string body, double delay = 0) => new(200, body, delay);
    public static FakeHttpReply Fail(string error = "Cannot connect to destination host", double delay = 0) =>
        new(0, "", delay) { Failure = error };
    public static FakeHttpReply Redirect(string to, double delay = 0) => new(302, "", delay) { RedirectTo = to };
}

/// <summary>
/// An HTTP client for tests. A route function maps each request to a reply (null: 404); replies
/// complete after their delay in logical time, at the start of a frame, as real ones do. A
/// delay longer than the request's time-out ends it with "Request timeout" at the time-out.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly Scene scene;
    private readonly Dictionary<(string, string), FakeHttpReply> table = new();

    public FakeHttpClient(Scene scene, Func<FakeHttpCall, FakeHttpReply?>? routes = null)
    {
        this.scene = scene;
        Routes = routes ?? (_ => null);
    }

    public Func<FakeHttpCall, FakeHttpReply?> Routes { get; set; }
    public List<FakeHttpCall> Calls { get; } = new();

    /// <summary>A fixed reply for one method and address, looked up before the route function.</summary>
    public FakeHttpClient On(string method, string url, FakeHttpReply reply)
    {
        table[(method, url)] = reply;
        return this;
    }

    public FakeHttpClient Page(string url, string html) => On("GET", url, FakeHttpReply.Ok(html) with { ContentType = "text/html" });

    public HttpRequest Get(string url, double timeoutSeconds, IReadOnlyDictionary<string, string>? headers = null,
        long maxBytes = ReplyLimits.Default) =>
        Send("GET", url, [], timeoutSeconds, headers, maxBytes);

    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, double timeoutSeconds,
        IReadOnlyDictionary<string, string>? headers = null, long maxBytes = ReplyLimits.Default) =>
        Send("POST", url, form.ToList(), timeoutSeconds, headers, maxBytes);

    private HttpRequest Send(string method, string url, List<KeyValuePair<string, string>> form, double timeout,
        IReadOnlyDictionary<string, string>? headers, long maxBytes)
    {
        var request = new HttpRequest(method, url);
        var call = new FakeHttpCall(method, url, form, headers ?? new Dictionary<string, string>(), scene.Now);
        Calls.Add(call);
        var reply = Answer(call);
        string answeredBy = url;
        for (int hops = 0; reply.RedirectTo != null && hops < 10; hops++)
        {
            if (!Uri.TryCreate(new Uri(answeredBy), reply.RedirectTo, out var to))
            {
                // As the system client does with a Location that is no address.
                reply = FakeHttpReply.Fail("Invalid redirect: " + reply.RedirectTo, reply.Delay);
                break;
            }
            answeredBy = to.ToString();
            var next = call with { Method = "GET", Url = answeredBy, Form = [] };
            Calls.Add(next);
            var then = Answer(next);
            reply = then with { Delay = reply.Delay + then.Delay };
        }

        var body = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
        bool timesOut = timeout > 0 && reply.Delay > timeout;
        double delay = timesOut ? timeout : reply.Delay;
        void Deliver()
        {
            if (timesOut) request.Complete(0, null, "Request timeout");
            else if (reply.Failure != null) request.Complete(0, null, reply.Failure);
            else if (body.Length > maxBytes) request.Complete(0, null, ReplyLimits.TooLarge(maxBytes));
            else request.Complete(reply.Status, body, null, answeredBy, reply.ContentType);
        }
        // Posted at the due time, so the outcome shows at the next frame's start like a real one.
        if (delay <= 0) scene.Post(Deliver);
        else scene.Scheduler.After(delay, () => scene.Post(Deliver));
        return request;
    }

    private FakeHttpReply Answer(FakeHttpCall call) =>
        table.TryGetValue((call.Method, call.Url), out var fixedReply) ? fixedReply
        : Routes(call) ?? new FakeHttpReply(404, "Not Found");
}
