namespace Quindle.Engine;

/// <summary>
/// Fetches a view's pages through the scene's HTTP client, one at a time, with the view's user
/// agent and time-out; what comes back, or why nothing did, becomes the entry's page.
/// </summary>
internal sealed class WebLoader(Scene scene)
{
    private HttpRequest? request;

    /// <summary>The User-Agent of every request, by which a site tells the app's view from a browser.</summary>
    public string UserAgent = HtmlWebView.DefaultUserAgent;
    /// <summary>Seconds a request may take before it fails.</summary>
    public double Timeout = 30;

    /// <summary>The entry being fetched; null when nothing is.</summary>
    public WebHistoryEntry? Loading { get; private set; }

    /// <summary>Whether a page is on its way.</summary>
    public bool IsLoading => request != null;

    /// <summary>Whether the page on its way has arrived or failed, so <see cref="Finish"/> may be called.</summary>
    public bool Arrived => request is { IsDone: true };

    /// <summary>Starts fetching the entry: a form POST when it carries fields, a GET otherwise.</summary>
    public void Start(WebHistoryEntry entry)
    {
        Loading = entry;
        string url = entry.Address.AbsoluteUri;
        var http = scene.Services.Http;
        if (http == null)
        {
            // Fails the way a dropped connection does, so the page says so instead of spinning.
            Log.Line("web view: no HTTP client");
            request = new HttpRequest("GET", url);
            request.Complete(0, null, "No network");
            return;
        }
        request = entry.Form != null ? http.PostForm(url, entry.Form, Timeout, Headers()) : http.Get(url, Timeout, Headers());
    }

    /// <summary>Starts a GET of anything else the page needs (an image); null without an HTTP client.</summary>
    public HttpRequest? Get(string url) => scene.Services.Http?.Get(url, Timeout, Headers());

    /// <summary>Drops the page on its way, if any.</summary>
    public void Cancel()
    {
        request?.Dispose();
        request = null;
        Loading = null;
    }

    /// <summary>
    /// Takes the page that arrived: the entry gets its final address and its page, which for a
    /// failure is a short page saying why. Returns the entry, and the error when it failed.
    /// </summary>
    public WebHistoryEntry Finish(out string? error)
    {
        var r = request!;
        var entry = Loading!;
        request = null;
        Loading = null;
        var final = Uri.TryCreate(r.ResponseUrl, UriKind.Absolute, out var u) ? u : entry.Address;
        entry.Final = final;
        int status = r.StatusCode;
        if (r.Succeeded)
        {
            entry.Page = HtmlPage.Parse(r.Text, final, status);
            error = null;
        }
        else if (status > 0 && IsHtml(r))
        {
            // As a browser does: a server's own error page says what went wrong better than we can.
            entry.Page = HtmlPage.Parse(r.Text, final, status);
            error = r.Error ?? "Error";
        }
        else
        {
            string title = status == 404 ? "Page not found" : status > 0 ? "This page could not be shown" : "This page could not be opened";
            error = r.Error ?? "Error";
            entry.Page = HtmlPage.Error(title, error, final, status);
        }
        r.Dispose();
        return entry;
    }

    private static bool IsHtml(HttpRequest r) =>
        r.Bytes.Length > 0 && r.ContentType is { } type && type.StartsWith("text/html", StringComparison.OrdinalIgnoreCase);

    private Dictionary<string, string> Headers() => new() { ["User-Agent"] = UserAgent };
}
