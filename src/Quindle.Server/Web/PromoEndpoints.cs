using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>The list of the maker's other apps that the title screen promotes, and their icons.</summary>
internal static class PromoEndpoints
{
    public const string ListPath = "/rizuz/Quindl/Property_v3.php";
    public const string IconFolder = "/rizuz/Quindl/Icon/";

    public static void Map(IEndpointRouteBuilder routes, IAppStore store)
    {
        // Every game asks for the list at its start: a plain request delegate with the store at hand.
        routes.MapGet(ListPath, async context => await (await List(store, context.RequestAborted)).ExecuteAsync(context));
        routes.MapGet(IconFolder + "{file}", Icon);
    }

    private static async Task<IResult> List(IAppStore store, CancellationToken ct)
    {
        var promo = await store.GetPromoAsync(ct);
        if (promo.Count == 0) return Replies.Error(StatusCodes.Status404NotFound, "no promotion list");
        return Replies.KeptJson(promo, static (w, promo) =>
        {
            // Every value is text, the count too: that is what the game parses.
            w.WriteStartObject();
            w.WriteString("IconCnt", promo.Count.ToString(CultureInfo.InvariantCulture));
            foreach (var app in promo.Apps.Take(promo.Count))
            {
                string k = app.Number.ToString(CultureInfo.InvariantCulture);
                w.WriteString("IconUri" + k, app.Icon);
                w.WriteString("AndId" + k, app.AndroidId);
                w.WriteString("iOSId" + k, app.IosId);
            }
            w.WriteEndObject();
        });
    }

    private static async Task<IResult> Icon(string file, IAppStore store, HttpContext context)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !PromoRules.SafeName().IsMatch(file[..^4]))
            return Replies.Error(StatusCodes.Status404NotFound, "no such icon");
        string name = file[..^4];
        var app = (await store.GetPromoAsync(context.RequestAborted)).Apps.FirstOrDefault(a => a.Icon == name);
        if (app == null) return Replies.Error(StatusCodes.Status404NotFound, "no such icon");
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(IconPainter.Png(app), "image/png");
    }
}
