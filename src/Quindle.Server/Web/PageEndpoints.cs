using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>
/// The maker's pages. Under /rizuz/ an address maps onto the pages folder: "NAME.php?Lang=En"
/// reads NAME.en.html (Lang=Ja: NAME.ja.html), a folder address ending in "/" reads its
/// index.html. The app list is made from the catalogue in the store. Every page, the portal's
/// too, links the one stylesheet and icon served here from the content folder.
/// </summary>
internal static partial class PageEndpoints
{
    public const string AppListPath = "/applist/all.php";
    public const string StyleSheetPath = "/site.css", IconPath = "/favicon.svg";

    /// <summary>What every page's head links: the shared stylesheet and the icon.</summary>
    public const string HeadLinks = $"<link rel=\"stylesheet\" href=\"{StyleSheetPath}\">\n<link rel=\"icon\" href=\"{IconPath}\" type=\"image/svg+xml\">";

    public static void Map(IEndpointRouteBuilder routes, string pagesRoot, string contentRoot)
    {
        // Lambdas with their return type written: a handler whose result is written, not a
        // RequestDelegate; and lambdas, not delegates held in variables, so that their endpoints
        // are made when compiling like the others.
        string sheet = Path.Combine(contentRoot, "site.css"), icon = Path.Combine(contentRoot, "favicon.svg");
        routes.MapGet(StyleSheetPath, Task<IResult> (HttpContext c) => Asset(c, sheet, "text/css; charset=utf-8"));
        // A browser asks for /favicon.ico of every site whatever the page links.
        routes.MapGet(IconPath, Task<IResult> (HttpContext c) => Asset(c, icon, "image/svg+xml"));
        routes.MapGet("/favicon.ico", Task<IResult> (HttpContext c) => Asset(c, icon, "image/svg+xml"));
        routes.MapGet("/rizuz/{**page}", Task<IResult> (HttpContext c) => Page(c, pagesRoot));
        routes.MapGet(AppListPath, AppList);
    }

    // Names of folders and pages: letters, digits, '_' and '-'. Anything else ('.', '%', '\')
    // never reaches the file system, so an address cannot climb out of the pages folder.
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SafeName();

