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
    // Failed sign-ins allowed for one account or one address within the window.
    private const int MaxFailures = 5;
    private static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(5);
    private const int MinPassword = 8, MaxPassword = 128;

    [GeneratedRegex("^[a-z0-9_.-]{3,24}$")]
    private static partial Regex NameText();

    /// <summary>The game's way in: its stored token signs the web view in; else the session's user, or the forms.</summary>
    public static async Task<IResult> SigninConnect(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        string? given = Single(context.Request.Query["Token"]);
        if (given != null)
        {
            if (await UserOfTokenAsync(store, settings, given, context.RequestAborted) is { } user)
            {
                SetSession(context, settings, given);
                return SignedIn(visit.App, user, given, settings);
            }
            // The game holds a token that no longer signs in: it forgets it when the user follows the link.
            return SignInForms(visit.App, settings, StatusCodes.Status200OK,
                "This device's sign-in has ended. Sign in again.", ("Forget the old sign-in", settings.Message("caution")));
        }
        if (visit.User != null) return SignedIn(visit.App, visit.User, visit.Token!, settings);
        return SignInForms(visit.App, settings, StatusCodes.Status200OK, null);
    }

    /// <summary>Signs in with a name and password, within the limit of failures for the name and for the address.</summary>
    public static async Task<IResult> SignIn(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form) return Page("Sign in", "<h1>Sign in</h1><p>The form did not arrive.</p>", StatusCodes.Status400BadRequest);
        if (await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
        string name = (Forms.Field(form, "Name") ?? "").Trim().ToLowerInvariant();
        string password = Forms.Field(form, "Password") ?? "";
        string address = context.Connection.RemoteIpAddress is { } ip ? ServerOptions.Normalize(ip).ToString() : "unknown";
        var now = settings.Now;

        // The attempt counts as a failure until the password proves right, so that attempts sent
        // at once, to one instance or to several, cannot pass the limit together.
        if (await store.BeginSignInAsync(name, address, MaxFailures, RewardSettings.Text(now), RewardSettings.Text(now - FailureWindow), ct) is not { } attempt)
        {
            context.Response.Headers.RetryAfter = ((int)FailureWindow.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return SignInForms(visit.App, settings, StatusCodes.Status429TooManyRequests,
                $"Too many failed sign-ins. Wait {N((long)FailureWindow.TotalMinutes)} minutes and try again.");
        }
        var account = NameText().IsMatch(name) ? await store.FindRewardAccountAsync(name, ct) : null;
        if (password.Length > MaxPassword || !RewardSecrets.VerifyPassword(password, account?.PasswordHash))
            return SignInForms(visit.App, settings, StatusCodes.Status401Unauthorized, "The name or the password is not right.");
        await store.ForgiveSignInAsync(attempt, ct);
        var user = (await store.GetRewardUserAsync(account!.Value.UserId, ct))!;
        return await IssueAsync(context, store, settings, visit.App, user);
    }

    /// <summary>Makes an account with a name not yet taken, and signs it in.</summary>
    public static async Task<IResult> SignUp(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form) return Page("Sign up", "<h1>Sign up</h1><p>The form did not arrive.</p>", StatusCodes.Status400BadRequest);
        if (await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
        string name = (Forms.Field(form, "Name") ?? "").Trim().ToLowerInvariant();
        string password = Forms.Field(form, "Password") ?? "";
        if (!NameText().IsMatch(name))
            return SignInForms(visit.App, settings, StatusCodes.Status400BadRequest, "A name is 3 to 24 letters, digits, '.', '-' or '_'.");
        if (password.Length is < MinPassword or > MaxPassword)
            return SignInForms(visit.App, settings, StatusCodes.Status400BadRequest, $"A password is {MinPassword} to {MaxPassword} characters.");
        if (password != (Forms.Field(form, "Password2") ?? password))
            return SignInForms(visit.App, settings, StatusCodes.Status400BadRequest, "The two passwords differ.");
        string userId = RewardSecrets.NewUserId();
        if (!await store.CreateRewardUserAsync(userId, name, RewardSecrets.HashPassword(password), RewardSettings.Text(settings.Now), ct))
            return SignInForms(visit.App, settings, StatusCodes.Status409Conflict, "That name is taken. Choose another.");
        return await IssueAsync(context, store, settings, visit.App, (await store.GetRewardUserAsync(userId, ct))!);
    }

    private static async Task<IResult> IssueAsync(HttpContext context, IRewardStore store, RewardSettings settings, RewardApp app, RewardUser user)
    {
        string token = RewardSecrets.NewToken();
        await store.AddTokenAsync(RewardSecrets.HashToken(token), user.Id, RewardSettings.Text(settings.Now), context.RequestAborted);
        SetSession(context, settings, token);
        return SignedIn(app, user, token, settings);
    }

    /// <summary>Ends the session's token and cookie, and offers the game's message to close the portal.</summary>
    public static async Task<IResult> SignOut(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
        if (visit.Token != null) await store.RemoveTokenAsync(RewardSecrets.HashToken(visit.Token), context.RequestAborted);
        SetSession(context, settings, null);
        var html = new StringBuilder("<h1>Signed out</h1><p>You are signed out of the reward points.</p>");
        html.Append(Link("Close the portal", settings.Message("logout")));
        html.Append(Link("Sign in again", Local("signin_connect.php", visit.App)));
        return Page("Signed out", html.ToString());
    }

    /// <summary>The signed-in user's name and the sign-out button.</summary>
    public static async Task<IResult> Account(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        var html = new StringBuilder(Menu(visit.App)).Append("<h1>Account</h1>");
        html.Append("<p>Signed in as ").Append(H(user.Name)).Append(".</p>");
        html.Append(Form("signout.php", visit.App, "Sign out"));
        return Page("Account", html.ToString());
    }

    private static IResult SignedIn(RewardApp app, RewardUser user, string token, RewardSettings settings)
    {
        var html = new StringBuilder("<h1>Signed in</h1><p>Signed in as ").Append(H(user.Name)).Append(".</p>");
        html.Append(Link("Continue in the game", settings.Message("userdata", ("token", token), ("userid", user.Id))));
        html.Append(Link("Missions", Local("mission.php", app)));
        return Page("Signed in", html.ToString());
    }

    private static IResult SignInForms(RewardApp app, RewardSettings settings, int status, string? notice, (string Text, string Href)? link = null)
    {
        var html = new StringBuilder("<h1>Reward points</h1>");
        if (notice != null) html.Append("<p>").Append(H(notice)).Append("</p>");
        if (link is { } l) html.Append(Link(l.Text, l.Href));
        html.Append("<p>Play, watch and score every day to earn points, then exchange them for days without ads.</p>");
        html.Append("<h2>Sign in</h2>");
        html.Append(Fields("signin.php", app, "Sign in", confirm: false));
        html.Append("<h2>New here? Sign up</h2>");
        html.Append(Fields("signup.php", app, "Sign up", confirm: true));
        return Page("Reward points", html.ToString(), status);
    }

    private static string Fields(string action, RewardApp app, string submit, bool confirm)
    {
        var html = new StringBuilder($"<form method=\"post\" action=\"{action}\">");
        html.Append(Hidden("AppSecret", app.Secret));
        html.Append("<p>Name <input type=\"text\" name=\"Name\"></p>");
        html.Append("<p>Password <input type=\"password\" name=\"Password\"></p>");
        if (confirm) html.Append("<p>Password again <input type=\"password\" name=\"Password2\"></p>");
        html.Append("<p><button type=\"submit\">").Append(H(submit)).Append("</button></p></form>");
        return html.ToString();
    }
}
