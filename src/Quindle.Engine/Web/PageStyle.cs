/*
 * Supplies the fixed, read-only default colours and line height for web pages.
 */
namespace Quindle.Engine;

/// <summary>Colours and sizes of the page's look.</summary>
internal static class PageStyle
{
    /// <summary>
    /// The backdrop in WebFrame starts in this colour, and Paint falls back to it when a page has
    /// none.
    /// </summary>
    public static readonly Color Background = Color.Hex("#FCFCFA");
    public static readonly Color Text = Color.Hex("#1F2328");
    public static readonly Color Heading = Color.Hex("#111827");
    public static readonly Color Muted = Color.Hex("#5F6B7A");
    public static readonly Color Link = Color.Hex("#1658C9");
    public static readonly Color Rule = Color.Hex("#D9DDE3");
    /// <summary>
    /// Equal to Link but set separately, so change both to keep them matching.
    /// </summary>
    public static readonly Color ButtonFill = Color.Hex("#1658C9");
    public static readonly Color FieldBorder = Color.Hex("#9AA3AE");
    public static readonly Color FieldFill = Color.White;
    public const float LineHeight = 1.45f;
}
