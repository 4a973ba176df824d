using System.Globalization;
using AngleSharp.Dom;
using AngleSharp.Html.Dom;

namespace Quindle.Engine;

/// <summary>
/// Lays a page out in a width: block elements stack with collapsed margins, inline content
/// (words, links, images, fields, buttons) wraps greedily into lines. Widths come from the
/// text measurer, so lines wrap as the fonts will draw them. A page with CSS of its own is laid
/// out by its computed styles (boxes with their margins, padding, borders, backgrounds and widths,
/// text sizes, weights and alignment); a page without keeps the view's own look.
/// </summary>
internal sealed class HtmlLayout
{
    /// <summary>What text inherits: its size, weight, colour and link; for a styled page also its alignment (0 left, 1 right), line height (0: the view's) and underline.</summary>
    private readonly record struct Style(float Size, bool Bold, Color Color, string? Href, float Align = 0, float LineH = 0, bool Underline = true, HtmlField? LabelOf = null);

    private enum TokenKind { Word, Break, Atom }

    private readonly record struct Token(TokenKind Kind, string Text, Style Style, bool SpaceBefore, Piece? Atom);

    private readonly record struct Placed(Token Token, float X, float W);

    private readonly HtmlPage page;
    private readonly float width, baseSize;
    private readonly Func<string, float, bool, float> measure;
    private readonly Func<string, Sprite?> image;
    private readonly PageLayout result = new();
    private readonly HtmlCss? css;
    private readonly List<Token> inline = new();
    private readonly List<Placed> line = new();
    private float y, left, right, pendingMargin, shift;
    private bool placedAny, spacePending;
    private string? marker;
    private int listDepth;

    private HtmlLayout(HtmlPage page, float width, float baseSize, Func<string, float, bool, float> measure, Func<string, Sprite?> image, float cssPixel)
    {
        this.page = page;
        this.width = width;
        this.baseSize = baseSize;
        this.measure = measure;
        this.image = image;
        // Unless told otherwise, a page's 16 px body text is drawn at the view's body size.
        if (page.Styled) css = page.Css(width, cssPixel > 0 ? cssPixel : baseSize / 16);
    }

    /// <param name="measure">Width of a text at a size, bold or not, in page units.</param>
    /// <param name="image">The loaded image for an address as written in the page, if any.</param>
    /// <param name="cssPixel">Page units per CSS pixel for a styled page; 0 for the body text size over 16.</param>
    public static PageLayout Run(HtmlPage page, float width, float baseSize, Func<string, float, bool, float> measure, Func<string, Sprite?> image, float cssPixel = 0)
    {
        var l = new HtmlLayout(page, width, baseSize, measure, image, cssPixel);
        l.Lay();
        return l.result;
    }

    private float Padding => baseSize * 1.2f;

    /// <summary>
    /// More pieces than a page of the service ever has by far: a hostile or broken page (a list
    /// nested thousands deep, a megabyte of text) stops here instead of becoming a million objects.
    /// </summary>
    public const int MaxPieces = 20_000;

    private bool Full => result.Pieces.Count >= MaxPieces;

    /// <summary>How far a block may indent its content: deep nesting stops indenting while a line still holds some words.</summary>
    private float Indent(float wanted) => Math.Clamp(right - baseSize * 8 - left, 0, wanted);

    private void Lay()
    {
        if (css != null)
        {
            LayStyled();
            return;
        }
        left = Padding;
        right = Math.Max(left + baseSize * 4, width - Padding);
        y = Padding * 0.8f;
        var root = (INode?)page.Document.Body ?? page.Document.DocumentElement;
        if (root != null) Walk(root, new Style(baseSize, false, PageStyle.Text, null));
        FlushInline();
        result.Height = y + Padding;
    }

