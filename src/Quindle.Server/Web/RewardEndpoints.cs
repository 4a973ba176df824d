using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quindle.Server.Storage;
using static Quindle.Server.Web.RewardHtml;

namespace Quindle.Server.Web;

/// <summary>
/// The reward-point service: the game's data address (mission state, points not yet collected,
/// actions) and the portal's pages, which talk back to the game through message links.
/// </summary>
internal static partial class RewardEndpoints
{
    public const string SessionCookie = "zelvo_session";
    public const int MaxFailures = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan TokenLife = TimeSpan.FromDays(180);
    public const int MinPassword = 8, MaxPassword = 128;

    [GeneratedRegex("^[a-z0-9_.-]{3,24}$")]
    private static partial Regex NameText();

    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex TokenText();

    public static void Map(IEndpointRouteBuilder routes, RewardSettings settings)
    {
        string b = settings.BasePath;
        routes.MapPost(b + RewardDataApi.DataPage, (HttpContext c, IRewardStore s) => RewardDataApi.Data(c, s, settings));
        routes.MapGet(b + "signin_connect.php", (HttpContext c, IRewardStore s) => SigninConnect(c, s, settings));
        routes.MapPost(b + "signin.php", (HttpContext c, IRewardStore s) => SignIn(c, s, settings));
        routes.MapPost(b + "signup.php", (HttpContext c, IRewardStore s) => SignUp(c, s, settings));
        routes.MapPost(b + "signout.php", (HttpContext c, IRewardStore s) => SignOut(c, s, settings));
        routes.MapGet(b + "mission.php", (HttpContext c, IRewardStore s) => Missions(c, s, settings));
        routes.MapPost(b + "collect.php", (HttpContext c, IRewardStore s) => Collect(c, s, settings));
        routes.MapGet(b + "exchange.php", (HttpContext c, IRewardStore s) => Items(c, s, settings));
        routes.MapPost(b + "exchange.php", (HttpContext c, IRewardStore s) => Exchange(c, s, settings));
        routes.MapGet(b + "apps.php", (HttpContext c, IRewardStore s) => Apps(c, s, settings));
        routes.MapGet(b + "account.php", (HttpContext c, IRewardStore s) => Account(c, s, settings));
        routes.MapGet(b + "mission_get.php", (HttpContext c, IRewardStore s) => VideoResult(c, s, settings));
        routes.MapGet(b + "user_app_complete.php", (HttpContext c, IRewardStore s) => ExchangeResult(c, s, settings));
    }

    // ---- portal: who is asking

    private sealed record Visit(RewardApp App, RewardUser? User, string? Token);

    /// <summary>The app named by AppSecret (query or form) and the signed-in user of the session cookie, if any.</summary>
    private static async Task<Visit?> VisitAsync(HttpContext context, IRewardStore store, RewardSettings settings, IFormCollection? form = null)
    {
        var ct = context.RequestAborted;
        string? secret = form != null ? Forms.Field(form, "AppSecret") : Single(context.Request.Query["AppSecret"]);
        if (secret == null || !RewardRules.AppSecretText().IsMatch(secret) || await store.GetRewardAppAsync(secret, ct) is not { } app) return null;
        string? token = context.Request.Cookies[SessionCookie];
        var user = await UserOfTokenAsync(store, settings, token, ct);
        return new Visit(app, user, user == null ? null : token);
    }

