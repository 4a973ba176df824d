using System.Globalization;
using AngleSharp.Css;
using AngleSharp.Css.Dom;
using AngleSharp.Dom;

namespace Quindle.Engine;

/// <summary>How an element lays out, from its computed style.</summary>
internal enum CssDisplay { Inline, Block, InlineBlock, None }

/// <summary>
/// The computed style of one element as the layout reads it, in page units: a length the page
/// leaves unset is null (a width of "auto", an unset height), a colour it leaves unset is
/// <see cref="Color.Clear"/> or null for the text's.
/// </summary>
internal sealed class CssBox
{
    public CssDisplay Display;
    public Color? Color;
    public Color Background = Engine.Color.Clear;
    public float? FontSize;
    public bool? Bold;
    /// <summary>Line height in page units; null for the layout's own.</summary>
    public float? LineHeight;
    /// <summary>0 left, 0.5 centre, 1 right; null where the page says nothing.</summary>
    public float? Align;
    public bool? Underline;
    public float MarginTop, MarginBottom, MarginLeft, MarginRight;
    public bool AutoLeft, AutoRight;
    public float PadTop, PadBottom, PadLeft, PadRight;
    public float Border;
    public Color BorderColor = Engine.Color.Clear;
    public float Radius;
    /// <summary>Widths as a length in page units or a fraction of the containing width.</summary>
    public (float Value, bool Fraction)? Width, MaxWidth;
    public float? Height, MinHeight;
    public bool BorderBox;

    /// <summary>The width this box's border edge takes in a containing width; null when it takes what it is given.</summary>
    public float? OuterWidth(float containing)
    {
        float? w = Resolve(Width, containing);
        if (w != null && !BorderBox) w += PadLeft + PadRight + 2 * Border;
        if (Resolve(MaxWidth, containing) is { } max)
        {
            if (!BorderBox) max += PadLeft + PadRight + 2 * Border;
            w = Math.Min(w ?? containing, max);
        }
        return w is { } v ? Math.Clamp(v, 0, containing) : null;
    }

    /// <summary>The height of the border edge when the page sets one, at least its min-height.</summary>
    public float? OuterHeight(float content)
    {
        float extra = PadTop + PadBottom + 2 * Border;
        float? h = Height is { } set ? (BorderBox ? set : set + extra) : null;
        if (MinHeight is { } min) h = Math.Max(h ?? content + extra, BorderBox ? min : min + extra);
        return h;
    }

    private static float? Resolve((float Value, bool Fraction)? length, float containing) =>
        length is { } l ? (l.Fraction ? l.Value * containing : l.Value) : null;
}

/// <summary>
/// Reads a page's computed styles (its style sheets, style elements and style attributes, over
/// the default look of HTML) for the layout. CSS pixels become page units at a fixed scale, so a
/// page's 16 px body text is drawn at the view's body text size.
/// </summary>
internal sealed class HtmlCss
{
    private readonly IStyleCollection? styles;
    private readonly float scale;
    private readonly Dictionary<IElement, CssBox> boxes = new();
    private readonly Dictionary<IElement, ICssStyleDeclaration> computed = new();
    private readonly List<IElement> pending = new();

    /// <param name="scale">Page units per CSS pixel.</param>
    public HtmlCss(IDocument document, IRenderDevice device, float scale)
    {
        styles = document.DefaultView?.GetStyleCollection(device);
        this.scale = scale;
    }

    /// <summary>Computes every element's box now, so the layout only reads them.</summary>
    public void ComputeAll(IDocument document)
    {
        foreach (var e in document.All) Of(e);
    }

    /// <summary>The element's box; a style the library cannot compute reads as no style at all.</summary>
    public CssBox Of(IElement e)
    {
        if (boxes.TryGetValue(e, out var box)) return box;
        box = new CssBox();
        try
        {
            if (Computed(e) is { } s) Read(s, box);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Line($"web view: the style of a <{e.LocalName}> could not be read ({ex.Message})");
        }
        boxes[e] = box;
        return box;
    }

