using System.Numerics;
using System.Text;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// Turns a sprite's vector art into pixels at the size it is shown: shapes by signed distance,
/// text by raylib's image text drawing with a font loaded at the text's pixel height.
/// </summary>
internal sealed unsafe class SpriteRasterizer
{
    private readonly FontLibrary fonts;

    public SpriteRasterizer(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>Whether the art may be rasterised off the main thread: text is drawn with raylib's fonts, which load onto the GPU.</summary>
    public static bool ThreadSafe(SpriteArt art)
    {
        foreach (var shape in art.Shapes)
            if (shape is TextShape) return false;
        return true;
    }

    /// <summary>The art as straight-alpha RGBA8, ready to upload.</summary>
    public byte[] Rasterize(SpriteArt art, float spriteWidth, float spriteHeight, int width, int height)
    {
        var px = new PixelBuffer(width, height);
        float sx = width / spriteWidth, sy = height / spriteHeight;
        foreach (var shape in art.Shapes)
        {
            if (shape is TextShape text) DrawText(px, text, sx, sy);
            else ShapeRasterizer.Draw(px, shape, sx, sy);
        }
        var rgba = px.ToStraightRgba8();
        PixelBuffer.BleedEdges(rgba, width, height);
        return rgba;
    }

    private void DrawText(PixelBuffer px, TextShape t, float sx, float sy)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Size <= 0 || t.Color.A <= 0) return;
        int size = Math.Max(1, (int)MathF.Round(t.Size * sy));
        var font = fonts.Get(t.Text, size, t.Bold);
        float spacing = t.Spacing * sx;

        int n = Encoding.UTF8.GetByteCount(t.Text);
        var utf8 = new byte[n + 1];
        Encoding.UTF8.GetBytes(t.Text, utf8);
        fixed (byte* b = utf8)
        {
            var text = (sbyte*)b;
            // raylib lays text out at the font's own size and scales the result; with the
            // built-in 10px font that scales the spacing too, so measure it the same way.
            var box = font.BaseSize == size
                ? Raylib.MeasureTextEx(font, text, size, spacing)
                : Raylib.MeasureTextEx(font, text, font.BaseSize, spacing) * (size / (float)font.BaseSize);
            // Centre on the ink rather than the line box: digits sit above the baseline, and
            // centring the line box would put them visibly low on a pad.
            float middle = t.Text.Contains('\n') ? box.Y / 2 : InkMiddle(font, t.Text, size / (float)font.BaseSize, box.Y);
            var pos = new Vector2(t.Cx * sx - box.X / 2, t.Cy * sy - middle);

            // Drawn on a clear image just the text's size, then laid over the buffer here:
            // converting the whole sprite to bytes and back for each text would cost more.
            int left = (int)MathF.Floor(pos.X), top = (int)MathF.Floor(pos.Y);
            int w = (int)MathF.Ceiling(box.X) + 2, h = (int)MathF.Ceiling(box.Y) + 2;
            int x0 = Math.Max(0, left), y0 = Math.Max(0, top);
            int x1 = Math.Min(px.Width, left + w), y1 = Math.Min(px.Height, top + h);
            if (x0 >= x1 || y0 >= y1) return;
            var image = Raylib.GenImageColor(w, h, Raylib_cs.Color.Blank);
            try
            {
                Raylib.ImageDrawTextEx(&image, font, text, new Vector2(pos.X - left, pos.Y - top), size, spacing, t.Color.ToRaylib());
                if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != w || image.Height != h) return;
                var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
                for (int y = y0; y < y1; y++)
                {
                    var row = px.Pixels.AsSpan(y * px.Width);
                    int si = ((y - top) * w + (x0 - left)) * 4;
                    for (int x = x0; x < x1; x++, si += 4)
                    {
                        byte a8 = src[si + 3];
                        if (a8 == 0) continue;
                        float a = a8 * (1f / 255f), k = a * (1f / 255f);
                        var c = new Vector4(src[si] * k, src[si + 1] * k, src[si + 2] * k, a);
                        row[x] = c + row[x] * (1 - a);
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>Middle of the glyphs' inked rows below the line top, in pixels at the drawn size.</summary>
    private static float InkMiddle(Font font, string text, float scale, float lineHeight)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == ' ' || r.Value == '\t') continue;
            int i = Raylib.GetGlyphIndex(font, r.Value);
            if (i < 0 || i >= font.GlyphCount) continue;
            float y = font.Glyphs[i].OffsetY;
            float h = font.Recs[i].Height;
            if (h <= 0) continue;
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y + h);
        }
        return top <= bottom ? (top + bottom) / 2 * scale : lineHeight / 2;
    }
}
