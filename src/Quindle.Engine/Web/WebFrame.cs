using System.Numerics;

namespace Quindle.Engine;

/// <summary>What changed when a view's frame caught up with the rectangle it follows.</summary>
[Flags]
internal enum FrameChange
{
    None = 0,
    /// <summary>The height changed: other pieces now lie wholly inside.</summary>
    Height = 1,
    /// <summary>The width or the canvas's scale changed: the page must be laid out again.</summary>
    Layout = 2,
}

/// <summary>
/// The subtree a view draws in, kept on the followed rectangle's place and size: a background
/// that takes the clicks and drags beside the page's pieces, the page's parent, and the spinner
/// over them. It sits on the followed rectangle's canvas, under the host when the host is on it,
/// so that it is drawn with the host's siblings.
/// </summary>
internal sealed class WebFrame(SceneObject host, WebFade fade, WebSpinner spinner, Action tapped, Action<float> scrolled)
{
    private RectTransform? follow, rootRt;
    private UiImage? backdrop;
    private Vector2 min;

    /// <summary>The object everything is drawn under; null before a frame is set and after it is destroyed.</summary>
    public SceneObject? Root { get; private set; }
    /// <summary>Where the page's pieces go, under the spinner.</summary>
    public SceneObject? PageParent { get; private set; }
    /// <summary>The frame's size in canvas units; zero until it has followed its rectangle once.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1;
    /// <summary>Whether the view is shown; the frame is drawn only then, and while host and rectangle are active.</summary>
    public bool Visible;

    /// <summary>Paints the frame behind the page in the page's own background, or the view's when it has none.</summary>
    public void Paint(Color? background)
    {
        if (backdrop != null) fade.Recolour(backdrop, background ?? PageStyle.Background);
    }

    /// <summary>
    /// Follows this rectangle, making the subtree anew (hidden, until the next sync) when there is
    /// none or the rectangle moved to another canvas. False when it is on no canvas.
    /// </summary>
    public bool Follow(RectTransform follow, out bool rebuilt)
    {
        this.follow = follow;
        rebuilt = false;
        var canvas = follow.Canvas;
        if (canvas == null)
        {
            Log.Line($"web view on {host.Path}: the followed rectangle is on no canvas");
            return false;
        }
        var parent = IsUnder(host, canvas.GameObject) ? host : canvas.GameObject;
        if (Root != null && Root.Parent == parent) return true;
        Root?.Destroy();
        fade.Clear();

        Root = parent.AddChild("WebViewFrame");
        rootRt = Root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = Vector2.Zero });
        backdrop = Root.AddComponent(new UiImage { Color = PageStyle.Background });
        fade.Add(backdrop);
        Root.AddComponent<UiButton>().Clicked += tapped;
        Root.AddComponent(new WebViewScroller { Scrolled = scrolled });
        PageParent = Root.AddChild("Page");
        PageParent.AddComponent<RectTransform>().Stretch();
        spinner.Build(Root);
        Root.SetActive(false);
        Size = Vector2.Zero;
        rebuilt = true;
        return true;
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>Moves and sizes the frame onto the followed rectangle, which may have moved since the last frame.</summary>
    public FrameChange Sync()
    {
        if (Root == null || rootRt == null || follow == null) return FrameChange.None;
        var change = FrameChange.None;
        var (at, size) = follow.CanvasRect();
        var parentRt = Root.Parent?.GetComponent<RectTransform>();
        var parentMin = parentRt != null ? parentRt.CanvasRect().Min : Vector2.Zero;
        float k = follow.Canvas?.ScaleFactor ?? 1;
        if (at != min || size != Size)
        {
            rootRt.AnchoredPosition = at - parentMin;
            rootRt.SizeDelta = size;
            if (size.X != Size.X) change |= FrameChange.Layout;
            if (size.Y != Size.Y) change |= FrameChange.Height;
            min = at;
            Size = size;
        }
        // Text is measured at the drawn size, so a new scale wraps lines differently.
        if (MathF.Abs(k - Scale) > Scale * 0.01f)
        {
            Scale = k;
            change |= FrameChange.Layout;
        }
        return change;
    }

    /// <summary>Draws the frame only while the view is shown and both its host and the followed rectangle are active.</summary>
    public void UpdateActive()
    {
        if (Root == null || follow == null) return;
        Root.SetActive(Visible && host.ActiveInHierarchy && follow.GameObject.ActiveInHierarchy);
    }

    /// <summary>Stops drawing the frame until the next sync.</summary>
    public void SwitchOff() => Root?.SetActive(false);

    /// <summary>Removes everything drawn.</summary>
    public void Destroy()
    {
        Root?.Destroy();
        Root = null;
    }

    /// <summary>Width of a text in canvas units as the font draws it at the frame's scale, so lines wrap where they will show.</summary>
    public float Measure(string text, float size, bool bold)
    {
        float k = Math.Max(0.01f, Scale);
        return host.Scene.Services.TextMeasurer.Width(text, size * k, bold) / k;
    }
}

/// <summary>Takes wheel turns and drags over the view.</summary>
internal sealed class WebViewScroller : Component, IScrollable
{
    /// <summary>Called with the screen pixels moved; positive moves the page down.</summary>
    public Action<float> Scrolled = null!;
    public void OnScroll(float deltaY) => Scrolled(deltaY);
}
