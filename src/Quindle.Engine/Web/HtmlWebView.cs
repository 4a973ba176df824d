namespace Quindle.Engine;

/// <summary>Makes <see cref="HtmlWebView"/>s.</summary>
public sealed class HtmlWebViewFactory : IWebViewFactory
{
    /// <inheritdoc/>
    /// <remarks>Starts the warm-up too, if nothing has: it runs beside the view's first request.</remarks>
    public IWebView Create(SceneObject host)
    {
        WebWarmUp.Start();
        return new HtmlWebView(host);
    }
    /// <inheritdoc/>
    public void WarmUp() => WebWarmUp.Start();
}

/// <summary>
/// A web view drawn with the engine's own UI: pages come through the scene's HTTP client, are
/// parsed without scripts and laid out in the followed rectangle, on that rectangle's canvas.
/// Text, links, images, buttons and simple forms work; the page scrolls with the wheel or a drag.
/// The engine's UI has no clipping, so whatever is not wholly inside the frame is switched off.
/// This type only ties its parts together: the history, the loader and the image cache, the
/// address rules, the frame, the page's renderer, the fade, the spinner and the text fields' focus.
/// </summary>
public sealed class HtmlWebView : IWebView
{
    /// <summary>The scheme every view turns into messages: "quindle://path?key=value".</summary>
    public const string DefaultMessageScheme = "quindle";
    /// <summary>The user agent a view starts with: a desktop browser's form, with the view's own name.</summary>
    public const string DefaultUserAgent = "Mozilla/5.0 (X11; Linux x86_64) QuindleView/1.0";

    private readonly SceneObject host;
    private readonly Scene scene;
    private readonly WebViewDriver driver;
    private readonly WebAddresses addresses = new();
    private readonly WebHistory history = new();
    private readonly WebLoader loader;
    private readonly WebImages images;
    private readonly WebFade fade = new();
    private readonly WebSpinner spinner = new();
    private readonly TextFieldFocus fields;
    private readonly WebFrame frame;
    private readonly WebPageRenderer renderer;
    private bool destroyed;
    private HtmlPage? styledAhead;

    /// <summary>A view on the host object: it runs while the host is active and goes with it.</summary>
    public HtmlWebView(SceneObject host)
    {
        this.host = host;
        scene = host.Scene;
        loader = new WebLoader(scene);
        images = new WebImages(loader);
        // The focus and the frame call the renderer, made below, only once the view is built.
        fields = new TextFieldFocus(scene, obj => renderer!.Reveal(obj), form => Submit(form, null, null));
        frame = new WebFrame(host, fade, spinner, fields.Blur, deltaY => renderer!.ScrollBy(deltaY));
        var builder = new WebPieceBuilder(fade, fields, (text, size) => frame.Measure(text, size, false),
            href => Navigate(href, null, fromPage: true), Submit);
        renderer = new WebPageRenderer(frame, builder, fade, fields, images);
        driver = host.AddComponent(new WebViewDriver { View = this });
    }

    /// <inheritdoc/>
    public bool SpinnerEnabled { get; set; }
    /// <inheritdoc/>
    public bool BackButtonEnabled { get; set; } = true;
    /// <inheritdoc/>
    public string UserAgent { get => loader.UserAgent; set => loader.UserAgent = value; }
    /// <inheritdoc/>
    public string? Languages { get => loader.Languages; set => loader.Languages = value; }
    /// <summary>Body text size in canvas units; headings scale from it.</summary>
    public float BaseFontSize { get => renderer.BaseFontSize; set => renderer.BaseFontSize = value; }
    /// <summary>Seconds a page or an image may take before it fails.</summary>
    public double RequestTimeout { get => loader.Timeout; set => loader.Timeout = value; }

    /// <inheritdoc/>
    public bool CanGoBack => history.CanGoBack;
    /// <inheritdoc/>
    public string? Url => (loader.Loading ?? history.Current)?.Url;
    /// <summary>Whether a page is on its way.</summary>
    public bool IsLoading => loader.IsLoading;
    /// <summary>How far the page is scrolled, in canvas units from its top.</summary>
    public float ScrollOffset => renderer.ScrollOffset;
    /// <summary>The object everything is drawn under, once a frame has been set.</summary>
    public SceneObject? Root => frame.Root;

    /// <inheritdoc/>
    public event Action<string>? PageStarted;
    /// <inheritdoc/>
    public event Action<int, string>? PageFinished;
    /// <inheritdoc/>
    public event Action<int, string>? PageErrorReceived;
    /// <inheritdoc/>
    public event Action<WebViewMessage>? MessageReceived;

    /// <inheritdoc/>
    public void AddUrlScheme(string scheme) => addresses.AddMessageScheme(scheme);

    /// <inheritdoc/>
    public void SetFrame(RectTransform follow)
    {
        if (destroyed || !frame.Follow(follow, out bool rebuilt)) return;
        if (rebuilt) renderer.Reset();
        SyncFrame();
    }

    /// <inheritdoc/>
    public void Load(string url) => Navigate(url, null, fromPage: false);

    /// <inheritdoc/>
    public void Show(double duration = 0.4)
    {
        if (destroyed) return;
        frame.Visible = true;
        fade.Start(scene.Now, duration);
        SyncFrame();
    }

    /// <inheritdoc/>
    public void Hide()
    {
        frame.Visible = false;
        fields.Blur();
        frame.SwitchOff();
    }