    /// <summary>
    /// The element's computed style from its parent's, each element's computed once: the library's
    /// own per-element call computes every ancestor again, which on a long page costs a frame.
    /// </summary>
    private ICssStyleDeclaration? Computed(IElement e)
    {
        if (styles == null) return null;
        pending.Clear();
        for (var at = e; at != null && !computed.ContainsKey(at); at = at.ParentElement) pending.Add(at);
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var node = pending[i];
            computed[node] = node.ParentElement is { } parent
                ? styles.ComputeDeclarationsWithParent(node, computed[parent])
                : styles.ComputeDeclarations(node);
        }
        return computed[e];
    }

    private void Read(ICssStyleDeclaration s, CssBox b)
    {
        b.Display = s.GetDisplay() switch
        {
            "none" => CssDisplay.None,
            "inline" or "" => CssDisplay.Inline,
            "inline-block" or "inline-flex" or "inline-table" or "inline-grid" => CssDisplay.InlineBlock,
            _ => CssDisplay.Block,
        };
        b.Color = ColourOf(s.GetColor());
        b.Background = ColourOf(s.GetBackgroundColor()) ?? Color.Clear;
        b.FontSize = Px(s.GetFontSize());
        b.Bold = s.GetFontWeight() switch
        {
            "" => null,
            "bold" or "bolder" => true,
            var w when int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int n) => n >= 600,
            _ => false,
        };
        string lh = s.GetLineHeight();
        if (Number(lh) is { } factor && b.FontSize is { } fs) b.LineHeight = factor * fs;
        else b.LineHeight = Px(lh);
        b.Align = s.GetTextAlign() switch
        {
            "center" => 0.5f,
            "right" or "end" => 1f,
            "left" or "start" or "justify" => 0f,
            _ => null,
        };
        string decoration = s.GetPropertyValue("text-decoration-line");
        if (decoration.Length > 0) b.Underline = decoration.Contains("underline", StringComparison.Ordinal);
        b.MarginTop = Px(s.GetMarginTop()) ?? 0;
        b.MarginBottom = Px(s.GetMarginBottom()) ?? 0;
        string ml = s.GetMarginLeft(), mr = s.GetMarginRight();
        b.AutoLeft = ml == "auto";
        b.AutoRight = mr == "auto";
        b.MarginLeft = Px(ml) ?? 0;
        b.MarginRight = Px(mr) ?? 0;
        b.PadTop = Px(s.GetPaddingTop()) ?? 0;
        b.PadBottom = Px(s.GetPaddingBottom()) ?? 0;
        b.PadLeft = Px(s.GetPaddingLeft()) ?? 0;
        b.PadRight = Px(s.GetPaddingRight()) ?? 0;
        // One border for all four sides: the top's, when it is drawn at all.
        if (s.GetBorderTopStyle() is { Length: > 0 } style && style is not ("none" or "hidden") && Px(s.GetBorderTopWidth()) is > 0 and var bw)
        {
            b.Border = bw;
            b.BorderColor = ColourOf(s.GetBorderTopColor()) ?? b.Color ?? PageStyle.Text;
        }
        b.Radius = Px(s.GetBorderTopLeftRadius()) ?? 0;
        b.Width = Length(s.GetWidth());
        b.MaxWidth = Length(s.GetMaxWidth());
        b.Height = Px(s.GetHeight());
        b.MinHeight = Px(s.GetMinHeight());
        b.BorderBox = s.GetPropertyValue("box-sizing") == "border-box";
    }

    /// <summary>A length in page units, for a value in px (as computed lengths are); null for anything else.</summary>
    private float? Px(string value)
    {
        if (value.Length == 0) return null;
        if (value == "0") return 0;
        if (!value.EndsWith("px", StringComparison.Ordinal) || Number(value[..^2]) is not { } px) return null;
        return Math.Clamp(px, -10_000, 10_000) * scale;
    }

    private (float, bool)? Length(string value) =>
        value.EndsWith('%') && Number(value[..^1]) is { } pc ? (Math.Clamp(pc, 0, 100) / 100, true)
        : Px(value) is { } px and >= 0 ? (px, false)
        : null;

    private static float? Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    /// <summary>A computed colour, "rgb(r, g, b)" or "rgba(r, g, b, a)"; null when unset or fully transparent.</summary>
    public static Color? ColourOf(string value)
    {
        int open = value.IndexOf('('), close = value.LastIndexOf(')');
        if (!value.StartsWith("rgb", StringComparison.Ordinal) || open < 0 || close < open) return null;
        var parts = value[(open + 1)..close].Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is < 3 or > 4) return null;
        var n = new float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < parts.Length; i++)
        {
            if (Number(parts[i]) is not { } v) return null;
            n[i] = i < 3 ? Math.Clamp(v, 0, 255) / 255f : Math.Clamp(v, 0, 1);
        }
        return n[3] <= 0 ? null : new Color(n[0], n[1], n[2], n[3]);
    }
}
