using AngleSharp.Dom;

namespace Quindle.Engine;

/// <summary>The few colours a page may set on its elements: named basics and #rgb or #rrggbb, nothing else of CSS.</summary>
internal static class HtmlColour
{
    /// <summary>A colour from a "color:" in the element's own style, or a font's color attribute.</summary>
    public static Color? Of(IElement e)
    {
        string? value = e.GetAttribute("color");
        if (e.GetAttribute("style") is { } css)
        {
            foreach (var decl in css.Split(';'))
            {
                int colon = decl.IndexOf(':');
                if (colon > 0 && decl[..colon].Trim().Equals("color", StringComparison.OrdinalIgnoreCase)) value = decl[(colon + 1)..].Trim();
            }
        }
        if (value == null) return null;
        value = value.Trim().ToLowerInvariant();
        switch (value)
        {
            case "black": return Color.Black;
            case "white": return Color.White;
            case "red": return Color.Hex("#C62828");
            case "green": return Color.Hex("#2E7D32");
            case "blue": return Color.Hex("#1565C0");
            case "gray" or "grey": return Color.Hex("#6B7280");
        }
        if (!value.StartsWith('#')) return null;
        var hex = value[1..];
        if (hex.Length == 3) hex = string.Concat(hex.Select(c => $"{c}{c}"));
        return hex.Length == 6 && hex.All(Uri.IsHexDigit) ? Color.Hex(hex) : null;
    }
}
