using System.Numerics;

namespace Quindle.Engine;

/// <summary>Makes <see cref="HtmlWebView"/>s.</summary>
public sealed class HtmlWebViewFactory : IWebViewFactory
{
    public IWebView Create(SceneObject host) => new HtmlWebView(host);
}

/// <summary>
/// A web view drawn with the engine's own UI: pages come through the scene's HTTP client, are
/// parsed without scripts and laid out in the followed rectangle, on that rectangle's canvas.
/// Text, links, images, buttons and simple forms work; the page scrolls with the wheel or a drag.
/// The engine's UI has no clipping, so whatever is not wholly inside the frame is switched off.
/// </summary>
public sealed class HtmlWebView : IWebView
{
    /// <summary>The scheme every view turns into messages: "quindle://path?key=value".</summary>
    public const string DefaultMessageScheme = "quindle";
    public const string DefaultUserAgent = "Mozilla/5.0 (X11; Linux x86_64) QuindleView/1.0";

    private sealed class Shown(SceneObject obj, RectTransform rt, Piece piece)
    {
        public readonly SceneObject Obj = obj;
        public readonly RectTransform Rt = rt;
        public readonly Piece Piece = piece;
    }

    private readonly SceneObject host;
    private readonly Scene scene;
    private readonly WebViewDriver driver;
    private readonly WebAddresses addresses = new();
    private readonly WebHistory history = new();
    private readonly WebLoader loader;
    private readonly WebImages images;
    private readonly List<Shown> shown = new();
    private readonly WebFade fade = new();
    private readonly WebSpinner spinner = new();
    private readonly TextFieldFocus fields;
    private HtmlPage? page;
    private RectTransform? follow;
    private SceneObject? root, pageObj, content;
    private RectTransform? rootRt;
    private Vector2 frameMin, frameSize;
    private float scale = 1, scroll, contentHeight;
    private bool visible, destroyed, relayout;

    public HtmlWebView(SceneObject host)
    {
        this.host = host;
        scene = host.Scene;
        loader = new WebLoader(scene);
        images = new WebImages(loader);
        fields = new TextFieldFocus(scene, Reveal, form => Submit(form, null, null));
        driver = host.AddComponent(new WebViewDriver { View = this });
    }

    public bool SpinnerEnabled { get; set; }
    public bool BackButtonEnabled { get; set; } = true;
    public string UserAgent { get => loader.UserAgent; set => loader.UserAgent = value; }
    /// <summary>Body text size in canvas units; headings scale from it.</summary>
    public float BaseFontSize { get; set; } = 20;
    public double RequestTimeout { get => loader.Timeout; set => loader.Timeout = value; }

    public bool CanGoBack => history.CanGoBack;
    public string? Url => (loader.Loading ?? history.Current)?.Url;
    public bool IsLoading => loader.IsLoading;
    /// <summary>How far the page is scrolled, in canvas units from its top.</summary>
    public float ScrollOffset => scroll;
    /// <summary>The object everything is drawn under, once a frame has been set.</summary>
    public SceneObject? Root => root;

    public event Action<string>? PageStarted;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageErrorReceived;
    public event Action<WebViewMessage>? MessageReceived;

    public void AddUrlScheme(string scheme) => addresses.AddMessageScheme(scheme);

    public void SetFrame(RectTransform follow)
    {
        if (destroyed) return;
        this.follow = follow;
        if (EnsureRoot()) SyncFrame();
    }

    public void Load(string url) => Navigate(url, null, fromPage: false);

    public void Show(double duration = 0.4)
    {
        if (destroyed) return;
        visible = true;
        fade.Start(scene.Now, duration);
        SyncFrame();
    }

