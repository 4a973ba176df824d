using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// Draws the page shown in a view's frame: lays it out at the frame's width, builds its pieces,
/// and scrolls them, switching off whatever is not wholly inside the frame, since nothing in the
/// engine's UI clips.
/// </summary>
internal sealed class WebPageRenderer(WebFrame frame, WebPieceBuilder builder, WebFade fade, TextFieldFocus fields, WebImages images)
{
    private sealed class Shown(SceneObject obj, RectTransform rt, Piece piece)
    {
        public readonly SceneObject Obj = obj;
        public readonly RectTransform Rt = rt;
        public readonly Piece Piece = piece;
    }

    private readonly List<Shown> shown = new();
    private SceneObject? content;
    private PageLayout? layout;
    private float contentHeight;

    /// <summary>The page drawn, or to be drawn once the frame has a width; null before the first.</summary>
    public HtmlPage? Page { get; private set; }
    /// <summary>How far the page is scrolled, in canvas units from its top.</summary>
    public float ScrollOffset { get; private set; }
    /// <summary>Body text size in canvas units; headings scale from it.</summary>
    public float BaseFontSize = 20;
    /// <summary>Set when the page must be laid out again (a new width or scale, an image arrived); the next frame does it.</summary>
    public bool NeedsLayout;

    private float MaxScroll => Math.Max(0, contentHeight - frame.Size.Y);

    /// <summary>Shows a page scrolled to this offset (kept within its length).</summary>
    public void Display(HtmlPage page, float scroll)
    {
        Page = page;
        ScrollOffset = scroll;
        Render();
    }

    private float CssPixel => 1 / Math.Max(0.01f, frame.Scale);

    /// <summary>
    /// Computes a styled page's styles at the frame's width, as its layout will read them: they
    /// and the layout together take more than a frame, so the view spreads them over two.
    /// False when there is nothing to make ahead (no styles, or no width yet).
    /// </summary>
    public bool StyleAhead(HtmlPage page)
    {
        if (!page.Styled || frame.Size.X <= 0 || frame.PageParent == null) return false;
        page.Css(frame.Size.X, CssPixel).ComputeAll(page.Document);
        return true;
    }

    /// <summary>The frame was made anew, and the pieces went with the old one.</summary>
    public void Reset()
    {
        shown.Clear();
        fields.Clear();
        content = null;
        NeedsLayout = Page != null;
    }

    /// <summary>Lays the page out and builds its pieces anew; a frame without a width yet waits for one.</summary>
    public void Render()
    {
        NeedsLayout = false;
        var page = Page;
        var parent = frame.PageParent;
        if (page == null || parent == null || frame.Size.X <= 0) { NeedsLayout = page != null; return; }
        content?.Destroy();
        content = parent.AddChild("Content");
        content.AddComponent<RectTransform>().Stretch();
        shown.Clear();
        fields.Clear();
        fade.DropDestroyed();

        // A CSS pixel is a pixel of the screen, as in a browser: the page reads the same in both.
        layout = HtmlLayout.Run(page, frame.Size.X, BaseFontSize, frame.Measure, src => images.For(page.BaseAddress, src), CssPixel);
        // The address without its query, which may carry the caller's keys.
        if (layout.Truncated)
            Log.Line($"web view: {page.Address.GetLeftPart(UriPartial.Path)} is too long to show whole; it is cut after {HtmlLayout.MaxPieces} pieces");
        foreach (var piece in layout.Pieces)
        {
            var (obj, rt) = builder.Build(piece, content);
            shown.Add(new Shown(obj, rt, piece));
        }
        contentHeight = layout.Height;
        frame.Paint(layout.Background);
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxScroll);
        Cull();
        fade.Apply();
        fields.RefreshAll();
    }

    /// <summary>Places what lies wholly inside the frame and switches the rest off.</summary>
    public void Cull()
    {
        float h = frame.Size.Y;
        for (int i = 0; i < shown.Count; i++)
        {
            var s = shown[i];
            float top = s.Piece.Y - ScrollOffset;
            if (s.Piece.Clip)
            {
                // A box behind content is cut to the frame, so it stays behind what is shown of it.
                float from = Math.Max(0, top), to = Math.Min(h, top + s.Piece.H);
                bool any = to - from >= 1;
                if (any)
                {
                    s.Rt.AnchoredPosition = new Vector2(s.Piece.X, -from);
                    s.Rt.SizeDelta = new Vector2(s.Piece.W, to - from);
                }
                s.Obj.SetActive(any);
                continue;
            }
            bool inside = top >= 0 && top + s.Piece.H <= h + 0.5f;
            if (inside) s.Rt.AnchoredPosition = new Vector2(s.Piece.X, -top);
            s.Obj.SetActive(inside);
        }
    }

    /// <summary>Scrolls by screen pixels (a wheel turn or a drag); positive moves the page down.</summary>
    public void ScrollBy(float deltaY) => ScrollTo(ScrollOffset - deltaY / Math.Max(0.01f, frame.Scale));

    /// <summary>Scrolls to the element with this id, a line above it; an unknown id stays put.</summary>
    public void ScrollToAnchor(string id)
    {
        if (layout?.Anchors.TryGetValue(id, out var at) == true) ScrollTo(at - BaseFontSize);
    }

    /// <summary>Scrolls a piece that is not wholly in view (a field just focused) to a third of the way down.</summary>
    public void Reveal(SceneObject obj)
    {
        foreach (var s in shown)
            if (s.Obj == obj && (s.Piece.Y < ScrollOffset || s.Piece.Y + s.Piece.H > ScrollOffset + frame.Size.Y))
                ScrollTo(s.Piece.Y - frame.Size.Y / 3);
    }

    private void ScrollTo(float offset)
    {
        float next = Math.Clamp(offset, 0, MaxScroll);
        if (next == ScrollOffset) return;
        ScrollOffset = next;
        Cull();
    }
}
