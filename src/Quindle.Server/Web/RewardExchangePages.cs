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
    private static readonly Dictionary<string, (int Status, Func<RewardWords, string> Text)> Refusals = new()
    {
        ["choose"] = (StatusCodes.Status400BadRequest, w => w.Choose),
        ["unknown"] = (StatusCodes.Status404NotFound, w => w.NoItem),
        ["short"] = (StatusCodes.Status409Conflict, w => w.Short),
    };

    /// <summary>The key each exchange form carries, by which the same form sent again is known.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")]
    private static partial Regex RequestText();

    /// <summary>The items and the balance, with a button for each item the balance pays for; or why an exchange was refused.</summary>
    public static async Task<IResult> Items(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
        var w = visit.W;
        var (status, notice) = Single(context.Request.Query["Refused"]) is { } why && Refusals.TryGetValue(why, out var r)
            ? (r.Status, r.Text(w)) : (StatusCodes.Status200OK, null);
        var html = new StringBuilder();
        html.Append(Menu(context, visit.App, w)).Append($"<h1>{H(w.ExchangePoints)}</h1>");
        if (notice != null) html.Append(Notice(notice));
        html.Append(await UntakenAsync(context, store, settings, visit, user, null));
        html.Append($"<p>{H(w.Balance(N(user.Balance)))}</p>");
        foreach (var item in visit.App.Items)
        {
            html.Append("<section class=\"card\"><h3>").Append(H(item.Title)).Append("</h3><p>").Append(H(w.Points(N(item.Cost)))).Append("</p>");
            // Each form its own key: a reload or a second tap sends the same one again.
            if (user.Balance >= item.Cost)
                html.Append(Form("exchange.php", visit.App, w.ExchangeButton, ("ItemId", item.Id.ToString(CultureInfo.InvariantCulture)), ("Request", RewardSecrets.NewToken())));
            html.Append("</section>");
        }
        return Page(w, w.ExchangePoints, html.ToString(), status);
    }

    /// <summary>
    /// Pays an item and writes the ledger row, then sends the browser to its result. The same form
    /// again (a reload, a second tap, a retry) spends nothing and is sent to the first one's result.
    /// </summary>
    public static async Task<IResult> Exchange(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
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
            _ => SignInFirst(visit),
        };
    }

    private static IResult Refused(RewardSettings settings, RewardApp app, string why) => SeeOther(settings, "exchange.php", app, ("Refused", why));

    /// <summary>What an exchange bought, and, until the game has it, the game's message to grant it.</summary>
    public static async Task<IResult> Exchanged(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
        if (await OwnExchangeAsync(context, store, user) is not { } row) return NoSuchExchange(context, visit);
        var w = visit.W;
        var html = new StringBuilder(Menu(context, visit.App, w)).Append($"<h1>{H(w.Exchanged)}</h1><section class=\"card\">");
        html.Append("<p>").Append(H(w.BoughtFor(Title(visit.App, row), N(row.Cost)))).Append(' ').Append(H(w.Balance(N(row.BalanceAfter)))).Append("</p>");
        if (row.TakenAt == null) html.Append(Link(w.ReceiveInGame, Grant(settings, row)));
        else html.Append("<p>").Append(H(w.Received)).Append("</p>");
        html.Append("</section>").Append(await UntakenAsync(context, store, settings, visit, user, row.Id));
        return Page(w, w.Exchanged, html.ToString());
    }

    /// <summary>Where the game comes back once it has granted an exchange (or found it granted before): from now on it is not offered again.</summary>
    public static async Task<IResult> ExchangeResult(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
        if (await OwnExchangeAsync(context, store, user) is not { } row) return NoSuchExchange(context, visit);
        await store.MarkExchangeTakenAsync(row.Id, user.Id, RewardSettings.Text(settings.Now), context.RequestAborted);
        var w = visit.W;
        var html = new StringBuilder(Menu(context, visit.App, w));
        html.Append($"<h1>{H(w.ExchangeComplete)}</h1><section class=\"card\"><p>").Append(H(w.IsYours(Title(visit.App, row)))).Append("</p>");
        html.Append("<p>").Append(H(w.Paid(N(row.Cost), N(user.Balance)))).Append("</p></section>");
        html.Append(Link(w.ExchangeMore, Local("exchange.php", visit.App)));
        return Page(w, w.ExchangeComplete, html.ToString());
    }

    /// <summary>
    /// The user's exchanges the game has not taken yet (but <paramref name="except"/>), each with its
    /// message to grant it; empty when there are none.
    /// </summary>
    public static async Task<string> UntakenAsync(HttpContext context, IRewardStore store, RewardSettings settings, Visit visit, RewardUser user, long? except)
    {
        var untaken = (await store.ListUntakenExchangesAsync(user.Id, context.RequestAborted)).Where(r => r.Id != except).ToList();
        if (untaken.Count == 0) return "";
        var w = visit.W;
        var html = new StringBuilder("<section class=\"card\"><h2>").Append(H(w.NotYetInGame)).Append("</h2><ul>");
        foreach (var row in untaken)
            html.Append("<li>").Append(H(Title(visit.App, row))).Append(" (").Append(H(w.Points(N(row.Cost)))).Append("): ")
                .Append(Link(w.ReceiveInGame, Grant(settings, row), paragraph: false)).Append("</li>");
        return html.Append("</ul></section>").ToString();
    }

    private static string Grant(RewardSettings settings, ExchangeRow row) => settings.Message("changeItem",
        ("ID", row.Id.ToString(CultureInfo.InvariantCulture)), ("Kind", row.Kind), ("Nums", row.Nums.ToString(CultureInfo.InvariantCulture)));

    private static string Title(RewardApp app, ExchangeRow row) => app.Items.FirstOrDefault(i => i.Id == row.ItemId)?.Title ?? row.Kind;

    /// <summary>The exchange named by the query's ID, when it is the user's own.</summary>
    private static async Task<ExchangeRow?> OwnExchangeAsync(HttpContext context, IRewardStore store, RewardUser user) =>
        long.TryParse(Single(context.Request.Query["ID"]), NumberStyles.None, CultureInfo.InvariantCulture, out long id)
        && await store.GetExchangeAsync(id, context.RequestAborted) is { } row && row.UserId == user.Id ? row : null;

    private static IResult NoSuchExchange(HttpContext context, Visit visit) =>
        Page(visit.W, visit.W.Exchange, Menu(context, visit.App, visit.W) + $"<h1>{H(visit.W.Exchange)}</h1><p>{H(visit.W.NoSuchExchange)}</p>", StatusCodes.Status404NotFound);
}