    /// <inheritdoc/>
    public void GoBack()
    {
        if (destroyed || !history.CanGoBack) return;
        Leave();
        var entry = history.Back()!;
        if (entry.Page == null)
        {
            Fetch(entry);
            return;
        }
        string url = entry.Url;
        Raise(() => PageStarted?.Invoke(url));
        renderer.Display(entry.Page, entry.Scroll);
        int status = entry.Page.StatusCode;
        Raise(() => PageFinished?.Invoke(status, url));
    }

    /// <inheritdoc/>
    public void Reload()
    {
        if (destroyed || history.Current is not { } entry) return;
        Leave();
        Fetch(entry);
    }

    /// <inheritdoc/>
    public void CleanCache()
    {
        history.ForgetPages();
        images.Clear();
        loader.ClearSheets();
    }

    /// <inheritdoc/>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        Leave();
        CleanCache();
        frame.Destroy();
        driver.Enabled = false;
    }

    /// <summary>Opens an address written in the page (or given to Load): a message, a page, or refused.</summary>
    private void Navigate(string href, List<KeyValuePair<string, string>>? form, bool fromPage)
    {
        if (destroyed) return;
        href = href.Trim();
        if (addresses.IsMessage(href))
        {
            if (WebViewMessage.Parse(href) is { } message) Raise(() => MessageReceived?.Invoke(message));
            return;
        }
        var page = renderer.Page;
        if (WebAddresses.Loadable(href, fromPage ? page?.BaseAddress : null) is not { } address)
        {
            Log.Line($"web view: refused to open {href}");
            return;
        }
        if (form == null && page != null && WebAddresses.WithinPage(address, page.Address))
        {
            // A link within the page only scrolls.
            renderer.ScrollToAnchor(Uri.UnescapeDataString(address.Fragment[1..]));
            return;
        }
        Leave();
        Fetch(history.Open(address, form));
    }

    private void Submit(HtmlForm form, string? name, string? value)
    {
        var (href, post) = form.Submission(name, value, renderer.Page?.Address);
        Navigate(href, post, fromPage: true);
    }

    /// <summary>Before another page: remembers where this one was scrolled and drops a load in flight.</summary>
    private void Leave()
    {
        if (history.Current is { } e && renderer.Page != null) e.Scroll = renderer.ScrollOffset;
        loader.Cancel();
        RefreshSpinner();
    }

    private void Fetch(WebHistoryEntry entry)
    {
        string url = entry.Address.AbsoluteUri;
        Raise(() => PageStarted?.Invoke(url));
        loader.Start(entry);
        RefreshSpinner();
    }

    private void FinishLoad()
    {
        var entry = loader.Finish(out string? error);
        var page = entry.Page!;
        string url = entry.Url;
        int status = page.StatusCode;
        if (error != null)
        {
            int code = status > 0 ? status : -1;
            Raise(() => PageErrorReceived?.Invoke(code, error));
        }
        renderer.Display(page, 0);
        RefreshSpinner();
        Raise(() => PageFinished?.Invoke(status, url));
    }

    /// <summary>Page events reach their handlers at the next frame's start, never inside the call that caused them.</summary>
    private void Raise(Action raise) => scene.Post(() =>
    {
        if (!destroyed) raise();
    });

    private void RefreshSpinner() => spinner.Show(SpinnerEnabled && loader.IsLoading);

    /// <summary>Keeps the frame on its rectangle; what the move changed is shown at once or at the next layout.</summary>
    private void SyncFrame()
    {
        var change = frame.Sync();
        if ((change & FrameChange.Height) != 0) renderer.Cull();
        if ((change & FrameChange.Layout) != 0) renderer.NeedsLayout = true;
        frame.UpdateActive();
    }

    /// <summary>The frame's work, in this order: follow the rectangle, take what arrived, lay out, fade, spin, focus, Escape.</summary>
    internal void Tick()
    {
        if (destroyed) return;
        SyncFrame();
        if (loader.Arrived && loader.Loading!.Page != styledAhead)
        {
            // A styled page's styles in the frame it arrives, its layout at the next frame's start.
            var page = loader.Loading.Page!;
            if (!renderer.StyleAhead(page)) FinishLoad();
            else FinishAtNextFrame(page);
        }
        if (images.Pending && images.Poll()) renderer.NeedsLayout = true;
        if (renderer.NeedsLayout) renderer.Render();
        fade.Tick(scene.Now, frame.Visible);
        spinner.Tick(scene.Now, fade.Alpha);
        fields.Tick();
        if (BackButtonEnabled && frame.Visible && frame.Root is { ActiveSelf: true } && CanGoBack && scene.GetKeyDown("Escape")) GoBack();
    }

    // A method of its own, so the closure is made only for a page that needs it.
    private void FinishAtNextFrame(HtmlPage page)
    {
        styledAhead = page;
        scene.Post(() =>
        {
            if (!destroyed && loader.Arrived && loader.Loading?.Page == page) FinishLoad();
        });
    }

    /// <summary>A host switched off hides the view; a host destroyed takes it along.</summary>
    internal void HostDisabled()
    {
        if (host.Destroyed) Destroy();
        else
        {
            fields.Blur();
            frame.SwitchOff();
        }
    }
}

/// <summary>Runs a web view's frame work on its host object.</summary>
internal sealed class WebViewDriver : Component
{
    public HtmlWebView View = null!;
    protected internal override void Update() => View.Tick();
    protected internal override void OnDisable() => View.HostDisabled();
}
