using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;
using static Quindle.Server.Web.RewardHtml;
using static Quindle.Server.Web.RewardPortal;

namespace Quindle.Server.Web;

/// <summary>
/// The portal's account pages: signing in (with a password, or with the token the game holds),
/// signing up, signing out, and the account page itself.
/// </summary>
internal static partial class RewardAccountPages
{
    private static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(5);
    private const int MinPassword = 8, MaxPassword = 128;

    // Why a sign-in or sign-up failed: the form's answer sends the page of its result one of these.
    private static readonly Dictionary<string, (int Status, Func<RewardWords, string> Text)> Failures = new()
    {
        ["wrong"] = (StatusCodes.Status401Unauthorized, w => w.Wrong),
        ["wait"] = (StatusCodes.Status429TooManyRequests, w => string.Format(CultureInfo.InvariantCulture, w.Wait, N((long)FailureWindow.TotalMinutes))),
        ["name"] = (StatusCodes.Status400BadRequest, w => w.BadName),
        ["password"] = (StatusCodes.Status400BadRequest, w => string.Format(CultureInfo.InvariantCulture, w.BadPassword, MinPassword, MaxPassword)),
        ["differ"] = (StatusCodes.Status400BadRequest, w => w.Differ),
        ["taken"] = (StatusCodes.Status409Conflict, w => w.Taken),
    };

    [GeneratedRegex("^[a-z0-9_.-]{3,24}$")]
    private static partial Regex NameText();

