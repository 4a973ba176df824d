using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Quindle.Server.Web;

internal static class Replies
{
    public const string PlainText = "text/plain; charset=utf-8";
    public const string JsonText = "application/json; charset=utf-8";
    public const string HtmlText = "text/html; charset=utf-8";

    /// <summary>A failure the game recognises: its check is that the body contains "Error".</summary>
    public static IResult Error(int status, string message) => Results.Text("Error: " + message, PlainText, null, status);

    public static IResult Json(Action<Utf8JsonWriter> write) => Results.Bytes(JsonBytes(write), JsonText);

    private static ReadOnlyMemory<byte> JsonBytes(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return buffer.WrittenMemory;
    }

    // Replies written from the data the store hands every request alike (the start-up data it
    // keeps in memory), kept for as long as that data lives.
    private static readonly ConditionalWeakTable<object, Prebuilt> Kept = new();

    /// <summary>
    /// The reply of <paramref name="data"/>, which the store shares and nobody changes: written the
    /// first time, then sent as it is.
    /// </summary>
    public static IResult KeptJson<T>(T data, Action<Utf8JsonWriter, T> write) where T : class
    {
        if (!Kept.TryGetValue(data, out var reply))
            reply = Kept.GetValue(data, _ => new Prebuilt(JsonBytes(w => write(w, data)).ToArray(), JsonText));
        return reply;
    }

    // Japanese news texts go out as UTF-8, not as \u escapes.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
}

/// <summary>
/// A reply made once and sent as it is to every request that gets it: the start-up answers go to
/// every game, so nothing of them is made again per request.
/// </summary>
internal sealed class Prebuilt(byte[] body, string contentType) : IResult
{
    public Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, 0, body.Length);
    }
}