    public void Hide()
    {
        visible = false;
        fields.Blur();
        root?.SetActive(false);
    }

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
        Display(entry.Page, entry.Scroll);
        int status = entry.Page.StatusCode;
        Raise(() => PageFinished?.Invoke(status, url));
    }

    public void Reload()
    {
        if (destroyed || history.Current is not { } entry) return;
        Leave();
        Fetch(entry);
    }

    public void CleanCache()
    {
        history.ForgetPages();
        images.Clear();
    }

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        Leave();
        CleanCache();
        root?.Destroy();
        root = null;
        driver.Enabled = false;
    }

    // ---- navigation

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
        if (WebAddresses.Loadable(href, fromPage ? page?.BaseAddress : null) is not { } address)
        {
            Log.Line($"web view: refused to open {href}");
            return;
        }
        if (form == null && page != null && WebAddresses.WithinPage(address, page.Address))
        {
            // A link within the page only scrolls.
            if (contentLayout?.Anchors.TryGetValue(Uri.UnescapeDataString(address.Fragment[1..]), out var at) == true) ScrollTo(at - BaseFontSize);
            return;
        }
        Leave();
        Fetch(history.Open(address, form));
    }

    /// <summary>Before another page: remembers where this one was scrolled and drops a load in flight.</summary>
    private void Leave()
    {
        if (history.Current is { } e && page != null) e.Scroll = scroll;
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
        Display(page, 0);
        RefreshSpinner();
        Raise(() => PageFinished?.Invoke(status, url));
    }

    /// <summary>Page events reach their handlers at the next frame's start, never inside the call that caused them.</summary>
    private void Raise(Action raise) => scene.Post(() =>
    {
        if (!destroyed) raise();
    });

    private void Submit(HtmlForm form, string? name, string? value)
    {
        var (href, post) = form.Submission(name, value, page?.Address);
        Navigate(href, post, fromPage: true);
    }

    // ---- frame and drawing

    /// <summary>Makes the drawn subtree on the followed rectangle's canvas: under the host when it is on that canvas.</summary>
    private bool EnsureRoot()
    {
        var canvas = follow?.Canvas;
        if (canvas == null)
        {
            Log.Line($"web view on {host.Path}: the followed rectangle is on no canvas");
            return false;
        }
        var parent = IsUnder(host, canvas.GameObject) ? host : canvas.GameObject;
        if (root != null && root.Parent == parent) return true;
        root?.Destroy();
        shown.Clear();
        fade.Clear();
        fields.Clear();

        root = parent.AddChild("WebViewFrame");
        rootRt = root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = Vector2.Zero });
        fade.Add(root.AddComponent(new UiImage { Color = PageStyle.Background }));
        root.AddComponent<UiButton>().Clicked += fields.Blur;
        root.AddComponent(new WebViewScroller { View = this });
        pageObj = root.AddChild("Page");
        pageObj.AddComponent<RectTransform>().Stretch();
        content = null;

        spinner.Build(root);
        root.SetActive(false);
        frameSize = Vector2.Zero;
        relayout = page != null;
        return true;
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>Follows the rectangle: position every frame, a new layout when the width or the scale changes.</summary>
    private void SyncFrame()
    {
        if (root == null || rootRt == null || follow == null) return;
        var (min, size) = follow.CanvasRect();
        var parentRt = root.Parent?.GetComponent<RectTransform>();
        var parentMin = parentRt != null ? parentRt.CanvasRect().Min : Vector2.Zero;
        float k = follow.Canvas?.ScaleFactor ?? 1;
        if (min != frameMin || size != frameSize)
        {
            rootRt.AnchoredPosition = min - parentMin;
            rootRt.SizeDelta = size;
            if (size.X != frameSize.X) relayout = true;
            bool taller = size.Y != frameSize.Y;
            frameMin = min;
            frameSize = size;
            if (taller) Cull();
        }
        if (MathF.Abs(k - scale) > scale * 0.01f)
        {
            scale = k;
            relayout = true;
        }
        root.SetActive(visible && host.ActiveInHierarchy && follow.GameObject.ActiveInHierarchy);
    }

    private void Display(HtmlPage next, float scrollTo)
    {
        page = next;
        scroll = scrollTo;
        Render();
    }

    private PageLayout? contentLayout;

    private void Render()
    {
        relayout = false;
        if (page == null || pageObj == null || frameSize.X <= 0) { relayout = page != null; return; }
        content?.Destroy();
        content = pageObj.AddChild("Content");
        content.AddComponent<RectTransform>().Stretch();
        shown.Clear();
        fields.Clear();
        fade.DropDestroyed();

        var measurer = scene.Services.TextMeasurer;
        float k = Math.Max(0.01f, scale);
        contentLayout = HtmlLayout.Run(page, frameSize.X, BaseFontSize, (t, size, bold) => measurer.Width(t, size * k, bold) / k, ImageFor);
        // The address without its query, which may carry the caller's keys.
        if (contentLayout.Truncated)
            Log.Line($"web view: {page.Address.GetLeftPart(UriPartial.Path)} is too long to show whole; it is cut after {HtmlLayout.MaxPieces} pieces");
        foreach (var piece in contentLayout.Pieces) shown.Add(Build(piece));
        contentHeight = contentLayout.Height;
        scroll = Math.Clamp(scroll, 0, MaxScroll);
        Cull();
        fade.Apply();
        fields.RefreshAll();
    }

    private float MaxScroll => Math.Max(0, contentHeight - frameSize.Y);

    private Shown Build(Piece p)
    {
        var obj = content!.AddChild(p.Kind switch
        {
            PieceKind.Text => p.Href != null ? "Link" : "Text",
            _ => p.Kind.ToString(),
        });
        var rt = obj.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), SizeDelta = new Vector2(p.W, p.H) });
        switch (p.Kind)
        {
            case PieceKind.Text:
                fade.Add(obj.AddComponent(new UiText { Text = p.Text, FontSize = p.Size, Bold = p.Bold, Color = p.Color, Align = TextAlign.Left }));
                break;
            case PieceKind.Box:
                fade.Add(obj.AddComponent(new UiImage { Color = p.Color, RaycastTarget = false }));
                break;
            case PieceKind.Image:
                fade.Add(obj.AddComponent(new UiImage { Sprite = p.Image, Color = p.Color, RaycastTarget = false }));
                break;
            case PieceKind.Button:
                fade.Add(obj.AddComponent(new UiImage { Color = p.Color, CornerRadius = p.Radius }));
                var label = obj.AddChild("Label");
                label.AddComponent<RectTransform>().Stretch();
                fade.Add(label.AddComponent(new UiText { Text = p.Text, FontSize = p.Size, Bold = true, Color = Color.White }));
                break;
            case PieceKind.Field:
                var border = obj.AddComponent(new UiImage { Color = p.Color, CornerRadius = p.Radius });
                fade.Add(border);
                var fill = obj.AddChild("Fill");
                fill.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-3, -3) });
                fade.Add(fill.AddComponent(new UiImage { Color = PageStyle.FieldFill, CornerRadius = p.Radius - 1, RaycastTarget = false }));
                var value = obj.AddChild("Value");
                value.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-p.Size, 0) });
                var text = value.AddComponent(new UiText { FontSize = p.Size, Color = PageStyle.Text, Align = TextAlign.Left });
                fade.Add(text);
                var box = obj.AddComponent(new HtmlTextBox { Group = fields, Fade = fade, Measure = Measure, Field = p.Field!, Border = border, Value = text, Placeholder = p.Text, Width = p.W - p.Size });
                fields.Add(box);
                obj.AddComponent<UiButton>().Clicked += () => fields.Focus(box);
                break;
        }
        if ((p.Kind is PieceKind.Text or PieceKind.Image or PieceKind.Button) && (p.Href != null || p.Form != null))
        {
            var button = obj.GetComponent<UiButton>() ?? obj.AddComponent<UiButton>();
            string? href = p.Href;
            var form = p.Form;
            string? name = p.SubmitName, submitValue = p.SubmitValue;
            button.Clicked += () =>
            {
                if (href != null) Navigate(href, null, fromPage: true);
                else if (form != null) Submit(form, name, submitValue);
            };
        }
        return new Shown(obj, rt, p);
    }

    /// <summary>Switches off what is not wholly inside the frame, as nothing clips the UI.</summary>
    private void Cull()
    {
        float h = frameSize.Y;
        for (int i = 0; i < shown.Count; i++)
        {
            var s = shown[i];
            float top = s.Piece.Y - scroll;
            bool inside = top >= 0 && top + s.Piece.H <= h + 0.5f;
            if (inside) s.Rt.AnchoredPosition = new Vector2(s.Piece.X, -top);
            s.Obj.SetActive(inside);
        }
    }


    internal float Measure(string text, float size)
    {
        float k = Math.Max(0.01f, scale);
        return scene.Services.TextMeasurer.Width(text, size * k, false) / k;
    }

    /// <summary>Scrolls by screen pixels; positive moves the page down.</summary>
    internal void Scroll(float deltaY) => ScrollTo(scroll - deltaY / Math.Max(0.01f, scale));

    private void ScrollTo(float offset)
    {
        float next = Math.Clamp(offset, 0, MaxScroll);
        if (next == scroll) return;
        scroll = next;
        Cull();
    }

    // ---- images

    private Sprite? ImageFor(string src) => page == null ? null : images.For(page.BaseAddress, src);

    /// <summary>Scrolls a piece that is not wholly in view (a field just focused) to a third of the way down.</summary>
    private void Reveal(SceneObject obj)
    {
        foreach (var s in shown)
            if (s.Obj == obj && (s.Piece.Y < scroll || s.Piece.Y + s.Piece.H > scroll + frameSize.Y))
                ScrollTo(s.Piece.Y - frameSize.Y / 3);
    }

    // ---- each frame

    internal void Tick()
    {
        if (destroyed) return;
        SyncFrame();
        if (loader.Arrived) FinishLoad();
        if (images.Pending && images.Poll()) relayout = true;
        if (relayout) Render();
        fade.Tick(scene.Now, visible);
        spinner.Tick(scene.Now, fade.Alpha);
        fields.Tick();
        if (BackButtonEnabled && visible && root is { ActiveSelf: true } && CanGoBack && scene.GetKeyDown("Escape")) GoBack();
    }

    private void RefreshSpinner() => spinner.Show(SpinnerEnabled && loader.IsLoading);

    internal void HostDisabled()
    {
        if (host.Destroyed) Destroy();
        else
        {
            fields.Blur();
            root?.SetActive(false);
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

/// <summary>Takes wheel turns and drags over the view.</summary>
internal sealed class WebViewScroller : Component, IScrollable
{
    public HtmlWebView View = null!;
    public void OnScroll(float deltaY) => View.Scroll(deltaY);
}
