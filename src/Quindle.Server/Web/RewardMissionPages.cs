using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;
using static Quindle.Server.Web.RewardHtml;
using static Quindle.Server.Web.RewardPortal;

namespace Quindle.Server.Web;

/// <summary>
/// The portal's missions page: today's missions with their progress, the points not yet
/// collected and the balance; collecting them, and collecting them double after a video.
/// </summary>
internal static class RewardMissionPages
{
    /// <summary>The missions page of the signed-in user; after a collection, with what it moved.</summary>
    public static async Task<IResult> Missions(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
        var w = visit.W;
        string? notice = null;
        if (long.TryParse(Single(context.Request.Query["Collected"]), NumberStyles.None, CultureInfo.InvariantCulture, out long row))
        {
            // The amount comes from the user's own ledger row, so a link cannot make the page claim another.
            if (row == 0) notice = w.NothingToCollect;
            else if ((await store.ListLedgerAsync(user.Id, context.RequestAborted)).FirstOrDefault(r => r.Id == row && r.Kind.StartsWith("collect", StringComparison.Ordinal)) is { } collected)
                notice = w.CollectedPoints(N(collected.Points));
        }
        return await MissionsPage(context, store, settings, visit, user, notice);
    }

    private static async Task<IResult> MissionsPage(HttpContext context, IRewardStore store, RewardSettings settings, Visit visit, RewardUser user, string? notice)
    {
        var (app, w) = (visit.App, visit.W);
        var ct = context.RequestAborted;
        string day = settings.Day;
        var states = await store.GetMissionStatesAsync(user.Id, app.Secret, day, ct);
        var html = new StringBuilder();
        html.Append(Menu(context, app, w)).Append($"<h1>{H(w.Missions)}</h1>");
        if (notice != null) html.Append(Notice(notice));
        html.Append("<section class=\"card\"><h2>").Append(H(w.Today(day))).Append("</h2><ul>");
        foreach (var s in states)
        {
            long shown = Math.Min(s.Count, s.Mission.Target);
            html.Append("<li>").Append(H(s.Mission.Title)).Append(": ")
                .Append(H(s.Complete ? w.Done : w.Progress(N(shown), N(s.Mission.Target))))
                .Append(" (").Append(H(w.Points(N(s.Mission.Points)))).Append(")</li>");
        }
        html.Append("</ul></section><section class=\"card\"><h2>").Append(H(w.PointsHeading)).Append("</h2>");
        html.Append($"<p>{H(w.NotYetCollected(N(user.Yet)))}</p><p>{H(w.Balance(N(user.Balance)))}</p>");
        if (user.Yet > 0)
        {
            html.Append(Form("collect.php", app, w.Collect(N(user.Yet))));
            if (!await store.HasDoubledAsync(user.Id, day, ct))
                html.Append(Link(w.WatchDouble, settings.Message("videoPlay")));
        }
        html.Append("</section>").Append(Link(w.ExchangePoints, Local("exchange.php", app)));
        return Page(w, w.Missions, html.ToString());
    }

    /// <summary>Moves the points not yet collected to the balance, and sends the browser to the missions page with what moved.</summary>
    public static async Task<IResult> Collect(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await Forms.ReadAsync(context) is not { } form || await VisitAsync(context, store, settings, form) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
        var collected = await store.CollectAsync(user.Id, 1, settings.Day, RewardSettings.Text(settings.Now), context.RequestAborted);
        return SeeOther(settings, "mission.php", visit.App, ("Collected", (collected.Row ?? 0).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Where the game comes back after the video: one that played to its end collects double, once a day.</summary>
    public static async Task<IResult> VideoResult(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        if (visit.User is not { } user) return SignInFirst(visit);
        string? result = Single(context.Request.Query["VideoResult"]);
        var w = visit.W;
        string notice;
        if (!string.Equals(result, "True", StringComparison.OrdinalIgnoreCase))
            notice = w.VideoShort;
        else
        {
            // The store checks the day's doubling under the user's lock, so two requests at once cannot both have it.
            var collected = await store.CollectAsync(user.Id, 2, settings.Day, RewardSettings.Text(settings.Now), ct);
            notice = collected.Outcome switch
            {
                CollectOutcome.Collected => w.CollectedDouble(N(collected.Moved)),
                CollectOutcome.AlreadyDoubled => w.AlreadyDoubled,
                _ => w.NothingToCollect,
            };
            user = (await store.GetRewardUserAsync(user.Id, ct))!;
        }
        return await MissionsPage(context, store, settings, visit, user, notice);
    }
}