    /// <summary>
    /// The game's way in: its stored token signs the web view in; else the session's user, or the
    /// forms. It is also the page of a sign-in's or sign-up's result: the forms with why it failed.
    /// </summary>
    public static async Task<IResult> SigninConnect(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        if (Single(context.Request.Query["Failed"]) is { } why && Failures.TryGetValue(why, out var failure))
        {
            if (failure.Status == StatusCodes.Status429TooManyRequests)
                context.Response.Headers.RetryAfter = ((int)FailureWindow.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return SignInForms(visit, failure.Status, failure.Text(visit.W));
        }
        string? given = Single(context.Request.Query["Token"]);
        if (given != null)
        {
            if (await UserOfTokenAsync(store, settings, given, context.RequestAborted) is { } user)
            {
                SetSession(context, settings, given);
                return SignedIn(visit, user, given, settings);
            }
            // The game holds a token that no longer signs in: it forgets it when the user follows the link.
            return SignInForms(visit, StatusCodes.Status200OK, visit.W.SignInEnded, (visit.W.ForgetOldSignIn, settings.Message("caution")));
        }
        if (visit.User != null) return SignedIn(visit, visit.User, visit.Token!, settings);
        return SignInForms(visit, StatusCodes.Status200OK, null);
    }

    /// <summary>
    /// Signs in with a name and password, within the limits of failures from the caller's address,
    /// on the name and on all names; a stranger's failures elsewhere never lock the name's owner out.
    /// </summary>
    public static async Task<IResult> SignIn(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form) return NoForm(context, w => w.SignIn);
        if (await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp(context);
        string name = (Forms.Field(form, "Name") ?? "").Trim().ToLowerInvariant();
        string password = Forms.Field(form, "Password") ?? "";
        // The client as the trusted proxies forward it, an IPv6 one by its /64.
        string address = FrontDoor.ClientKey(context.Connection.RemoteIpAddress);
        var now = settings.Now;

        // The attempt counts as a failure until the password proves right, so that attempts sent
        // at once, to one instance or to several, cannot pass the limit together.
        if (await store.BeginSignInAsync(name, address, settings.FailuresPerName, settings.FailuresPerAddress,
                RewardSettings.Text(now), RewardSettings.Text(now - FailureWindow), ct) is not { } attempt)
            return Failed(settings, visit.App, "wait");
        var account = NameText().IsMatch(name) ? await store.FindRewardAccountAsync(name, ct) : null;
        if (password.Length > MaxPassword || !RewardSecrets.VerifyPassword(password, account?.PasswordHash))
            return Failed(settings, visit.App, "wrong");
        await store.ForgiveSignInAsync(attempt, ct);
        return await IssueAsync(context, store, settings, visit.App, account!.Value.UserId);
    }

    /// <summary>Makes an account with a name not yet taken, and signs it in.</summary>
    public static async Task<IResult> SignUp(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form) return NoForm(context, w => w.SignUp);
        if (await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp(context);
        string name = (Forms.Field(form, "Name") ?? "").Trim().ToLowerInvariant();
        string password = Forms.Field(form, "Password") ?? "";
        if (!NameText().IsMatch(name)) return Failed(settings, visit.App, "name");
        if (password.Length is < MinPassword or > MaxPassword) return Failed(settings, visit.App, "password");
        if (password != (Forms.Field(form, "Password2") ?? password)) return Failed(settings, visit.App, "differ");
        string userId = RewardSecrets.NewUserId();
        if (!await store.CreateRewardUserAsync(userId, name, RewardSecrets.HashPassword(password), RewardSettings.Text(settings.Now), ct))
            return Failed(settings, visit.App, "taken");
        return await IssueAsync(context, store, settings, visit.App, userId);
    }

    private static IResult NoForm(HttpContext context, Func<RewardWords, string> title)
    {
        var w = RewardWords.For(context);
        return Page(w, title(w), $"<h1>{H(title(w))}</h1><p>{H(w.NoForm)}</p>", StatusCodes.Status400BadRequest);
    }

    private static IResult Failed(RewardSettings settings, RewardApp app, string why) => SeeOther(settings, "signin_connect.php", app, ("Failed", why));

    /// <summary>A new token in the session cookie; the sign-in page then shows it signed in, with the game's message.</summary>
    private static async Task<IResult> IssueAsync(HttpContext context, IRewardStore store, RewardSettings settings, RewardApp app, string userId)
    {
        string token = RewardSecrets.NewToken();
        await store.AddTokenAsync(RewardSecrets.HashToken(token), userId, RewardSettings.Text(settings.Now), context.RequestAborted);
        SetSession(context, settings, token);
        return SeeOther(settings, "signin_connect.php", app);
    }

    /// <summary>Ends the session's token and cookie, and offers the game's message to close the portal.</summary>
    public static async Task<IResult> SignOut(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp(context);
        if (visit.Token != null) await store.RemoveTokenAsync(RewardSecrets.HashToken(visit.Token), context.RequestAborted);
        SetSession(context, settings, null);
        var w = visit.W;
        var html = new StringBuilder($"<h1>{H(w.SignedOut)}</h1><p>{H(w.SignedOutText)}</p>");
        html.Append(Link(w.ClosePortal, settings.Message("logout")));
        html.Append(Link(w.SignInAgain, Local("signin_connect.php", visit.App)));
        return Page(w, w.SignedOut, html.ToString());
    }

    /// <summary>The signed-in user's name and the sign-out button.</summary>
    public static async Task<IResult> Account(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
        var w = visit.W;
        var html = new StringBuilder(Menu(context, visit.App, w)).Append($"<h1>{H(w.Account)}</h1>");
        html.Append("<section class=\"card\"><p>").Append(H(w.SignedInAs(user.Name))).Append("</p>");
        html.Append(Form("signout.php", visit.App, w.SignOut)).Append("</section>");
        html.Append(await RewardExchangePages.UntakenAsync(context, store, settings, visit, user, null));
        return Page(w, w.Account, html.ToString());
    }

    private static IResult SignedIn(Visit visit, RewardUser user, string token, RewardSettings settings)
    {
        var w = visit.W;
        var html = new StringBuilder($"<h1>{H(w.SignedIn)}</h1><p>").Append(H(w.SignedInAs(user.Name))).Append("</p>");
        html.Append(Link(w.ContinueInGame, settings.Message("userdata", ("token", token), ("userid", user.Id))));
        html.Append(Link(w.Missions, Local("mission.php", visit.App)));
        return Page(w, w.SignedIn, html.ToString());
    }

    private static IResult SignInForms(Visit visit, int status, string? notice, (string Text, string Href)? link = null)
    {
        var w = visit.W;
        var html = new StringBuilder($"<h1>{H(w.RewardPoints)}</h1>");
        if (notice != null) html.Append(Notice(notice));
        if (link is { } l) html.Append(Link(l.Text, l.Href));
        html.Append("<p>").Append(H(w.Pitch)).Append("</p>");
        html.Append("<section class=\"card\"><h2>").Append(H(w.SignIn)).Append("</h2>");
        html.Append(Fields("signin", visit.App, w, w.SignIn, confirm: false)).Append("</section>");
        html.Append("<section class=\"card\"><h2>").Append(H(w.NewHere)).Append("</h2>");
        html.Append(Fields("signup", visit.App, w, w.SignUp, confirm: true)).Append("</section>");
        return Page(w, w.RewardPoints, html.ToString(), status);
    }

    /// <summary>A sign-in or sign-up form: each field with its label and the hint a password manager goes by.</summary>
    private static string Fields(string action, RewardApp app, RewardWords w, string submit, bool confirm)
    {
        var html = new StringBuilder($"<form method=\"post\" action=\"{action}.php\">");
        html.Append(Hidden("AppSecret", app.Secret));
        string password = confirm ? "new-password" : "current-password";
        html.Append(Field(action, "Name", w.Name, "text", "username"));
        html.Append(Field(action, "Password", w.Password, "password", password));
        if (confirm) html.Append(Field(action, "Password2", w.PasswordAgain, "password", password));
        html.Append("<button type=\"submit\">").Append(H(submit)).Append("</button></form>");
        return html.ToString();
    }

    private static string Field(string form, string name, string label, string type, string autocomplete)
    {
        string id = $"{form}-{name.ToLowerInvariant()}";
        return $"<label for=\"{id}\">{H(label)}</label><input id=\"{id}\" type=\"{type}\" name=\"{name}\" autocomplete=\"{autocomplete}\"" +
            (name == "Name" ? " autocapitalize=\"none\" spellcheck=\"false\"" : "") + ">";
    }
}
