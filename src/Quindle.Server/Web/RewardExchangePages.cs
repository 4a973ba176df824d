using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;
using static Quindle.Server.Web.RewardHtml;
using static Quindle.Server.Web.RewardPortal;

namespace Quindle.Server.Web;

/// <summary>
/// The portal's exchange pages: the items the balance buys, paying for one, its result with the
/// game's message to grant it, and the result the game comes back to once it has. Until the game
/// has come back, an exchange's message is offered again on the menu pages.
/// </summary>
internal static partial class RewardExchangePages
{
    // Why an exchange was refused: the form's answer sends the items page one of these.
    private static readonly Dictionary<string, (int Status, string Text)> Refusals = new()
    {
        ["choose"] = (StatusCodes.Status400BadRequest, "Choose an item."),
        ["unknown"] = (StatusCodes.Status404NotFound, "There is no such item."),
        ["short"] = (StatusCodes.Status409Conflict, "Not enough points for that item."),
    };

    /// <summary>The key each exchange form carries, by which the same form sent again is known.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")]
    private static partial Regex RequestText();

    /// <summary>The items and the balance, with a button for each item the balance pays for; or why an exchange was refused.</summary>
    public static async Task<IResult> Items(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        var (status, notice) = Single(context.Request.Query["Refused"]) is { } why && Refusals.TryGetValue(why, out var r)
            ? r : (StatusCodes.Status200OK, null);
        var html = new StringBuilder();
        html.Append(Menu(visit.App)).Append("<h1>Exchange points</h1>");
        if (notice != null) html.Append("<p>").Append(H(notice)).Append("</p>");
        html.Append(await UntakenAsync(context, store, settings, visit.App, user, null));
        html.Append($"<p>Balance: {N(user.Balance)} points</p><ul>");
        foreach (var item in visit.App.Items)
        {
            html.Append("<li>").Append(H(item.Title)).Append($": {N(item.Cost)} points");
            // Each form its own key: a reload or a second tap sends the same one again.
            if (user.Balance >= item.Cost)
                html.Append(Form("exchange.php", visit.App, "Exchange", ("ItemId", item.Id.ToString(CultureInfo.InvariantCulture)), ("Request", RewardSecrets.NewToken())));
            html.Append("</li>");
        }
        html.Append("</ul>");
        return Page("Exchange points", html.ToString(), status);
    }

    /// <summary>
    /// Pays an item and writes the ledger row, then sends the browser to its result. The same form
    /// again (a reload, a second tap, a retry) spends nothing and is sent to the first one's result.
    /// </summary>
    public static async Task<IResult> Exchange(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        // A form without its key (from a page before keys) is refused rather than risk paying twice.
        if (!int.TryParse(Forms.Field(form, "ItemId"), NumberStyles.None, CultureInfo.InvariantCulture, out int itemId)
            || Forms.Field(form, "Request") is not { } request || !RequestText().IsMatch(request))
            return Refused(settings, visit.App, "choose");
        var result = await store.ExchangeAsync(user.Id, visit.App.Secret, itemId, request, settings.Day, RewardSettings.Text(settings.Now), ct);
        return result.Outcome switch
        {
            ExchangeOutcome.Done or ExchangeOutcome.Repeated => SeeOther(settings, "exchange_result.php", visit.App, ("ID", result.Row!.Id.ToString(CultureInfo.InvariantCulture))),
            ExchangeOutcome.UnknownItem => Refused(settings, visit.App, "unknown"),
            ExchangeOutcome.TooFewPoints => Refused(settings, visit.App, "short"),
            _ => SignInFirst(visit.App),
        };
    }

    private static IResult Refused(RewardSettings settings, RewardApp app, string why) => SeeOther(settings, "exchange.php", app, ("Refused", why));

    /// <summary>What an exchange bought, and, until the game has it, the game's message to grant it.</summary>
    public static async Task<IResult> Exchanged(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        if (await OwnExchangeAsync(context, store, user) is not { } row) return NoSuchExchange(visit.App);
        var html = new StringBuilder(Menu(visit.App)).Append("<h1>Exchanged</h1>");
        html.Append("<p>").Append(H(Title(visit.App, row))).Append($" for {N(row.Cost)} points. Balance: {N(row.BalanceAfter)} points.</p>");
        if (row.TakenAt == null) html.Append(Link("Receive it in the game", Grant(settings, row)));
        else html.Append("<p>The game has received it.</p>");
        html.Append(await UntakenAsync(context, store, settings, visit.App, user, row.Id));
        return Page("Exchanged", html.ToString());
    }

    /// <summary>Where the game comes back once it has granted an exchange (or found it granted before): from now on it is not offered again.</summary>
    public static async Task<IResult> ExchangeResult(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp();
        if (visit.User is not { } user) return SignInFirst(visit.App);
        if (await OwnExchangeAsync(context, store, user) is not { } row) return NoSuchExchange(visit.App);
        await store.MarkExchangeTakenAsync(row.Id, user.Id, RewardSettings.Text(settings.Now), context.RequestAborted);
        var html = new StringBuilder(Menu(visit.App));
        html.Append("<h1>Exchange complete</h1><p>").Append(H(Title(visit.App, row))).Append(" is yours.</p>");
        html.Append($"<p>Paid {N(row.Cost)} points. Balance: {N(user.Balance)} points.</p>");
        html.Append(Link("Exchange more", Local("exchange.php", visit.App)));
        return Page("Exchange complete", html.ToString());
    }

    /// <summary>
    /// The user's exchanges the game has not taken yet (but <paramref name="except"/>), each with its
    /// message to grant it; empty when there are none.
    /// </summary>
    public static async Task<string> UntakenAsync(HttpContext context, IRewardStore store, RewardSettings settings, RewardApp app, RewardUser user, long? except)
    {
        var untaken = (await store.ListUntakenExchangesAsync(user.Id, context.RequestAborted)).Where(r => r.Id != except).ToList();
        if (untaken.Count == 0) return "";
        var html = new StringBuilder("<h2>Not yet in the game</h2><ul>");
        foreach (var row in untaken)
            html.Append("<li>").Append(H(Title(app, row))).Append($" ({N(row.Cost)} points): ")
                .Append(Link("Receive it in the game", Grant(settings, row), paragraph: false)).Append("</li>");
        return html.Append("</ul>").ToString();
    }

    private static string Grant(RewardSettings settings, ExchangeRow row) => settings.Message("changeItem",
        ("ID", row.Id.ToString(CultureInfo.InvariantCulture)), ("Kind", row.Kind), ("Nums", row.Nums.ToString(CultureInfo.InvariantCulture)));

    private static string Title(RewardApp app, ExchangeRow row) => app.Items.FirstOrDefault(i => i.Id == row.ItemId)?.Title ?? row.Kind;

    /// <summary>The exchange named by the query's ID, when it is the user's own.</summary>
    private static async Task<ExchangeRow?> OwnExchangeAsync(HttpContext context, IRewardStore store, RewardUser user) =>
        long.TryParse(Single(context.Request.Query["ID"]), NumberStyles.None, CultureInfo.InvariantCulture, out long id)
        && await store.GetExchangeAsync(id, context.RequestAborted) is { } row && row.UserId == user.Id ? row : null;

    private static IResult NoSuchExchange(RewardApp app) =>
        Page("Exchange", Menu(app) + "<h1>Exchange</h1><p>There is no such exchange of yours.</p>", StatusCodes.Status404NotFound);
}
