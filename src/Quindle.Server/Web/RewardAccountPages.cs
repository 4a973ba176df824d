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
    private static readonly Dictionary<string, (int Status, string Text)> Failures = new()
    {
        ["wrong"] = (StatusCodes.Status401Unauthorized, "The name or the password is not right."),
        ["wait"] = (StatusCodes.Status429TooManyRequests, $"Too many failed sign-ins. Wait {N((long)FailureWindow.TotalMinutes)} minutes and try again."),
        ["name"] = (StatusCodes.Status400BadRequest, "A name is 3 to 24 letters, digits, '.', '-' or '_'."),
        ["password"] = (StatusCodes.Status400BadRequest, $"A password is {MinPassword} to {MaxPassword} characters."),
        ["differ"] = (StatusCodes.Status400BadRequest, "The two passwords differ."),
        ["taken"] = (StatusCodes.Status409Conflict, "That name is taken. Choose another."),
    };

    [GeneratedRegex("^[a-z0-9_.-]{3,24}$")]
    private static partial Regex NameText();

    /// <summary>
    /// The game's way in: its stored token signs the web view in; else the session's user, or the
    /// forms. It is also the page of a sign-in's or sign-up's result: the forms with why it failed.
    /// </summary>
    public static async Task<IResult> SigninConnect(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (Single(context.Request.Query["Failed"]) is { } why && Failures.TryGetValue(why, out var failure))
        {
            if (failure.Status == StatusCodes.Status429TooManyRequests)
                context.Response.Headers.RetryAfter = ((int)FailureWindow.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return SignInForms(visit.App, settings, failure.Status, failure.Text);
        }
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

    /// <summary>
    /// Signs in with a name and password, within the limits of failures from the caller's address,
    /// on the name and on all names; a stranger's failures elsewhere never lock the name's owner out.
    /// </summary>
    public static async Task<IResult> SignIn(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form) return Page("Sign in", "<h1>Sign in</h1><p>The form did not arrive.</p>", StatusCodes.Status400BadRequest);
        if (await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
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
        if (await Forms.ReadAsync(context) is not { } form) return Page("Sign up", "<h1>Sign up</h1><p>The form did not arrive.</p>", StatusCodes.Status400BadRequest);
        if (await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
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
        html.Append(await RewardExchangePages.UntakenAsync(context, store, settings, visit.App, user, null));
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
