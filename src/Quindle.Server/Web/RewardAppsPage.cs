using System.Text;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;
using static Quindle.Server.Web.RewardHtml;
using static Quindle.Server.Web.RewardPortal;

namespace Quindle.Server.Web;

/// <summary>The portal's page of the maker's other apps, each a link the game opens in its store.</summary>
internal static class RewardAppsPage
{
    /// <summary>The links to the other apps of the page's app; no sign-in needed.</summary>
    public static async Task<IResult> Apps(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        if (await VisitAsync(context, store, settings) is not { } visit) return UnknownApp(context);
        var w = visit.W;
        var html = new StringBuilder(Menu(context, visit.App, w)).Append($"<h1>{H(w.MoreApps)}</h1><div class=\"card\"><ul>");
        foreach (var link in visit.App.Links)
            html.Append("<li>").Append(Link(link.Name, "appid://" + Uri.EscapeDataString(link.StoreId), paragraph: false)).Append("</li>");
        html.Append("</ul></div>");
        return Page(w, w.MoreApps, html.ToString());
    }
}