    private static async Task<IResult> Page(HttpContext context, string pagesRoot)
    {
        string path = context.Request.Path.Value ?? "";
        var segments = path.Split('/').Skip(1).ToArray(); // "rizuz", ..., last (empty after a trailing '/')
        string last = segments[^1];
        var folders = segments[..^1];
        if (folders.Any(s => !SafeName().IsMatch(s))) return NotFound();

        string file;
        if (last.Length == 0)
        {
            file = Path.Combine([pagesRoot, .. folders, "index.html"]);
        }
        else if (last.EndsWith(".php", StringComparison.Ordinal) && SafeName().IsMatch(last[..^4]))
        {
            if (Language(context.Request.Query["Lang"]) is not { } lang)
                return Replies.Error(StatusCodes.Status400BadRequest, "Lang must be En or Ja");
            file = Path.Combine([pagesRoot, .. folders, $"{last[..^4]}.{lang}.html"]);
        }
        else if (SafeName().IsMatch(last) && File.Exists(Path.Combine([pagesRoot, .. folders, last, "index.html"])))
        {
            // A folder page asked without its slash: its relative links need the slash.
            return Results.Redirect(path + "/" + context.Request.QueryString, permanent: true);
        }
        else return NotFound();

        string full = Path.GetFullPath(file);
        if (!full.StartsWith(pagesRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return NotFound();
        return Results.Bytes(await File.ReadAllBytesAsync(full, context.RequestAborted), Replies.HtmlText);
    }

    /// <summary>A file of the content folder, or the server's own when that folder has none (one made for another look, or older).</summary>
    private static async Task<IResult> Asset(HttpContext context, string file, string type)
    {
        if (!File.Exists(file)) file = Path.Combine(AppContext.BaseDirectory, "content", Path.GetFileName(file));
        if (!File.Exists(file)) return NotFound();
        // Kept an hour: pages change with a new version of the server, seldom within one.
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(await File.ReadAllBytesAsync(file, context.RequestAborted), type);
    }

    private static IResult NotFound() => Replies.Error(StatusCodes.Status404NotFound, "no such page");

    /// <summary>"en" or "ja" for the Lang query (En when absent); null for any other value.</summary>
    private static string? Language(string? lang) =>
        string.IsNullOrEmpty(lang) || lang.Equals("En", StringComparison.OrdinalIgnoreCase) ? "en"
        : lang.Equals("Ja", StringComparison.OrdinalIgnoreCase) ? "ja"
        : null;

    private static async Task<IResult> AppList(HttpContext context, IAppStore store)
    {
        string? lang = context.Request.Query["Lang"] is { Count: > 0 } asked
            ? Language(asked[0])
            : PrefersJapanese(context.Request.Headers.AcceptLanguage) ? "ja" : "en";
        if (lang == null) return Replies.Error(StatusCodes.Status400BadRequest, "Lang must be En or Ja");
        var apps = await store.GetCatalogueAsync(context.RequestAborted);
        string? name = context.Request.Query["Name"];
        var caller = apps.FirstOrDefault(a => a.Code == name);
        return Results.Text(AppListHtml(apps, caller, lang == "ja"), Replies.HtmlText);
    }

    // Only the characters that mean something in HTML; Japanese and "×" stay readable in the source.
    private static string E(string text) =>
        text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;").Replace("'", "&#39;");

    private static bool PrefersJapanese(string? acceptLanguage) =>
        acceptLanguage != null && acceptLanguage.TrimStart().StartsWith("ja", StringComparison.OrdinalIgnoreCase);

    internal static string AppListHtml(IReadOnlyList<CatalogueApp> apps, CatalogueApp? caller, bool jp)
    {
        var html = new StringBuilder();
        string title = jp ? "Velmoraのアプリ" : "Apps by Velmora";
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="{{(jp ? "ja" : "en")}}">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{title}}</title>
            {{HeadLinks}}
            </head>
            <body>
            <h1>{{title}}</h1>

            """);
        html.Append(jp
            ? "<p>Velmoraは、少人数で小さなアプリを作っています。どれも無料で遊べて、数分のすき間時間にちょうどいい大きさです。</p>\n"
            : "<p>Velmora is a small team making small apps. Every one is free to play and sized for a few spare minutes.</p>\n");
        if (caller != null)
            html.Append(jp
                ? $"<p>{E(caller.NameJp)}を遊んでくれてありがとうございます。ほかのアプリもぜひお試しください。</p>\n"
                : $"<p>Thank you for playing {E(caller.NameEn)}. Here is what else we make.</p>\n");
        string query = caller != null ? "Name=" + Uri.EscapeDataString(caller.Code) + "&amp;" : "";
        html.Append(jp
            ? $"<p><a href=\"all.php?{query}Lang=En\">English</a></p>\n"
            : $"<p><a href=\"all.php?{query}Lang=Ja\">日本語</a></p>\n");
        foreach (var app in apps)
        {
            html.Append($"<h2>{E(jp ? app.NameJp : app.NameEn)}</h2>\n");
            html.Append($"<p>{E(jp ? app.BlurbJp : app.BlurbEn)}</p>\n");
            if (app == caller) html.Append(jp ? "<p><strong>いま遊んでいるアプリです。</strong></p>\n" : "<p><strong>You are playing this one.</strong></p>\n");
            if (app.AndroidUrl != null || app.IosUrl != null)
            {
                html.Append("<ul>\n");
                if (app.AndroidUrl != null) html.Append($"<li><a href=\"{E(app.AndroidUrl)}\">Google Play</a></li>\n");
                if (app.IosUrl != null) html.Append($"<li><a href=\"{E(app.IosUrl)}\">App Store</a></li>\n");
                html.Append("</ul>\n");
            }
        }
        html.Append(jp
            ? "<p><small>© Velmora. ご意見・ご質問はアプリのメニューの「メール」からお寄せください。</small></p>\n"
            : "<p><small>© Velmora. Questions and ideas are welcome through the Mail button in any of our apps.</small></p>\n");
        html.Append("</body>\n</html>\n");
        return html.ToString();
    }
}
