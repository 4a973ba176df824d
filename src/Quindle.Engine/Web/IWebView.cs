namespace Quindle.Engine;

/// <summary>
/// A page view inside a UI rectangle. It only loads http and https pages; a navigation to one of
/// its message schemes becomes a <see cref="MessageReceived"/> instead. Its events are raised on
/// the main thread at a frame's start. It stays hidden until <see cref="Show"/>.
/// </summary>
public interface IWebView
{
    /// <summary>The view covers this rectangle and keeps following it; calling again re-syncs at once.</summary>
    void SetFrame(RectTransform follow);
    /// <summary>A spinner over the page while one loads.</summary>
    bool SpinnerEnabled { get; set; }
    /// <summary>Whether the device's back key (Escape) goes back a page.</summary>
    bool BackButtonEnabled { get; set; }
    /// <summary>The User-Agent header sent with every request the view makes.</summary>
    string UserAgent { get; set; }
    /// <summary>The languages the pages are asked for (the Accept-Language header, such as "ja"); none when null.</summary>
    string? Languages { get; set; }
    /// <summary>Navigations to "scheme://..." become messages.</summary>
    void AddUrlScheme(string scheme);
    /// <summary>Opens an absolute http or https address (or a message); anything else is refused and logged.</summary>
    void Load(string url);
    /// <summary>Shows the view, fading it in over the duration in seconds.</summary>
    void Show(double duration = 0.4);
    /// <summary>Hides the view at once; the page and its history stay.</summary>
    void Hide();
    /// <summary>Whether there is a page before the current one.</summary>
    bool CanGoBack { get; }
    /// <summary>Shows the page before, from the cache where it is kept and where it was scrolled.</summary>
    void GoBack();
    /// <summary>Fetches the current page again (posting its form again, if it came from one).</summary>
    void Reload();
    /// <summary>Drops cached pages and images.</summary>
    void CleanCache();
    /// <summary>The page shown or loading, after redirects; null before the first load.</summary>
    string? Url { get; }

    /// <summary>A page began loading (or coming back from the cache): its address.</summary>
    event Action<string>? PageStarted;
    /// <summary>A page ended loading, failed ones too: the status code (0 without a reply) and its address.</summary>
    event Action<int, string>? PageFinished;
    /// <summary>A page failed: the HTTP status, or -1 when no reply came, and the error text.</summary>
    event Action<int, string>? PageErrorReceived;
    /// <summary>A navigation to one of the message schemes.</summary>
    event Action<WebViewMessage>? MessageReceived;

    /// <summary>Removes the view and everything it drew; it does nothing after this.</summary>
    void Destroy();
}

/// <summary>Makes web views on scene objects.</summary>
public interface IWebViewFactory
{
    /// <summary>A new view on the host object, hidden and without a frame.</summary>
    IWebView Create(SceneObject host);
    /// <summary>Makes ahead, off the main thread, what the first view would make in the frame it shows its page; nothing unless the views need it.</summary>
    void WarmUp() { }
}

/// <summary>A navigation to a message scheme: "scheme://path?key=value", arguments percent-decoded.</summary>
public sealed record WebViewMessage(string RawMessage, string Scheme, string Path, IReadOnlyDictionary<string, string> Args)
{
    /// <summary>Splits a message address; null when it has no scheme.</summary>
    public static WebViewMessage? Parse(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0) return null;
        string scheme = url[..colon].ToLowerInvariant();
        string rest = url[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        string path = (q >= 0 ? rest[..q] : rest).TrimEnd('/');
        var args = new Dictionary<string, string>();
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string key = Uri.UnescapeDataString(eq >= 0 ? pair[..eq] : pair);
                args[key] = eq >= 0 ? Uri.UnescapeDataString(pair[(eq + 1)..]) : "";
            }
        }
        return new WebViewMessage(url, scheme, Uri.UnescapeDataString(path), args);
    }
}
