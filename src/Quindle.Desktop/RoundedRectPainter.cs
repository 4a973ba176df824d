using Quindle.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quindle.Desktop;

/// <summary>
/// Fills rounded rectangles for UI images: the straight parts as plain rectangles, the corners
/// as quarters of an anti-aliased disc texture, so the corners stay smooth without relying on
/// multisampling. The pieces do not overlap, so translucent fills blend evenly.
/// </summary>
internal sealed class RoundedRectPainter : IDisposable
{
    private const int MaxRadius = 512;
    private readonly Dictionary<int, Texture2D> discs = new();

    /// <summary>Corner discs held on the GPU, one per radius drawn.</summary>
    public int TextureCount => discs.Count;

    public void Fill(DrawList draw, Rectangle r, float radius, RColor color)
    {
        // Whole pixels keep the straight edges sharp.
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        float x1 = MathF.Round(r.X + r.Width), y1 = MathF.Round(r.Y + r.Height);
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        if (radius < 0.5f)
        {
            draw.Rect(new Rectangle(x0, y0, w, h), color);
            return;
        }

        int px = Math.Min(MaxRadius, (int)MathF.Ceiling(radius));
        var disc = Disc(px);
        float rr = radius;
        if (w > 2 * rr)
        {
            draw.Rect(new Rectangle(x0 + rr, y0, w - 2 * rr, rr), color);
            draw.Rect(new Rectangle(x0 + rr, y1 - rr, w - 2 * rr, rr), color);
        }
        if (h > 2 * rr) draw.Rect(new Rectangle(x0, y0 + rr, w, h - 2 * rr), color);

        draw.Quad(disc, new Rectangle(0, 0, px, px), new Rectangle(x0, y0, rr, rr), color);
        draw.Quad(disc, new Rectangle(px, 0, px, px), new Rectangle(x1 - rr, y0, rr, rr), color);
        draw.Quad(disc, new Rectangle(0, px, px, px), new Rectangle(x0, y1 - rr, rr, rr), color);
        draw.Quad(disc, new Rectangle(px, px, px, px), new Rectangle(x1 - rr, y1 - rr, rr, rr), color);
    }

    private Texture2D Disc(int radius)
    {
        if (discs.TryGetValue(radius, out var tex)) return tex;
        int side = radius * 2;
        var art = new SpriteArt().Circle(radius, radius, radius, Quindle.Engine.Color.White);
        tex = TextureCache.Upload(SpriteRasterizer.ShapesOnly.Rasterize(art, side, side, side, side), side, side);
        discs[radius] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in discs.Values) Raylib.UnloadTexture(t);
        discs.Clear();
    }
}
