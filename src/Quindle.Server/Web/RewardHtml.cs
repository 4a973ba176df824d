using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>
/// The portal's HTML: whole pages, and the pieces they are made of (the menu, links, forms),
/// with every text encoded and every number written the one way.
/// </summary>
internal static class RewardHtml
{
    /// <summary>The word the game's web view adds to its user agent; the game has the menu in its own bar.</summary>
    public const string AppMarker = "ZelvoApp";

    /// <summary>
    /// The menu at the top of the menu pages, for a browser; the game's web view has the same
    /// menu in the game's own bar below the page, so it gets none.
    /// </summary>
    public static string Menu(HttpContext context, RewardApp app, RewardWords w)
    {
        if (context.Request.Headers.UserAgent.ToString().Contains(AppMarker, StringComparison.Ordinal)) return "";
        var items = new[] { (w.Missions, "mission.php"), (w.Exchange, "exchange.php"), (w.MoreApps, "apps.php"), (w.Account, "account.php") };
        return $"<nav class=\"menu\" aria-label=\"{H(w.MenuLabel)}\">" + string.Concat(items.Select(m => $"<a href=\"{H(Local(m.Item2, app))}\">{H(m.Item1)}</a>")) + "</nav>";
    }

    /// <summary>The address of another portal page for the same app.</summary>
    public static string Local(string page, RewardApp app) => page + "?AppSecret=" + Uri.EscapeDataString(app.Secret);

    /// <summary>A link, on a line of its own (a tall one, easy to tap) unless told otherwise.</summary>
    public static string Link(string text, string href, bool paragraph = true) =>
        paragraph ? $"<p><a class=\"go\" href=\"{H(href)}\">{H(text)}</a></p>" : $"<a href=\"{H(href)}\">{H(text)}</a>";

    /// <summary>A paragraph that tells the result of what the user just did.</summary>
    public static string Notice(string text) => $"<p class=\"notice\">{H(text)}</p>";

    /// <summary>A hidden form field.</summary>
    public static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{H(name)}\" value=\"{H(value)}\">";

    /// <summary>A one-button form that posts the app secret and <paramref name="fields"/> to <paramref name="action"/>.</summary>
    public static string Form(string action, RewardApp app, string submit, params (string Name, string Value)[] fields) =>
        $"<form method=\"post\" action=\"{action}\">{Hidden("AppSecret", app.Secret)}{string.Concat(fields.Select(f => Hidden(f.Name, f.Value)))}" +
        $"<button type=\"submit\">{H(submit)}</button></form>";

    /// <summary>Text made safe for HTML.</summary>
    public static string H(string text) => WebUtility.HtmlEncode(text);

    /// <summary>A number with thousands separators, the same in every culture.</summary>
    public static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A whole page in UTF-8 with <paramref name="title"/> and <paramref name="body"/>, in the
    /// language of <paramref name="w"/>. No page is kept by a cache: they are one user's, and some
    /// carry the user's sign-in token.
    /// </summary>
    public static IResult Page(RewardWords w, string title, string body, int status = StatusCodes.Status200OK)
    {
        string html = $"""
            <!DOCTYPE html>
            <html lang="{w.Lang}">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{H(title)}</title>
            {PageEndpoints.HeadLinks}
            </head>
            <body>
            {body}
            </body>
            </html>
            """;
        return new NotStored(Results.Content(html, Replies.HtmlText, Encoding.UTF8, status));
    }

    /// <summary>
    /// The answer to a form: 303 to the page of its result, so that reloading that page, or going
    /// back to it, asks again for the page and never sends the form again.
    /// </summary>
    public static IResult SeeOther(RewardSettings settings, string page, RewardApp app, params (string Key, string Value)[] args) =>
        new Redirect(settings.BasePath + Local(page, app) + string.Concat(args.Select(a => $"&{Uri.EscapeDataString(a.Key)}={Uri.EscapeDataString(a.Value)}")));

    private sealed class NotStored(IResult page) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.CacheControl = "no-store";
            // The page's words follow the caller's languages.
            context.Response.Headers.Vary = "Accept-Language, User-Agent";
            return page.ExecuteAsync(context);
        }
    }

    private sealed class Redirect(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = StatusCodes.Status303SeeOther;
            context.Response.Headers.Location = location;
            context.Response.Headers.CacheControl = "no-store";
            return Task.CompletedTask;
        }
    }
}