    private void Walk(INode node, Style style)
    {
        if (Full) { result.Truncated = true; return; }
        if (node is IText text)
        {
            AddText(text.Data, style);
            return;
        }
        if (node is not IElement e) return;
        if (e.Id is { Length: > 0 } id) result.Anchors.TryAdd(id, y + (placedAny ? pendingMargin : 0));
        if (css != null)
        {
            WalkStyled(e, style);
            return;
        }
        style = style with { Color = HtmlColour.Of(e) ?? style.Color };
        float em = style.Size;
        switch (e.LocalName)
        {
            case var name when NotDrawn(name): return;
            case "br": LineBreak(style); return;
            case "img": Image(e, style); return;
            case "input": Input(e, style); return;
            case "textarea": Field(e, style); return;
            case "button": Button(e, style, e.TextContent); return;
            case "a":
                var href = e.GetAttribute("href");
                Children(e, string.IsNullOrWhiteSpace(href) ? style : style with { Href = href.Trim(), Color = HtmlColour.Of(e) ?? PageStyle.Link });
                return;
            case "strong" or "b" or "th": Children(e, style with { Bold = true }); return;
            case "small": Children(e, style with { Size = em * 0.85f }); return;
            case "h1": Block(e, style with { Size = baseSize * 1.6f, Bold = true, Color = HtmlColour.Of(e) ?? PageStyle.Heading }, 0.75f, 0.4f); return;
            case "h2": Block(e, style with { Size = baseSize * 1.3f, Bold = true, Color = HtmlColour.Of(e) ?? PageStyle.Heading }, 0.9f, 0.35f); return;
            case "h3": Block(e, style with { Size = baseSize * 1.12f, Bold = true, Color = HtmlColour.Of(e) ?? PageStyle.Heading }, 0.9f, 0.3f); return;
            case "h4" or "h5" or "h6": Block(e, style with { Bold = true }, 0.9f, 0.3f); return;
            case "p" or "pre" or "address" or "figure" or "fieldset" or "details": Block(e, style, 0.7f, 0.7f); return;
            case "blockquote": Block(e, style with { Color = HtmlColour.Of(e) ?? PageStyle.Muted }, 0.7f, 0.7f, indent: em * 1.4f); return;
            case "dd": Block(e, style, 0.1f, 0.3f, indent: em * 1.4f); return;
            case "ul" or "ol": List(e, style); return;
            case "hr": Rule(em); return;
            case "td":
                // A cell is followed by an em of room, so a row's cells read apart on their line.
                Children(e, style);
                inline.Add(new Token(TokenKind.Atom, "", style, true, new Piece { Kind = PieceKind.Box, W = em, H = 0, Color = Color.Clear }));
                return;
            case "div" or "section" or "article" or "main" or "header" or "footer" or "nav" or "aside" or "form" or "li"
                or "table" or "tr" or "tbody" or "thead" or "dl" or "dt" or "figcaption" or "center" or "summary" or "body" or "html":
                Block(e, style, 0, 0);
                return;
            default: Children(e, style); return;
        }
    }

    private void LayStyled()
    {
        left = 0;
        right = width;
        y = 0;
        var root = page.Document.DocumentElement;
        if (root == null) return;
        // The body's background fills the frame, else the root's, as in a browser.
        result.Background = Painted(page.Document.Body) ?? Painted(root);
        Walk(root, new Style(baseSize, false, Color.Black, null));
        FlushInline();
        if (placedAny) y += pendingMargin;
        result.Height = y;
    }

    private Color? Painted(IElement? e) => e != null && css!.Of(e).Background is { A: > 0 } bg ? bg : null;

    /// <summary>Elements whose content is never drawn (a select is sent with its form, not drawn).</summary>
    private static bool NotDrawn(string name) => name is "head" or "script" or "style" or "noscript" or "template" or "title"
        or "iframe" or "svg" or "object" or "canvas" or "video" or "audio" or "option" or "datalist" or "select";

    private void LineBreak(Style style)
    {
        inline.Add(new Token(TokenKind.Break, "", style, false, null));
        spacePending = false;
    }

