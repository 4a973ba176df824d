namespace Quindle.Engine;

/// <summary>
/// Fetches a view's pages through the scene's HTTP client, one at a time, with the view's user
/// agent and time-out; what comes back, or why nothing did, becomes the entry's page. A page
/// that links style sheets waits for them, so it is never shown unstyled first; each sheet is
/// fetched once and kept for the pages after it.
/// </summary>
internal sealed class WebLoader(Scene scene)
{
    private HttpRequest? request;
    private readonly Dictionary<string, string> sheets = new();
    private readonly List<HttpRequest> sheetRequests = new();
    private WebHistoryEntry? arrived;
    private string? arrivedError;
    private bool sheetsGiven;

    /// <summary>The User-Agent of every request, by which a site tells the app's view from a browser.</summary>
    public string UserAgent = HtmlWebView.DefaultUserAgent;
    /// <summary>The Accept-Language of every request; none when null.</summary>
    public string? Languages;
    /// <summary>Seconds a request may take before it fails.</summary>
    public double Timeout = 30;

    /// <summary>The entry being fetched; null when nothing is.</summary>
    public WebHistoryEntry? Loading { get; private set; }

    /// <summary>Whether a page is on its way.</summary>
    public bool IsLoading => request != null || arrived != null;

    /// <summary>
    /// Whether the page on its way has arrived or failed, with its style sheets, so
    /// <see cref="Finish"/> may be called; takes what has come in so far.
    /// </summary>
    public bool Arrived
    {
        get
        {
            if (request is { IsDone: true }) TakePage();
            if (arrived == null) return false;
            foreach (var r in sheetRequests)
                if (!r.IsDone) return false;
            // Once: asked again (the page's styles are made a frame before it is shown), the sheets are the page's already.
            if (!sheetsGiven) TakeSheets();
            sheetsGiven = true;
            return true;
        }
    }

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
        foreach (var r in sheetRequests) r.Dispose();
        sheetRequests.Clear();
        arrived = null;
        Loading = null;
    }

    /// <summary>Forgets the style sheets kept.</summary>
    public void ClearSheets() => sheets.Clear();

    /// <summary>The page that arrived with its style sheets, and the error when it failed; only once <see cref="Arrived"/>.</summary>
    public WebHistoryEntry Finish(out string? error)
    {
        var entry = arrived!;
        error = arrivedError;
        arrived = null;
        Loading = null;
        return entry;
    }

    /// <summary>
    /// The entry gets its final address and its page, which for a failure is a short page saying
    /// why; the style sheets it links and not yet kept are sent for.
    /// </summary>
    private void TakePage()
    {
        var entry = Loading!;
        var page = Read(request!, entry, out arrivedError);
        request = null;
        arrived = entry;
        sheetsGiven = false;
        foreach (var at in page.StyleSheets)
            if (!sheets.ContainsKey(at.AbsoluteUri) && Get(at.AbsoluteUri) is { } r) sheetRequests.Add(r);
    }

    /// <summary>Keeps the sheets that came and gives the page every sheet it links, in its order.</summary>
    private void TakeSheets()
    {
        foreach (var r in sheetRequests)
        {
            // A sheet that fails leaves the page as it would be without it; it is asked for again on the next page.
            if (r.Succeeded) sheets[r.Url] = r.Text;
            else Log.Line($"web view: style sheet {r.Url} not used ({r.Error ?? "Error"})");
            r.Dispose();
        }
        sheetRequests.Clear();
        var page = arrived!.Page!;
        foreach (var at in page.StyleSheets)
            if (sheets.TryGetValue(at.AbsoluteUri, out var text)) page.AddStyleSheet(text);
    }

    private static HtmlPage Read(HttpRequest r, WebHistoryEntry entry, out string? error)
    {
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
        return entry.Page;
    }

    private static bool IsHtml(HttpRequest r) =>
        r.Bytes.Length > 0 && r.ContentType is { } type && type.StartsWith("text/html", StringComparison.OrdinalIgnoreCase);

    private Dictionary<string, string> Headers()
    {
        var headers = new Dictionary<string, string> { ["User-Agent"] = UserAgent };
        if (!string.IsNullOrWhiteSpace(Languages)) headers["Accept-Language"] = Languages;
        return headers;
    }
}
