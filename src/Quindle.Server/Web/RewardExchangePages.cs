using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;
using static Quindle.Server.Web.RewardHtml;
using static Quindle.Server.Web.RewardPortal;

namespace Quindle.Server.Web;

/// <summary>
/// The portal's exchange pages: the items the balance buys, paying for one, and the result the
/// game comes back to once it has granted it.
/// </summary>
internal static class RewardExchangePages
{
    /// <summary>The items and the balance, with a button for each item the balance pays for.</summary>
    public static async Task<IResult> Items(HttpContext context, IRewardStore store, RewardSettings settings)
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

    /// <summary>Pays an item and writes the ledger row, then offers the game its message to grant the item.</summary>
    public static async Task<IResult> Exchange(HttpContext context, IRewardStore store, RewardSettings settings)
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

    /// <summary>The result of one of the user's own exchanges, by its ledger id.</summary>
    public static async Task<IResult> ExchangeResult(HttpContext context, IRewardStore store, RewardSettings settings)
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
}