    /// <summary>An element of a styled page: what it is decides the few things only HTML says, its computed style the rest.</summary>
    private void WalkStyled(IElement e, Style style)
    {
        var box = css!.Of(e);
        if (box.Display == CssDisplay.None) return;
        style = style with
        {
            Size = box.FontSize ?? style.Size, Bold = box.Bold ?? style.Bold, Color = box.Color ?? style.Color,
            Align = box.Align ?? style.Align, LineH = box.LineHeight ?? style.LineH, Underline = box.Underline ?? style.Underline,
        };
        switch (e.LocalName)
        {
            case var name when NotDrawn(name): return;
            case "br": LineBreak(style); return;
            case "img": Image(e, style); return;
            case "hr": Rule(style.Size); return;
            case "input":
                string type = (e.GetAttribute("type") ?? "text").ToLowerInvariant();
                if (type is "hidden" or "checkbox" or "radio" or "file" or "reset" or "image") return;
                if (type is "submit" or "button") StyledButton(e, style, box, e.GetAttribute("value") ?? (type == "submit" ? "Submit" : ""));
                else StyledField(e, style, box);
                return;
            case "textarea": StyledField(e, style, box); return;
            case "button": StyledButton(e, style, box, e.TextContent); return;
            case "a" when !string.IsNullOrWhiteSpace(e.GetAttribute("href")):
                style = style with { Href = e.GetAttribute("href")!.Trim() };
                // A link drawn as a button (a menu's) is one piece, its whole box the place to tap.
                if (box.Display == CssDisplay.InlineBlock) { StyledButton(e, style, box, e.TextContent); return; }
                break;
            case "ul" or "ol": StyledList(e, style, box); return;
            case "label" when e.GetAttribute("for") is { Length: > 0 } target
                && page.Document.GetElementById(target) is { } control && page.Fields.TryGetValue(control, out var labelled):
                // A tap on a field's label gives the field the keyboard, as in a browser.
                style = style with { LabelOf = labelled };
                break;
            case "td":
                Children(e, style);
                inline.Add(new Token(TokenKind.Atom, "", style, true, new Piece { Kind = PieceKind.Box, W = style.Size, H = 0, Color = Color.Clear }));
                return;
        }
        if (box.Display == CssDisplay.Block) StyledBlock(e, style, box);
        else Children(e, style);
    }

    /// <summary>How much of a wanted inset a box may take: deep nesting stops insetting while a line still holds some words.</summary>
    private float Inset(float wanted) => Math.Clamp(wanted, 0, Math.Max(0, right - left - baseSize * 4));

    /// <summary>
    /// A block box: its margins (collapsing with its neighbours' unless a border or padding is
    /// between), its width (centred by auto margins), and its background and border drawn behind
    /// its content.
    /// </summary>
    private void StyledBlock(IElement e, Style style, CssBox box)
    {
        FlushInline();
        AddMargin(box.MarginTop);
        float savedLeft = left, savedRight = right;
        left += Inset(box.AutoLeft ? 0 : box.MarginLeft);
        right -= Inset(box.AutoRight ? 0 : box.MarginRight);
        if (box.OuterWidth(right - left) is { } w && w < right - left)
        {
            float room = right - left - w;
            left += box.AutoLeft && box.AutoRight ? room / 2 : box.AutoLeft ? room : 0;
            right = left + w;
        }
        // The page's background is the frame's; a box is drawn for anything else that has one.
        bool painted = box.Border > 0 || box.Background.A > 0 && e.LocalName is not ("body" or "html");
        bool closedTop = box.Border > 0 || box.PadTop > 0, closedBottom = box.Border > 0 || box.PadBottom > 0;
        int behind = result.Pieces.Count;
        float top = 0;
        if (closedTop || painted)
        {
            if (placedAny) y += pendingMargin;
            pendingMargin = 0;
            placedAny = true;
            top = y;
            y += box.Border + box.PadTop;
        }
        float boxLeft = left, boxRight = right;
        left += Inset(box.Border + box.PadLeft);
        right -= Inset(box.Border + box.PadRight);
        Children(e, style);
        FlushInline();
        if (closedBottom)
        {
            // A child's bottom margin stays inside the padding.
            if (placedAny) y += pendingMargin;
            pendingMargin = 0;
            y += box.PadBottom + box.Border;
        }
        if (painted || closedTop)
        {
            if (box.OuterHeight(0) is { } min && y - top < min) y = top + min;
            if (painted && !Full)
                result.Pieces.Insert(behind, new Piece
                {
                    Kind = PieceKind.Box, X = boxLeft, Y = top, W = boxRight - boxLeft, H = y - top, Color = box.Background,
                    BorderColor = box.BorderColor, Border = box.Border, Radius = box.Radius, Clip = true,
                });
        }
        left = savedLeft;
        right = savedRight;
        AddMargin(box.MarginBottom);
    }

