using System.Numerics;
using System.Runtime.CompilerServices;
using Quindle.Engine;
using EColor = Quindle.Engine.Color;

namespace Quindle.Desktop;

/// <summary>
/// Paints a sprite's vector shapes (all but text) over a pixel buffer. Each pixel's
/// coverage comes from its signed distance to the shape's edge, measured at the pixel centre,
/// which gives a one-pixel anti-aliased edge at any size.
/// Shape coordinates are the sprite's own pixels, y down from the top-left; scaleX and scaleY
/// are buffer pixels per sprite pixel.
/// Outlines and rings lie inside the shape's edge (the outer edge is the shape's edge and the band
/// is Stroke wide inwards), so they never spill past the bounds the art was laid out in.
/// </summary>
public static class ShapeRasterizer
{
    // Below this many pixels a shape is painted on the calling thread; the pool costs more.
    private const int ParallelArea = 24_000;

    public static void Draw(PixelBuffer px, Shape shape, float scaleX, float scaleY)
    {
        if (scaleX <= 0 || scaleY <= 0) return;
        switch (shape)
        {
            case RoundRectShape r:
                if (r.W <= 0 || r.H <= 0) return;
                Fill(px, new RoundRectField(r), scaleX, scaleY, r.X, r.Y, r.X + r.W, r.Y + r.H, r.Top, r.Bottom, r.Y, r.H);
                break;
            case CircleShape c:
                if (c.R <= 0) return;
                Fill(px, new CircleField(c), scaleX, scaleY, c.Cx - c.R, c.Cy - c.R, c.Cx + c.R, c.Cy + c.R, c.Fill, c.Fill, 0, 0);
                break;
            case GlowShape g:
                if (g.R <= 0) return;
                Fill(px, new GlowField(g), scaleX, scaleY, g.Cx - g.R, g.Cy - g.R, g.Cx + g.R, g.Cy + g.R, g.Color, g.Color, 0, 0);
                break;
            case PolygonShape p:
                if (p.Points == null || p.Points.Length < 3) return;
                var min = p.Points[0];
                var max = p.Points[0];
                foreach (var v in p.Points)
                {
                    min = Vector2.Min(min, v);
                    max = Vector2.Max(max, v);
                }
                Fill(px, new PolygonField(p.Points), scaleX, scaleY, min.X, min.Y, max.X, max.Y, p.Fill, p.Fill, 0, 0);
                break;
        }
    }

    /// <summary>Coverage of a point (sprite units) given how many buffer pixels one unit spans.</summary>
    private interface IField
    {
        float Coverage(float x, float y, float pixelsPerUnit);
    }

    private static float EdgeCoverage(float distance, float pixelsPerUnit) =>
        Math.Clamp(0.5f - distance * pixelsPerUnit, 0f, 1f);

    /// <summary>Coverage of a band from the edge inwards, or of the whole shape when width is zero.</summary>
    private static float BandCoverage(float distance, float width, float pixelsPerUnit)
    {
        float outer = EdgeCoverage(distance, pixelsPerUnit);
        return width > 0 ? outer - EdgeCoverage(distance + width, pixelsPerUnit) : outer;
    }

    /// <summary>Signed distance to a rounded box centred at the origin; negative inside.</summary>
    public static float RoundBoxDistance(float x, float y, float halfW, float halfH, float radius)
    {
        radius = Math.Clamp(radius, 0, Math.Min(halfW, halfH));
        float qx = MathF.Abs(x) - halfW + radius;
        float qy = MathF.Abs(y) - halfH + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Signed distance to a simple polygon (convex or not); negative inside.</summary>
    public static float PolygonDistance(float x, float y, Vector2[] v)
    {
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float ee = Vector2.Dot(e, e);
            var b = ee > 0 ? w - e * Math.Clamp(Vector2.Dot(w, e) / ee, 0f, 1f) : w;
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    private readonly struct RoundRectField(RoundRectShape s) : IField
    {
        private readonly float cx = s.X + s.W / 2, cy = s.Y + s.H / 2, hw = s.W / 2, hh = s.H / 2, r = s.Radius, stroke = s.Stroke;

        public float Coverage(float x, float y, float k) =>
            BandCoverage(RoundBoxDistance(x - cx, y - cy, hw, hh, r), stroke, k);
    }

    private readonly struct CircleField(CircleShape s) : IField
    {
        public float Coverage(float x, float y, float k)
        {
            float dx = x - s.Cx, dy = y - s.Cy;
            return BandCoverage(MathF.Sqrt(dx * dx + dy * dy) - s.R, s.Stroke, k);
        }
    }

    /// <summary>Opacity (1 - t²)² of the distance fraction t: full at the centre, easing to nothing at the radius.</summary>
    private readonly struct GlowField(GlowShape s) : IField
    {
        public float Coverage(float x, float y, float k)
        {
            float dx = x - s.Cx, dy = y - s.Cy;
            float t2 = (dx * dx + dy * dy) / (s.R * s.R);
            if (t2 >= 1) return 0;
            float f = 1 - t2;
            return f * f;
        }
    }

    private readonly struct PolygonField(Vector2[] points) : IField
    {
        public float Coverage(float x, float y, float k) => EdgeCoverage(PolygonDistance(x, y, points), k);
    }

    /// <summary>
    /// Paints the field over the box (sprite units) grown by a pixel for the soft edge. The colour
    /// runs from top to bottom over [gradY, gradY + gradH] when those colours differ.
    /// </summary>
    private static void Fill<T>(PixelBuffer px, T field, float sx, float sy,
        float minX, float minY, float maxX, float maxY, EColor top, EColor bottom, float gradY, float gradH) where T : IField
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX * sx) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY * sy) - 1);
        int x1 = Math.Min(px.Width, (int)MathF.Ceiling(maxX * sx) + 1);
        int y1 = Math.Min(px.Height, (int)MathF.Ceiling(maxY * sy) + 1);
        if (x0 >= x1 || y0 >= y1) return;
        if (top.A <= 0 && bottom.A <= 0) return;

        var painter = new RowPainter<T>(px, field, sx, sy, x0, x1, top, bottom, top != bottom && gradH > 0, gradY, gradH);
        if ((x1 - x0) * (y1 - y0) >= ParallelArea) Parallel.For(y0, y1, painter.Row);
        else for (int j = y0; j < y1; j++) painter.Row(j);
    }

    private sealed class RowPainter<T>(PixelBuffer px, T field, float sx, float sy, int x0, int x1,
        EColor top, EColor bottom, bool gradient, float gradY, float gradH) where T : IField
    {
        // Rasterising runs rarely, so the JIT would otherwise leave this loop unoptimised for a while.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Row(int j)
        {
            float k = (sx + sy) * 0.5f;
            float y = (j + 0.5f) / sy;
            var c = gradient ? EColor.Lerp(top, bottom, Math.Clamp((y - gradY) / gradH, 0f, 1f)) : top;
            float a = Math.Clamp(c.A, 0f, 1f);
            if (a <= 0) return;
            var src = new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
            var row = px.Pixels.AsSpan(j * px.Width + x0, x1 - x0);
            float invSx = 1f / sx;
            for (int n = 0; n < row.Length; n++)
            {
                float cov = field.Coverage((x0 + n + 0.5f) * invSx, y, k);
                if (cov <= 0) continue;
                // Source-over, premultiplied.
                var s = src * cov;
                row[n] = s + row[n] * (1 - s.W);
            }
        }
    }
}
