using System.Text.Json;

namespace Quindle.Notices;

/// <summary>Reading the app server's replies: arrays of objects whose values are strings.</summary>
public static class ServerReply
{
    /// <summary>A plain-text error reply of the server.</summary>
    public static bool IsErrorText(string body) => body.StartsWith("Error", StringComparison.Ordinal);

    /// <summary>The rows of a JSON array of objects with string (or null) values; null when the body is not one.</summary>
    public static List<Dictionary<string, string?>>? Rows(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var rows = new List<Dictionary<string, string?>>();
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return null;
                var row = new Dictionary<string, string?>(StringComparer.Ordinal);
                foreach (var p in item.EnumerateObject())
                {
                    row[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Null => null,
                        _ => throw new FormatException($"{p.Name} is not a text"),
                    };
                }
                rows.Add(row);
            }
            return rows;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    /// <summary>A flag text: "true" or "false" in any case, spaces around ignored.</summary>
    public static bool? Flag(string? text) => bool.TryParse(text?.Trim(), out var b) ? b : null;
}