    private void StyledList(IElement e, Style style, CssBox box)
    {
        FlushInline();
        AddMargin(box.MarginTop);
        bool ordered = e.LocalName == "ol";
        int n = int.TryParse(e.GetAttribute("start"), out var s) ? s : 1;
        float indent = Inset(box.MarginLeft + box.PadLeft);
        left += indent;
        listDepth++;
        foreach (var child in e.ChildNodes)
        {
            if (child is IElement { LocalName: "li" } li)
            {
                FlushInline();
                marker = ordered ? $"{n++}." : listDepth > 1 ? "◦" : "•";
                Walk(li, style);
                FlushInline();
                marker = null;
            }
            else Walk(child, style);
        }
        listDepth--;
        left -= indent;
        AddMargin(box.MarginBottom);
    }

    /// <summary>A line's height for a style: the page's line height, or the view's own.</summary>
    private static float LineOf(Style style) => style.LineH > 0 ? style.LineH : style.Size * PageStyle.LineHeight;

    /// <summary>A button (or a link drawn as one) in its computed box; a block one takes a line of its own.</summary>
    private void StyledButton(IElement e, Style style, CssBox box, string label)
    {
        label = Collapse(label);
        if (label.Length == 0) return;
        var owner = e switch
        {
            IHtmlButtonElement b => b.Form,
            IHtmlInputElement i => i.Form,
            _ => null,
        };
        string type = (e.GetAttribute("type") ?? "submit").ToLowerInvariant();
        float edges = box.PadLeft + box.PadRight + 2 * box.Border;
        var piece = new Piece
        {
            Kind = PieceKind.Button, Size = style.Size, Bold = style.Bold, Text = label, Color = box.Background, TextColor = style.Color,
            BorderColor = box.BorderColor, Border = box.Border, Radius = box.Radius,
            Form = e.LocalName != "a" && type == "submit" && owner != null ? page.FormOf(owner) : null,
            SubmitName = e.GetAttribute("name"), SubmitValue = e.GetAttribute("value") ?? "",
            Href = style.Href,
        };
        StyledAtom(piece, style, box, measure(label, style.Size, style.Bold) + edges, LineOf(style));
    }

    /// <summary>A text field in its computed box.</summary>
    private void StyledField(IElement e, Style style, CssBox box)
    {
        if (!page.Fields.TryGetValue(e, out var field)) return;
        float em = style.Size;
        float edges = box.PadLeft + box.PadRight + 2 * box.Border;
        float natural = (Number(e.GetAttribute("size")) is { } chars ? chars * em * 0.6f : em * 12) + edges;
        var piece = new Piece
        {
            Kind = PieceKind.Field, Size = em, Field = field, Text = e.GetAttribute("placeholder") ?? "", Color = box.BorderColor,
            Border = box.Border, Fill = box.Background, TextColor = style.Color, Radius = box.Radius, Inset = box.PadLeft + box.Border,
        };
        StyledAtom(piece, style, box, natural, em * 1.3f);
    }

    /// <summary>Sizes an atom by its box (or its content) and places it inline, or on a line of its own for a block.</summary>
    private void StyledAtom(Piece piece, Style style, CssBox box, float naturalWidth, float contentHeight)
    {
        bool block = box.Display == CssDisplay.Block;
        if (block)
        {
            FlushInline();
            AddMargin(box.MarginTop);
        }
        float room = Math.Max(0, right - left - (block ? box.MarginLeft + box.MarginRight : 0));
        piece.W = Math.Min(box.OuterWidth(room) ?? (block ? room : naturalWidth), room);
        piece.H = Math.Max(box.OuterHeight(contentHeight) ?? contentHeight + box.PadTop + box.PadBottom + 2 * box.Border, style.Size);
        float savedLeft = left;
        if (block) left += Inset(box.MarginLeft);
        Atom(piece, style);
        if (!block) return;
        FlushInline();
        left = savedLeft;
        AddMargin(box.MarginBottom);
    }

