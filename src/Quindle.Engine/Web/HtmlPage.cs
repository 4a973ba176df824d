using AngleSharp;
using AngleSharp.Css;
using AngleSharp.Dom;
using AngleSharp.Html.Dom;
using AngleSharp.Html.Parser;

namespace Quindle.Engine;

/// <summary>A form of a page: where it goes, how, and its fields in document order.</summary>
internal sealed class HtmlForm
{
    public string Action = "";
    public bool Post;
    public readonly List<HtmlField> Fields = new();

    /// <summary>
    /// What submitting opens: the address, and for a POST the named fields (then the pressed
    /// button's name and value) as its body. A form without an action goes to its page's address.
    /// </summary>
    public (string Href, List<KeyValuePair<string, string>>? Post) Submission(string? button, string? buttonValue, Uri? pageAddress)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var f in Fields)
            if (f.Name.Length > 0) pairs.Add(new(f.Name, f.Value));
        if (!string.IsNullOrEmpty(button)) pairs.Add(new(button, buttonValue ?? ""));
        string action = Action.Length > 0 ? Action : pageAddress?.AbsoluteUri ?? "";
        string? scheme = WebAddresses.SchemeOf(action);
        if (Post && (scheme == null || scheme is "http" or "https")) return (action, pairs);
        // A GET form replaces the address's query with its fields; so does a POST to another
        // scheme (a message), which has no body to carry them.
        int cut = action.IndexOfAny(['?', '#']);
        if (cut >= 0) action = action[..cut];
        string query = string.Join("&", pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        return (action + "?" + query, null);
    }
}

/// <summary>A field's value, kept while the page is, so a relayout or a scroll loses nothing typed.</summary>
internal sealed class HtmlField
{
    public string Name = "";
    public string Value = "";
    public bool Password;
    /// <summary>Sent with the form without being shown (hidden inputs, ticked boxes, selections).</summary>
    public bool Silent;
    public HtmlForm? Form;
}

/// <summary>
/// A parsed page: its document, address, forms and style sheets. Nothing in it runs scripts, and
/// nothing in it fetches: the view brings the linked style sheets in before the page is shown.
/// </summary>
internal sealed class HtmlPage
{
    // What media queries and viewport units see: the frame's width in CSS pixels, set at each layout.
    private readonly DefaultRenderDevice device = new() { ViewPortWidth = 400, ViewPortHeight = 800, FontSize = 16 };
    private HtmlCss? css;
    private float cssScale;

    private HtmlPage(string html, Uri address)
    {
        var context = BrowsingContext.New(Configuration.Default.WithCss().WithRenderDevice(device));
        Document = context.GetService<IHtmlParser>()!.ParseDocument(html);
        Address = address;
        var baseHref = Document.QuerySelector("base[href]")?.GetAttribute("href");
        BaseAddress = baseHref != null && Uri.TryCreate(address, baseHref, out var b) ? b : address;
        CollectForms();
        foreach (var link in Document.QuerySelectorAll("link[rel][href]"))
        {
            bool sheet = link.GetAttribute("rel")!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Any(r => r.Equals("stylesheet", StringComparison.OrdinalIgnoreCase));
            if (sheet && Uri.TryCreate(BaseAddress, link.GetAttribute("href")!.Trim(), out var at) && WebAddresses.IsWeb(at)) StyleSheets.Add(at);
        }
        Styled = StyleSheets.Count > 0 || Document.QuerySelector("style, [style]") != null;
    }

    public IDocument Document { get; }
    public Uri Address { get; }
    public Uri BaseAddress { get; }
    public int StatusCode { get; init; } = 200;
    public Dictionary<IElement, HtmlField> Fields { get; } = new();
    public Dictionary<IElement, HtmlForm> Forms { get; } = new();
    /// <summary>The style sheets the page links, in its order.</summary>
    public List<Uri> StyleSheets { get; } = new();
    /// <summary>Whether the page has CSS of its own; one without is laid out in the view's own look.</summary>
    public bool Styled { get; }

    public static HtmlPage Parse(string html, Uri address, int statusCode = 200) => new(html, address) { StatusCode = statusCode };

    /// <summary>Adds a linked sheet's text, after the page's own style elements as a browser orders them by link.</summary>
    public void AddStyleSheet(string text)
    {
        var style = Document.CreateElement("style");
        style.TextContent = text;
        (Document.Head ?? Document.DocumentElement).AppendChild(style);
        css = null;
    }

    /// <summary>
    /// The page's computed styles for a layout in a frame <paramref name="width"/> page units wide
    /// at <paramref name="scale"/> page units per CSS pixel; kept until the width or scale changes.
    /// </summary>
    public HtmlCss Css(float width, float scale)
    {
        int px = (int)MathF.Round(width / scale);
        if (css != null && px == device.ViewPortWidth && scale == cssScale) return css;
        device.ViewPortWidth = px;
        cssScale = scale;
        return css = new HtmlCss(Document, device, scale);
    }

    /// <summary>The plain page shown when a page cannot be loaded.</summary>
    public static HtmlPage Error(string title, string detail, Uri address, int statusCode) =>
        Parse($"<h2>{Encode(title)}</h2><p>{Encode(detail)}</p><p><small>{Encode(address.ToString())}</small></p>", address, statusCode);

    private static string Encode(string s) => System.Net.WebUtility.HtmlEncode(s);

    private void CollectForms()
    {
        foreach (var e in Document.QuerySelectorAll("input, textarea, select"))
        {
            var owner = e switch
            {
                IHtmlInputElement i => i.Form,
                IHtmlTextAreaElement t => t.Form,
                IHtmlSelectElement s => s.Form,
                _ => null,
            };
            string type = (e.GetAttribute("type") ?? "text").ToLowerInvariant();
            if (e.LocalName == "input" && type is "submit" or "button" or "reset" or "image" or "file") continue;
            var field = new HtmlField { Name = e.GetAttribute("name") ?? "", Form = owner != null ? FormOf(owner) : null };
            switch (e)
            {
                case IHtmlSelectElement s:
                    field.Value = s.Value ?? "";
                    field.Silent = true;
                    break;
                case IHtmlTextAreaElement t:
                    field.Value = t.TextContent;
                    break;
                default:
                    field.Value = e.GetAttribute("value") ?? "";
                    field.Password = type == "password";
                    if (type is "hidden" or "checkbox" or "radio")
                    {
                        field.Silent = true;
                        // An unticked box sends nothing.
                        if (type != "hidden" && !e.HasAttribute("checked")) continue;
                        if (type != "hidden" && !e.HasAttribute("value")) field.Value = "on";
                    }
                    break;
            }
            Fields[e] = field;
            field.Form?.Fields.Add(field);
        }
    }

    public HtmlForm FormOf(IHtmlFormElement element)
    {
        if (Forms.TryGetValue(element, out var form)) return form;
        form = new HtmlForm
        {
            Action = element.GetAttribute("action") ?? "",
            Post = string.Equals(element.GetAttribute("method"), "post", StringComparison.OrdinalIgnoreCase),
        };
        Forms[element] = form;
        return form;
    }
}
