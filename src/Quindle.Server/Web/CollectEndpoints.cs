using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>
/// Analytics collection in Measurement Protocol version 1: a hit's fields come as a query (GET)
/// or as URL-encoded text in the body (POST). Only v, tid and cid are required; the rest is kept
/// as sent, so that a partial hit is still taken.
/// </summary>
internal static class CollectEndpoints
{
    public const string Path = "/collect";
    // The protocol's own limit for one hit.
    public const int MaxHitBytes = 8192;
    private const int MaxFieldLength = 2048;

    // The transparent 1×1 GIF that a pixel request expects back.
    private static readonly byte[] Pixel = Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7");

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(Path, (HttpContext context, IAppStore store) =>
            Collect((context.Request.QueryString.Value ?? "").TrimStart('?'), store, context, Results.Bytes(Pixel, "image/gif")))
            .RequireRateLimiting(RateLimits.Hits);
        routes.MapPost(Path, async (HttpContext context, IAppStore store) =>
        {
            var (body, problem) = await ReadBodyAsync(context);
            return body != null ? await Collect(body, store, context, Results.Ok()) : Replies.Error(StatusCodes.Status400BadRequest, problem!);
        }).RequireRateLimiting(RateLimits.Hits);
    }

    /// <summary>The body as text, or why there is none: too long, or not readable (a broken chunked body).</summary>
    private static async Task<(string? Body, string? Problem)> ReadBodyAsync(HttpContext context)
    {
        var buffer = new byte[MaxHitBytes + 1];
        int length = 0, read;
        try
        {
            while (length < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted)) > 0)
                length += read;
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException && !context.RequestAborted.IsCancellationRequested)
        {
            return (null, "the hit does not read");
        }
        return length > MaxHitBytes ? (null, $"a hit is at most {MaxHitBytes} bytes") : (Encoding.UTF8.GetString(buffer, 0, length).Trim(), null);
    }

    private static async Task<IResult> Collect(string raw, IAppStore store, HttpContext context, IResult ok)
    {
        if (Encoding.UTF8.GetByteCount(raw) > MaxHitBytes)
            return Replies.Error(StatusCodes.Status400BadRequest, $"a hit is at most {MaxHitBytes} bytes");
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> fields;
        try
        {
            fields = QueryHelpers.ParseQuery(raw);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException)
        {
            return Replies.Error(StatusCodes.Status400BadRequest, "the hit does not read");
        }

        string? Field(string name) =>
            fields.TryGetValue(name, out var values) && values.Count == 1 && !string.IsNullOrEmpty(values[0]) && values[0]!.Length <= MaxFieldLength
                ? values[0] : null;

        if (Field("v") != "1") return Replies.Error(StatusCodes.Status400BadRequest, "v must be 1");
        if (Field("tid") is not { } tid) return Replies.Error(StatusCodes.Status400BadRequest, "missing tid");
        if (Field("cid") is not { } cid) return Replies.Error(StatusCodes.Status400BadRequest, "missing cid");
        await store.AddHitAsync(new AnalyticsHit(0, "", tid, cid, Field("t"), Field("sc"), Field("an"), Field("av"), Field("cd"), raw),
            context.RequestAborted);
        return ok;
    }
}
