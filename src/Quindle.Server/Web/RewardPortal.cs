using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;
using static Quindle.Server.Web.RewardHtml;

namespace Quindle.Server.Web;

/// <summary>
/// What every page of the reward portal shares: who is asking (the app of the page and the
/// signed-in user of the session cookie), the cookie itself, and the pages that turn a visit away.
/// </summary>
internal static partial class RewardPortal
{
    private const string SessionCookie = "zelvo_session";
    private static readonly TimeSpan TokenLife = RewardRules.SessionLife;

    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex TokenText();

    /// <summary>A page's app, its signed-in user and that user's token (both null when no one is signed in), and its words.</summary>
    public sealed record Visit(RewardApp App, RewardUser? User, string? Token, RewardWords W);

    /// <summary>The app named by AppSecret (query or form) and the signed-in user of the session cookie, if any.</summary>
    public static async Task<Visit?> VisitAsync(HttpContext context, IRewardStore store, RewardSettings settings, IFormCollection? form = null)
    {
        var ct = context.RequestAborted;
        string? secret = form != null ? Forms.Field(form, "AppSecret") : Single(context.Request.Query["AppSecret"]);
        if (secret == null || !RewardRules.AppSecretText().IsMatch(secret) || await store.GetRewardAppAsync(secret, ct) is not { } app) return null;
        string? token = context.Request.Cookies[SessionCookie];
        var user = await UserOfTokenAsync(store, settings, token, ct);
        return new Visit(app, user, user == null ? null : token, RewardWords.For(context));
    }

    /// <summary>The user a token signs in: null when it is not of the token's form, unknown, or older than its life.</summary>
    public static async Task<RewardUser?> UserOfTokenAsync(IRewardStore store, RewardSettings settings, string? token, CancellationToken ct)
    {
        if (token == null || !TokenText().IsMatch(token)) return null;
        string? userId = await store.UserOfTokenAsync(RewardSecrets.HashToken(token), RewardSettings.Text(settings.Now - TokenLife), ct);
        return userId == null ? null : await store.GetRewardUserAsync(userId, ct);
    }

    /// <summary>A query argument given once and not empty; null otherwise.</summary>
    public static string? Single(Microsoft.Extensions.Primitives.StringValues values) =>
        values.Count == 1 && !string.IsNullOrEmpty(values[0]) ? values[0] : null;

    /// <summary>Sets the session cookie to <paramref name="token"/> for the token's life, or deletes it when null.</summary>
    public static void SetSession(HttpContext context, RewardSettings settings, string? token)
    {
        var options = new CookieOptions
        {
            Path = settings.BasePath,
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = context.Request.IsHttps,
        };
        if (token == null) context.Response.Cookies.Delete(SessionCookie, options);
        else
        {
            options.MaxAge = TokenLife;
            context.Response.Cookies.Append(SessionCookie, token, options);
        }
    }

    /// <summary>The page for a visitor who is not signed in, with a link to sign in.</summary>
    public static IResult SignInFirst(Visit visit)
    {
        var w = visit.W;
        return Page(w, w.SignInFirstTitle, $"<h1>{H(w.SignInFirstTitle)}</h1><p>{H(w.SignInFirstText)}</p>" + Link(w.SignIn, Local("signin_connect.php", visit.App)),
            StatusCodes.Status401Unauthorized);
    }

    /// <summary>The page for an app secret that is not one of the service's apps.</summary>
    public static IResult UnknownApp(HttpContext context)
    {
        var w = RewardWords.For(context);
        return Page(w, w.UnknownAppTitle, $"<h1>{H(w.UnknownAppTitle)}</h1><p>{H(w.UnknownAppText)}</p>", StatusCodes.Status404NotFound);
    }
}
