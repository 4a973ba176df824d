using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>Text widths from the fonts the canvas painter draws with, at the same pixel size buckets.</summary>
internal sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public float Width(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text) || size < 1) return 0;
        var font = fonts.Get(text, FontLibrary.SizeBucket(size), bold);
        return Raylib.MeasureTextEx(font, text, size, 0).X;
    }
}
