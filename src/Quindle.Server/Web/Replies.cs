using System.Buffers;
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

    public static IResult Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return Results.Bytes(buffer.WrittenMemory, JsonText);
    }

    // Japanese news texts go out as UTF-8, not as \u escapes.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
}