    private static async Task<RewardUser?> UserOfTokenAsync(IRewardStore store, RewardSettings settings, string? token, CancellationToken ct)
    {
        if (token == null || !TokenText().IsMatch(token)) return null;
        string? userId = await store.UserOfTokenAsync(RewardSecrets.HashToken(token), RewardSettings.Text(settings.Now - TokenLife), ct);
        return userId == null ? null : await store.GetRewardUserAsync(userId, ct);
    }

    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) =>
        values.Count == 1 && !string.IsNullOrEmpty(values[0]) ? values[0] : null;

    private static void SetSession(HttpContext context, RewardSettings settings, string? token)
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

    // ---- portal: sign-in, sign-up, sign-out

    private static async Task<IResult> SigninConnect(HttpContext context, IRewardStore store, RewardSettings settings)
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

    private static async Task<IResult> SignIn(HttpContext context, IRewardStore store, RewardSettings settings)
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

    private static async Task<IResult> SignUp(HttpContext context, IRewardStore store, RewardSettings settings)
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

    private static async Task<IResult> SignOut(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
        if (visit.Token != null) await store.RemoveTokenAsync(RewardSecrets.HashToken(visit.Token), context.RequestAborted);
        SetSession(context, settings, null);
        var html = new StringBuilder("<h1>Signed out</h1><p>You are signed out of the reward points.</p>");
        html.Append(Link("Close the portal", settings.Message("logout")));
        html.Append(Link("Sign in again", Local("signin_connect.php", visit.App)));
        return Page("Signed out", html.ToString());
    }

    // ---- portal: menu pages

    private static async Task<IResult> Missions(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        return await MissionsPage(context, store, settings, visit.App, user, null);
    }

    private static async Task<IResult> MissionsPage(HttpContext context, IRewardStore store, RewardSettings settings, RewardApp app, RewardUser user, string? notice)
    {
        var ct = context.RequestAborted;
        string day = settings.Day;
        var states = await store.GetMissionStatesAsync(user.Id, app.Secret, day, ct);
        var html = new StringBuilder();
        html.Append(Menu(app)).Append("<h1>Missions</h1>");
        if (notice != null) html.Append("<p>").Append(H(notice)).Append("</p>");
        html.Append("<h2>Today, ").Append(H(day)).Append("</h2><ul>");
        foreach (var s in states)
        {
            long shown = Math.Min(s.Count, s.Mission.Target);
            html.Append("<li>").Append(H(s.Mission.Title)).Append(": ")
                .Append(s.Complete ? "done" : $"{N(shown)} / {N(s.Mission.Target)}")
                .Append($" ({N(s.Mission.Points)} points)</li>");
        }
        html.Append("</ul><h2>Points</h2>");
        html.Append($"<p>Not yet collected: {N(user.Yet)} points</p><p>Balance: {N(user.Balance)} points</p>");
        if (user.Yet > 0)
        {
            html.Append(Form("collect.php", app, $"Collect {N(user.Yet)} points"));
            if (!await store.HasDoubledAsync(user.Id, day, ct))
                html.Append(Link("Watch a video to collect double (once a day)", settings.Message("videoPlay")));
        }
        html.Append(Link("Exchange points", Local("exchange.php", app)));
        return Page("Missions", html.ToString());
    }

    private static async Task<IResult> Collect(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        long moved = (await store.CollectAsync(user.Id, 1, settings.Day, RewardSettings.Text(settings.Now), context.RequestAborted)).Moved;
        user = (await store.GetRewardUserAsync(user.Id, context.RequestAborted))!;
        return await MissionsPage(context, store, settings, visit.App, user,
            moved > 0 ? $"Collected {N(moved)} points." : "There were no points to collect.");
    }

    private static async Task<IResult> VideoResult(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        string? result = Single(context.Request.Query["VideoResult"]);
        string notice;
        if (!string.Equals(result, "True", StringComparison.OrdinalIgnoreCase))
            notice = "The video did not play to its end, so nothing was doubled. Your points wait for you.";
        else
        {
            // The store checks the day's doubling under the user's lock, so two requests at once cannot both have it.
            var collected = await store.CollectAsync(user.Id, 2, settings.Day, RewardSettings.Text(settings.Now), ct);
            notice = collected.Outcome switch
            {
                CollectOutcome.Collected => $"Thanks for watching: collected {N(collected.Moved)} points, double.",
                CollectOutcome.AlreadyDoubled => "Points are doubled once a day, and today's doubling is used.",
                _ => "There were no points to collect.",
            };
            user = (await store.GetRewardUserAsync(user.Id, ct))!;
        }
        return await MissionsPage(context, store, settings, visit.App, user, notice);
    }

    private static async Task<IResult> Items(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        return ItemsPage(visit.App, user, StatusCodes.Status200OK, null);
    }

    private static IResult ItemsPage(RewardApp app, RewardUser user, int status, string? notice)
    {
        var html = new StringBuilder();
        html.Append(Menu(app)).Append("<h1>Exchange points</h1>");
        if (notice != null) html.Append("<p>").Append(H(notice)).Append("</p>");
        html.Append($"<p>Balance: {N(user.Balance)} points</p><ul>");
        foreach (var item in app.Items)
        {
            html.Append("<li>").Append(H(item.Title)).Append($": {N(item.Cost)} points");
            if (user.Balance >= item.Cost)
                html.Append(Form("exchange.php", app, "Exchange", ("ItemId", item.Id.ToString(CultureInfo.InvariantCulture))));
            html.Append("</li>");
        }
        html.Append("</ul>");
        return Page("Exchange points", html.ToString(), status);
    }

    private static async Task<IResult> Exchange(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        if (!int.TryParse(Forms.Field(form, "ItemId"), NumberStyles.None, CultureInfo.InvariantCulture, out int itemId))
            return ItemsPage(visit.App, user, StatusCodes.Status400BadRequest, "Choose an item.");
        // Paid and written to the ledger first; only then is the game told to grant it.
        var result = await store.ExchangeAsync(user.Id, visit.App.Secret, itemId, settings.Day, RewardSettings.Text(settings.Now), ct);
        user = (await store.GetRewardUserAsync(user.Id, ct))!;
        switch (result.Outcome)
        {
            case ExchangeOutcome.UnknownItem:
                return ItemsPage(visit.App, user, StatusCodes.Status404NotFound, "There is no such item.");
            case ExchangeOutcome.TooFewPoints:
                return ItemsPage(visit.App, user, StatusCodes.Status409Conflict, "Not enough points for that item.");
            case ExchangeOutcome.UnknownUser:
                return SignInFirst(visit.App);
        }
        var row = result.Row!;
        var item = visit.App.Items.First(i => i.Id == row.ItemId);
        var html = new StringBuilder("<h1>Exchanged</h1>");
        html.Append("<p>").Append(H(item.Title)).Append($" for {N(row.Cost)} points. Balance: {N(row.BalanceAfter)} points.</p>");
        html.Append(Link("Receive it in the game", settings.Message("changeItem",
            ("ID", row.Id.ToString(CultureInfo.InvariantCulture)), ("Kind", row.Kind), ("Nums", row.Nums.ToString(CultureInfo.InvariantCulture)))));
        return Page("Exchanged", html.ToString());
    }

    private static async Task<IResult> ExchangeResult(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        if (!long.TryParse(Single(context.Request.Query["ID"]), NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            || await store.GetExchangeAsync(id, context.RequestAborted) is not { } row || row.UserId != user.Id)
            return Page("Exchange", Menu(visit.App) + "<h1>Exchange</h1><p>There is no such exchange of yours.</p>", StatusCodes.Status404NotFound);
        string title = visit.App.Items.FirstOrDefault(i => i.Id == row.ItemId)?.Title ?? row.Kind;
        var html = new StringBuilder(Menu(visit.App));
        html.Append("<h1>Exchange complete</h1><p>").Append(H(title)).Append(" is yours.</p>");
        html.Append($"<p>Paid {N(row.Cost)} points. Balance: {N(user.Balance)} points.</p>");
        html.Append(Link("Exchange more", Local("exchange.php", visit.App)));
        return Page("Exchange complete", html.ToString());
    }

    private static async Task<IResult> Apps(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        var html = new StringBuilder(Menu(visit.App)).Append("<h1>More apps</h1><ul>");
        foreach (var link in visit.App.Links)
            html.Append("<li>").Append(Link(link.Name, "appid://" + Uri.EscapeDataString(link.StoreId), paragraph: false)).Append("</li>");
        html.Append("</ul>");
        return Page("More apps", html.ToString());
    }

    private static async Task<IResult> Account(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        var html = new StringBuilder(Menu(visit.App)).Append("<h1>Account</h1>");
        html.Append("<p>Signed in as ").Append(H(user.Name)).Append(".</p>");
        html.Append(Form("signout.php", visit.App, "Sign out"));
        return Page("Account", html.ToString());
    }

    // ---- portal: page pieces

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

    private static IResult SignInFirst(RewardApp app) =>
        Page("Sign in first", "<h1>Sign in first</h1><p>Sign in to see your missions and points.</p>" + Link("Sign in", Local("signin_connect.php", app)),
            StatusCodes.Status401Unauthorized);

    private static IResult UnknownApp() =>
        Page("Unknown app", "<h1>Unknown app</h1><p>This app is not part of the reward points.</p>", StatusCodes.Status404NotFound);
}