    private void Children(IElement e, Style style)
    {
        foreach (var child in e.ChildNodes) Walk(child, style);
    }

    private void Block(IElement e, Style style, float marginTop, float marginBottom, float indent = 0)
    {
        FlushInline();
        AddMargin(style.Size * marginTop);
        indent = Indent(indent);
        left += indent;
        Children(e, style);
        FlushInline();
        left -= indent;
        AddMargin(style.Size * marginBottom);
    }

    private void List(IElement e, Style style)
    {
        FlushInline();
        AddMargin(style.Size * (listDepth == 0 ? 0.6f : 0.2f));
        bool ordered = e.LocalName == "ol";
        int n = int.TryParse(e.GetAttribute("start"), out var s) ? s : 1;
        float indent = Indent(style.Size * 1.5f);
        left += indent;
        listDepth++;
        foreach (var child in e.ChildNodes)
        {
            if (child is IElement { LocalName: "li" } li)
            {
                FlushInline();
                AddMargin(style.Size * 0.3f);
                marker = ordered ? $"{n++}." : listDepth > 1 ? "◦" : "•";
                Children(li, style with { Color = HtmlColour.Of(li) ?? style.Color });
                FlushInline();
                marker = null;
            }
            else Walk(child, style);
        }
        listDepth--;
        left -= indent;
        AddMargin(style.Size * (listDepth == 0 ? 0.6f : 0.2f));
    }

    /// <summary>A horizontal rule across the content, with its own margins.</summary>
    private void Rule(float em)
    {
        FlushInline();
        AddMargin(em * 0.8f);
        if (placedAny) y += pendingMargin;
        pendingMargin = 0;
        placedAny = true;
        result.Pieces.Add(new Piece { Kind = PieceKind.Box, X = left, Y = y, W = right - left, H = 1.5f, Color = PageStyle.Rule });
        y += 1.5f;
        AddMargin(em * 0.8f);
    }

    private void AddMargin(float m) => pendingMargin = Math.Max(pendingMargin, m);

    private void AddText(string data, Style style)
    {
        int i = 0;
        while (i < data.Length)
        {
            char c = data[i];
            if (char.IsWhiteSpace(c)) { spacePending = true; i++; continue; }
            int start = i;
            if (IsCjk(data, i))
            {
                i += char.IsSurrogatePair(data, i) ? 2 : 1;
                // Closing punctuation stays with the character before it.
                while (i < data.Length && "、。，．！？）」』】・ー".Contains(data[i])) i++;
            }
            else
            {
                while (i < data.Length && !char.IsWhiteSpace(data[i]) && !IsCjk(data, i)) i++;
            }
            inline.Add(new Token(TokenKind.Word, data[start..i], style, spacePending, null));
            spacePending = false;
        }
    }

