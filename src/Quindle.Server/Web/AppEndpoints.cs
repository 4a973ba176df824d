/*
 * Answers the game's start-up requests: a GET that returns a country code as plain text, and one
 * POST path where the form field Mode picks among three JSON answers. Map ties both to delegates;
 * GetData checks and reads the form, then hands over to CommonInfo, Property or News, which ask
 * the store and pass its answer object to Replies.KeptJson. A reply can be kept with that object,
 * so what a JSON writer emits must depend on the object alone; the writers are static lambdas,
 * which cannot capture anything from the request. Input that does not fit gets a 400, an unknown
 * bundle a 404.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>The start-up checks the game makes: its region, then three form posts.</summary>
internal static class AppEndpoints
{
    /// <summary>
    /// The .php endings are only part of the paths the game asks for; the delegates set up in Map
    /// answer them and no script runs.
    /// </summary>
    public const string RegionPath = "/rizuz/ipcheck_v2.php";
    public const string GetDataPath = "/rizuz/AppProperty/mysql_GetData.php";

    // Every game asks these at its start: plain request delegates with the store at hand, so that
    // no request builds its arguments or a service scope to find it.
    public static void Map(IEndpointRouteBuilder routes, RegionRules region, IAppStore store)
    {
        // One reply per country: a few hundred at most, as only two-letter codes are believed.
        var countries = new ConcurrentDictionary<string, Prebuilt>(StringComparer.Ordinal);
        // The bytes are encoded when a country is first seen and reused after that. Country
        // upper-cases what it takes from the header, so "jp" and "JP" share one entry.
        routes.MapGet(RegionPath, context => countries
            .GetOrAdd(Country(context, region), static c => new Prebuilt(Encoding.UTF8.GetBytes(c), Replies.PlainText))
            .ExecuteAsync(context));
        // The inner await yields the result that GetData chose; the outer one waits until it is
        // written to the response.
        routes.MapPost(GetDataPath, async context => await (await GetData(context, store)).ExecuteAsync(context));
    }

    /// <summary>The caller's country as a trusted proxy tells it, else the default; empty when unknown.</summary>
    internal static string Country(HttpContext context, RegionRules rules)
    {
        // The header counts only from a peer the rules accept, since any caller could write it. It
        // must also occur exactly once: from such a peer " jp " gives "JP", while two values, or
        // "XX", fall through to the default.
        if (rules.IsTrusted(FrontDoor.Peer(context))
            && context.Request.Headers.TryGetValue(rules.Header, out var values)
            && values.Count == 1
            && values[0] is { } value)
        {
            value = value.Trim();
            // "XX" is how proxies say they do not know.
            if (RegionRules.IsCountryCode(value) && !value.Equals("XX", StringComparison.OrdinalIgnoreCase))
                return value.ToUpperInvariant();
        }
        return rules.DefaultCountry;
    }

    private static async Task<IResult> GetData(HttpContext context, IAppStore store)
    {
        // Decided from the Content-Type header, before the body is read.
        if (!context.Request.HasFormContentType)
            return Replies.Error(StatusCodes.Status400BadRequest, "expected a URL-encoded form");
        IFormCollection form;
        try
        {
            // A cancelled read is not among the exceptions caught below: when the caller hangs up,
            // the cancellation leaves this method instead of becoming a 400.
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Replies.Error(StatusCodes.Status400BadRequest, "the form does not read");
        }

        string? mode = Field(form, "Mode");
        // Matched exactly, case included. "Nortification" is the spelling the switch accepts, so
        // "Notification" gets "unknown Mode".
        return mode switch
        {
            null => Replies.Error(StatusCodes.Status400BadRequest, "missing Mode"),
            "CommonInfo" => await CommonInfo(store, context.RequestAborted),
            "Property" => await Property(form, store, context.RequestAborted),
            "Nortification" => await News(form, store, context.RequestAborted),
            _ => Replies.Error(StatusCodes.Status400BadRequest, "unknown Mode"),
        };
    }

    /// <summary>
    /// Absent, empty and repeated fields all come back as null, so "Bundle=a&amp;Bundle=b" is
    /// answered as "missing Bundle". The value is not trimmed.
    /// </summary>
    private static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 && !string.IsNullOrEmpty(values[0]) ? values[0] : null;

    private static async Task<IResult> CommonInfo(IAppStore store, CancellationToken ct)
    {
        return Replies.KeptJson(await store.GetCommonInfoAsync(ct), static (w, rows) =>
        {
            // With no rows this still writes an empty array, unlike News, which has a special
            // reply for that case.
            w.WriteStartArray();
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteString("Kind", row.Kind);
                w.WriteString("Data", row.Data);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private static async Task<IResult> Property(IFormCollection form, IAppStore store, CancellationToken ct)
    {
        if (Field(form, "Bundle") is not { } bundle) return Replies.Error(StatusCodes.Status400BadRequest, "missing Bundle");
        // Null means that the store knows no such app; it becomes a 404, apart from the 400 for a
        // field that was not sent.
        if (await store.GetPropertyAsync(bundle, ct) is not { } property) return Replies.Error(StatusCodes.Status404NotFound, "unknown Bundle");
        return Replies.KeptJson(property, static (w, property) =>
        {
            // Sends two objects, not one combined state: first "All" with the switch for the whole
            // server, then the app with its own flag. With the switch off and the app under
            // maintenance, the first says "false" and the second "true".
            var (app, maintenance) = property;
            w.WriteStartArray();
            w.WriteStartObject();
            w.WriteString("Bundle", "All");
            w.WriteString("Maintenance", Flag(maintenance));
            w.WriteEndObject();
            w.WriteStartObject();
            w.WriteString("Bundle", app.Bundle);
            w.WriteString("AndroidID", app.AndroidId);
            w.WriteString("AndroidVer", app.AndroidVer);
            w.WriteString("iOSID", app.IosId);
            w.WriteString("iOSVer", app.IosVer);
            w.WriteString("ReviewVer", app.ReviewVer);
            w.WriteString("AndroidAdMob", Flag(app.AndroidAdMob));
            w.WriteString("AndroidAdMobVideo", Flag(app.AndroidAdMobVideo));
            w.WriteString("iOSAdMob", Flag(app.IosAdMob));
            w.WriteString("iOSAdMobVideo", Flag(app.IosAdMobVideo));
            w.WriteString("Maintenance", Flag(app.Maintenance));
            w.WriteEndObject();
            w.WriteEndArray();
        });
    }

    private static async Task<IResult> News(IFormCollection form, IAppStore store, CancellationToken ct)
    {
        if (Field(form, "OS") is not { } os) return Replies.Error(StatusCodes.Status400BadRequest, "missing OS");
        if (Field(form, "Bundle") is not { } bundle) return Replies.Error(StatusCodes.Status400BadRequest, "missing Bundle");
        // Null and empty differ here: null is an unknown app and gives a 404, an empty list is a
        // known app without news and gives NoNews.
        if (await store.GetAppNewsAsync(bundle, os, ct) is not { } items) return Replies.Error(StatusCodes.Status404NotFound, "unknown Bundle");
        // The game reads the bare text "null" as "no news"; an empty array would count as news.
        if (items.Count == 0) return NoNews;
        return Replies.KeptJson(items, static (w, items) =>
        {
            w.WriteStartArray();
            foreach (var item in items)
            {
                w.WriteStartObject();
                w.WriteString("DiscriptJP", item.TextJp);
                w.WriteString("DiscriptEN", item.TextEn);
                // An item without a link keeps the property, with a JSON null as its value.
                if (item.LinkUrl == null) w.WriteNull("LinkURL");
                else w.WriteString("LinkURL", item.LinkUrl);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// One shared reply for all apps without news; its body is the four characters of the JSON
    /// literal, without quotes.
    /// </summary>
    private static readonly Prebuilt NoNews = new("null"u8.ToArray(), Replies.JsonText);

    /// <summary>
    /// The reply carries flags as quoted lower-case words, not JSON booleans; bool.ToString would
    /// give "True" and "False".
    /// </summary>
    private static string Flag(bool on) => on ? "true" : "false";
}