    /// <summary>CJK text has no spaces: a line may break before any of its characters.</summary>
    private static bool IsCjk(string s, int i) => (char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i]) >= 0x2E80;

    private void Image(IElement e, Style style)
    {
        var src = e.GetAttribute("src");
        var sprite = string.IsNullOrWhiteSpace(src) ? null : image(src.Trim());
        float? w = Number(e.GetAttribute("width")), h = Number(e.GetAttribute("height"));
        if (sprite != null)
        {
            if (w == null && h == null) (w, h) = (sprite.Width, sprite.Height);
            else if (w == null) w = h * sprite.Width / Math.Max(1, sprite.Height);
            else if (h == null) h = w * sprite.Height / Math.Max(1, sprite.Width);
        }
        if (w is not > 0 || h is not > 0)
        {
            // Not loaded and of unknown size: its description stands in until it arrives.
            if (e.GetAttribute("alt") is { Length: > 0 } alt) AddText(alt, style with { Color = PageStyle.Muted });
            return;
        }
        float max = right - left;
        if (w > max) (w, h) = (max, h * max / w);
        Atom(new Piece { Kind = PieceKind.Image, W = w.Value, H = h!.Value, Image = sprite, Href = style.Href, Color = sprite != null ? Color.White : PageStyle.Rule }, style);
    }

    private void Input(IElement e, Style style)
    {
        string type = (e.GetAttribute("type") ?? "text").ToLowerInvariant();
        switch (type)
        {
            case "hidden" or "checkbox" or "radio" or "file" or "reset" or "image": return;
            case "submit" or "button":
                Button(e, style, e.GetAttribute("value") ?? (type == "submit" ? "Submit" : ""));
                return;
            default:
                Field(e, style);
                return;
        }
    }

    private void Field(IElement e, Style style)
    {
        if (!page.Fields.TryGetValue(e, out var field)) return;
        float em = style.Size;
        float w = Number(e.GetAttribute("size")) is { } chars ? chars * em * 0.6f + em : em * 13;
        w = Math.Min(w, right - left);
        Atom(new Piece { Kind = PieceKind.Field, W = w, H = em * 2f, Size = em, Field = field, Text = e.GetAttribute("placeholder") ?? "", Color = PageStyle.FieldBorder, Radius = 4 }, style);
    }

    private void Button(IElement e, Style style, string label)
    {
        label = Collapse(label);
        if (label.Length == 0) return;
        string type = (e.GetAttribute("type") ?? "submit").ToLowerInvariant();
        var owner = e switch
        {
            IHtmlButtonElement b => b.Form,
            IHtmlInputElement i => i.Form,
            _ => null,
        };
        float em = style.Size;
        float w = Math.Min(measure(label, em, true) + em * 1.8f, right - left);
        Atom(new Piece
        {
            Kind = PieceKind.Button, W = w, H = em * 2.1f, Size = em, Bold = true, Text = label, Color = PageStyle.ButtonFill, Radius = 6,
            Form = type == "submit" && owner != null ? page.FormOf(owner) : null,
            SubmitName = e.GetAttribute("name"), SubmitValue = e.GetAttribute("value") ?? "",
            Href = style.Href,
        }, style);
    }

    private void Atom(Piece piece, Style style)
    {
        inline.Add(new Token(TokenKind.Atom, "", style, spacePending, piece));
        spacePending = false;
    }

    /// <summary>Breaks the pending inline content into lines, greedily.</summary>
    private void FlushInline()
    {
        spacePending = false;
        if (inline.Count == 0) return;
        bool any = false;
        foreach (var t in inline) any |= t.Kind != TokenKind.Break;
        if (!any) { inline.Clear(); return; }
        float max = right - left, x = 0;
        foreach (var t in inline)
        {
            if (Full) { result.Truncated = true; break; }
            if (t.Kind == TokenKind.Break)
            {
                EmitLine(force: true);
                x = 0;
                continue;
            }
            float w = t.Kind == TokenKind.Atom ? t.Atom!.W : measure(t.Text, t.Style.Size, t.Style.Bold);
            float sp = line.Count > 0 && t.SpaceBefore ? measure(" ", t.Style.Size, t.Style.Bold) : 0;
            if (line.Count > 0 && x + sp + w > max)
            {
                EmitLine(force: false);
                x = sp = 0;
            }
            if (t.Kind == TokenKind.Word && w > max)
            {
                // A word longer than the line (an address) is cut where it must be.
                foreach (var chunk in Cut(t.Text, t.Style, max - x - sp))
                {
                    if (Full) { result.Truncated = true; break; }
                    float cw = measure(chunk, t.Style.Size, t.Style.Bold);
                    if (line.Count > 0 && x + sp + cw > max) { EmitLine(force: false); x = sp = 0; }
                    line.Add(new Placed(t with { Text = chunk }, x + sp, cw));
                    x += sp + cw;
                    sp = 0;
                }
                continue;
            }
            line.Add(new Placed(t, x + sp, w));
            x += sp + w;
        }
        EmitLine(force: false);
        inline.Clear();
    }

    private IEnumerable<string> Cut(string word, Style style, float firstRoom)
    {
        float room = firstRoom > style.Size * 3 ? firstRoom : right - left;
        int start = 0;
        for (int i = 1; i <= word.Length; i++)
        {
            if (i < word.Length && measure(word[start..(i + 1)], style.Size, style.Bold) <= room) continue;
            yield return word[start..i];
            start = i;
            room = right - left;
        }
    }

    private void EmitLine(bool force)
    {
        if (line.Count == 0 && !force) return;
        float lineH = 0, lineW = 0;
        foreach (var p in line)
        {
            // A styled page's atoms keep the room their boxes give them; the view's own look adds a little.
            lineH = Math.Max(lineH, p.Token.Kind == TokenKind.Atom ? p.Token.Atom!.H + (css != null ? 0 : p.Token.Style.Size * 0.35f) : LineOf(p.Token.Style));
            lineW = Math.Max(lineW, p.X + p.W);
        }
        if (line.Count == 0) lineH = baseSize * PageStyle.LineHeight;
        shift = line.Count > 0 ? Math.Max(0, right - left - lineW) * line[0].Token.Style.Align : 0;
        if (placedAny) y += pendingMargin;
        pendingMargin = 0;
        placedAny = true;

        if (marker != null && line.Count > 0) Marker(lineH);

        int i = 0;
        while (i < line.Count)
        {
            var p = line[i];
            if (p.Token.Kind == TokenKind.Word)
            {
                i = Words(i, lineH);
                continue;
            }
            var a = p.Token.Atom!;
            a.X = left + shift + p.X;
            a.Y = y + (lineH - a.H) / 2;
            if (a.Kind != PieceKind.Box || a.H > 0) result.Pieces.Add(a);
            i++;
        }
        y += lineH;
        line.Clear();
    }

    /// <summary>A list item's bullet or number, left of its first line.</summary>
    private void Marker(float lineH)
    {
        var st = line[0].Token.Style;
        float mw = measure(marker!, st.Size, false);
        float mh = st.Size * PageStyle.LineHeight;
        result.Pieces.Add(new Piece { Kind = PieceKind.Text, Text = marker!, Size = st.Size, Color = PageStyle.Muted, X = left - mw - st.Size * 0.5f, Y = y + (lineH - mh) / 2, W = mw, H = mh });
        marker = null;
    }

    /// <summary>
    /// The words from this one on that share its style, as one text piece (underlined for a link):
    /// a line becomes a few pieces, not one per word. Returns the index after them.
    /// </summary>
    private int Words(int i, float lineH)
    {
        var p = line[i];
        var st = p.Token.Style;
        var text = new System.Text.StringBuilder(p.Token.Text);
        float x0 = p.X, x1 = p.X + p.W;
        int j = i + 1;
        for (; j < line.Count && line[j].Token.Kind == TokenKind.Word && line[j].Token.Style == st; j++)
        {
            if (line[j].X > x1 + 0.01f) text.Append(' ');
            text.Append(line[j].Token.Text);
            x1 = line[j].X + line[j].W;
        }
        // A link is as tall as its line, all of it a place to tap; the text is drawn in its middle.
        float h = st.Href != null ? lineH : st.Size * PageStyle.LineHeight;
        var piece = new Piece
        {
            Kind = PieceKind.Text, Text = text.ToString(), Size = st.Size, Bold = st.Bold, Color = st.Color, Href = st.Href, Field = st.LabelOf,
            X = left + shift + x0, Y = y + (lineH - h) / 2, W = x1 - x0, H = h,
        };
        result.Pieces.Add(piece);
        if (st.Href != null && st.Underline)
            result.Pieces.Add(new Piece { Kind = PieceKind.Box, X = piece.X, Y = piece.Y + h / 2 + st.Size * 0.45f, W = piece.W, H = Math.Max(1, st.Size / 16), Color = st.Color.WithAlpha(0.6f) });
        return j;
    }

    private static string Collapse(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    private static float? Number(string? s) =>
        s != null && float.TryParse(s.Trim().TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
}
