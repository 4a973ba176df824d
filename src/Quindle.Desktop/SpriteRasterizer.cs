using System.Runtime.CompilerServices;
using Quindle.Engine;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using EColor = Quindle.Engine.Color;

namespace Quindle.Desktop;

/// <summary>
/// Turns a sprite's vector art into pixels at the size it is shown, with SkiaSharp: anti-aliased
/// paths into 4 bytes a pixel, text shaped by HarfBuzz. Outlines and rings lie inside the shape's
/// edge (the outer edge is the shape's edge, the band is Stroke wide inwards), so they never
/// spill past the bounds the art was laid out in. It makes no raylib calls and keeps no state
/// between calls but the faces' shapers (each used under its own lock), so worker threads may
/// call it.
/// </summary>
internal sealed class SpriteRasterizer
{
    // Enough stops that the glow's falloff, drawn as straight pieces, is within a level of the curve.
    private const int GlowStops = 32;

    private readonly Func<string, bool, SKTypeface?>? typeface;
    private readonly Dictionary<SKTypeface, SKShaper> shapers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SKTypeface, float> lineInEms = new(ReferenceEqualityComparer.Instance);
    private readonly object faceLock = new();

    /// <param name="typeface">The face a text is drawn with (CJK text a CJK face); where it has none, Skia's default face.</param>
    public SpriteRasterizer(Func<string, bool, SKTypeface?> typeface) => this.typeface = typeface;

    /// <summary>Text in the faces the UI's text is drawn with.</summary>
    public SpriteRasterizer(FontLibrary fonts) : this(fonts.Typeface) { }

    /// <summary>For art without text: the app icon and the corner discs.</summary>
    public static readonly SpriteRasterizer ShapesOnly = new();

    private SpriteRasterizer() { }

    /// <summary>The art as straight-alpha RGBA8, ready to upload.</summary>
    public unsafe byte[] Rasterize(SpriteArt art, float spriteWidth, float spriteHeight, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        var rgba = new byte[checked(width * height * 4)];
        float sx = width / spriteWidth, sy = height / spriteHeight;
        if (!(sx > 0 && sy > 0 && float.IsFinite(sx) && float.IsFinite(sy))) return rgba;
        fixed (byte* p = rgba)
        {
            // Painted straight into the array that is returned: no second buffer.
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info, (IntPtr)p, width * 4)
                ?? throw new InvalidOperationException($"no drawing surface for {width}x{height}");
            var canvas = surface.Canvas;
            using var paint = new SKPaint { IsAntialias = true };
            foreach (var shape in art.Shapes)
            {
                paint.Shader = null;
                paint.Style = SKPaintStyle.Fill;
                if (shape is TextShape text)
                {
                    DrawText(canvas, paint, text, sx, sy);
                    continue;
                }
                canvas.Save();
                canvas.Scale(sx, sy);
                DrawShape(canvas, paint, shape);
                canvas.Restore();
            }
            paint.Shader = null;
            canvas.Flush();
        }
        Unpremultiply(rgba);
        BleedEdges(rgba, width, height);
        return rgba;
    }

    private static void DrawShape(SKCanvas canvas, SKPaint paint, Shape shape)
    {
        switch (shape)
        {
            case RoundRectShape r:
                if (r.W <= 0 || r.H <= 0 || (r.Top.A <= 0 && r.Bottom.A <= 0)) return;
                using (var shader = r.Top != r.Bottom
                    ? SKShader.CreateLinearGradient(new SKPoint(0, r.Y), new SKPoint(0, r.Y + r.H), new[] { ToSk(r.Top), ToSk(r.Bottom) }, SKShaderTileMode.Clamp)
                    : null)
                {
                    paint.Color = ToSk(r.Top);
                    paint.Shader = shader;
                    float radius = Math.Clamp(r.Radius, 0, MathF.Min(r.W, r.H) / 2);
                    using var outer = new SKRoundRect(SKRect.Create(r.X, r.Y, r.W, r.H), radius);
                    float s = r.Stroke;
                    if (s > 0 && 2 * s < MathF.Min(r.W, r.H))
                    {
                        // The band's inner edge is the outer one moved in by the stroke: a corner's
                        // radius shrinks by as much, down to a sharp corner.
                        using var inner = new SKRoundRect(SKRect.Create(r.X + s, r.Y + s, r.W - 2 * s, r.H - 2 * s), MathF.Max(0, radius - s));
                        canvas.DrawRoundRectDifference(outer, inner, paint);
                    }
                    else canvas.DrawRoundRect(outer, paint);
                    paint.Shader = null;
                }
                break;
            case CircleShape c:
                if (c.R <= 0 || c.Fill.A <= 0) return;
                paint.Color = ToSk(c.Fill);
                if (c.Stroke > 0 && c.Stroke < c.R)
                {
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = c.Stroke;
                    canvas.DrawCircle(c.Cx, c.Cy, c.R - c.Stroke / 2, paint);
                }
                else canvas.DrawCircle(c.Cx, c.Cy, c.R, paint);
                break;
            case GlowShape g:
                if (g.R <= 0 || g.Color.A <= 0) return;
                using (var shader = GlowShader(g))
                {
                    paint.Color = SKColors.White;
                    paint.Shader = shader;
                    canvas.DrawCircle(g.Cx, g.Cy, g.R, paint);
                    paint.Shader = null;
                }
                break;
            case PolygonShape p:
                if (p.Points == null || p.Points.Length < 3 || p.Fill.A <= 0) return;
                using (var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd })
                {
                    var points = new SKPoint[p.Points.Length];
                    for (int i = 0; i < points.Length; i++) points[i] = new SKPoint(p.Points[i].X, p.Points[i].Y);
                    builder.AddPoly(points, close: true);
                    using var path = builder.Detach();
                    paint.Color = ToSk(p.Fill);
                    canvas.DrawPath(path, paint);
                }
                break;
        }
    }

    /// <summary>Opacity (1 - t²)² of the distance fraction t: full at the centre, easing to nothing at the radius.</summary>
    private static SKShader GlowShader(GlowShape g)
    {
        var colors = new SKColorF[GlowStops];
        var stops = new float[GlowStops];
        var c = ToSkF(g.Color);
        for (int i = 0; i < GlowStops; i++)
        {
            float t = i / (float)(GlowStops - 1), f = 1 - t * t;
            stops[i] = t;
            colors[i] = new SKColorF(c.Red, c.Green, c.Blue, c.Alpha * f * f);
        }
        return SKShader.CreateRadialGradient(new SKPoint(g.Cx, g.Cy), g.R, colors, null, stops, SKShaderTileMode.Clamp);
    }

    private void DrawText(SKCanvas canvas, SKPaint paint, TextShape t, float sx, float sy)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Size <= 0 || t.Color.A <= 0) return;
        var face = Face(t.Text, t.Bold);
        // Sizes are line heights (ascent to descent), as the UI's fonts take them. A CJK face's
        // line is taller than the Latin one's: it is drawn at the Latin face's em, up to half as
        // large again, so its characters match the Latin ones beside them.
        float line = LineInEms(face), em = t.Size * sy / line;
        if (!IsLatin(t.Text) && Face("A", t.Bold) is { } latin && latin != face)
            em *= Math.Clamp(line / LineInEms(latin), 1f, 1.5f);
        using var font = new SKFont(face, em)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
        paint.Color = ToSk(t.Color);
        float spacing = t.Spacing * sx;
        var lines = t.Text.Split('\n');
        var shaped = new (ushort[] Glyphs, SKPoint[] Points, float Width)[lines.Length];
        var shaper = Shaper(face);
        lock (shaper)
        {
            for (int i = 0; i < lines.Length; i++)
            {
                var result = shaper.Shape(lines[i], font);
                var glyphs = new ushort[result.Codepoints.Length];
                for (int g = 0; g < glyphs.Length; g++) glyphs[g] = (ushort)result.Codepoints[g];
                shaped[i] = (glyphs, result.Points, result.Width + spacing * Math.Max(0, glyphs.Length - 1));
            }
        }

        var metrics = font.Metrics;
        float lineHeight = metrics.Descent - metrics.Ascent;
        float baseline;
        if (lines.Length == 1)
        {
            // Centred on the ink rather than the line box: digits sit above the baseline, and
            // centring the line box would put them visibly low on a pad.
            var (top, bottom) = InkRows(font, shaped[0].Glyphs);
            baseline = top <= bottom ? t.Cy * sy - (top + bottom) / 2 : t.Cy * sy - lineHeight / 2 - metrics.Ascent;
        }
        else baseline = t.Cy * sy - lineHeight * lines.Length / 2 - metrics.Ascent;

        float boxWidth = 0;
        foreach (var s in shaped) boxWidth = MathF.Max(boxWidth, s.Width);
        float left = t.Cx * sx - boxWidth / 2;
        for (int i = 0; i < shaped.Length; i++, baseline += lineHeight)
        {
            var (glyphs, points, _) = shaped[i];
            if (glyphs.Length == 0) continue;
            var at = new SKPoint[glyphs.Length];
            for (int g = 0; g < at.Length; g++) at[g] = new SKPoint(left + points[g].X + g * spacing, baseline + points[g].Y);
            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(glyphs, font, at);
            using var blob = builder.Build();
            if (blob != null) canvas.DrawText(blob, 0, 0, paint);
        }
    }

    /// <summary>Top and bottom of the glyphs' ink relative to the baseline (top above bottom when any is inked).</summary>
    private static (float Top, float Bottom) InkRows(SKFont font, ushort[] glyphs)
    {
        var widths = new float[glyphs.Length];
        var bounds = new SKRect[glyphs.Length];
        font.GetGlyphWidths(glyphs, widths, bounds, null);
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var b in bounds)
        {
            if (b.Height <= 0) continue;
            top = MathF.Min(top, b.Top);
            bottom = MathF.Max(bottom, b.Bottom);
        }
        return (top, bottom);
    }

    private static bool IsLatin(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x2E80) return false;
        return true;
    }

    private SKTypeface Face(string text, bool bold)
    {
        lock (faceLock) return typeface?.Invoke(text, bold) ?? SKTypeface.Default;
    }

    private SKShaper Shaper(SKTypeface face)
    {
        lock (faceLock)
        {
            if (!shapers.TryGetValue(face, out var shaper)) shapers[face] = shaper = new SKShaper(face);
            return shaper;
        }
    }

    /// <summary>A face's line height (ascent to descent) in ems; 1 when the face gives none.</summary>
    private float LineInEms(SKTypeface face)
    {
        lock (faceLock)
        {
            if (lineInEms.TryGetValue(face, out var line)) return line;
            using var font = new SKFont(face, 1000);
            var m = font.Metrics;
            line = m.Descent - m.Ascent is > 0 and var h && float.IsFinite(h) ? h / 1000 : 1;
            lineInEms[face] = line;
            return line;
        }
    }

    private static SKColor ToSk(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static SKColorF ToSkF(EColor c) =>
        new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Premultiplied RGBA8 to straight alpha, in place; colour stays within its alpha's reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unpremultiply(Span<byte> p)
    {
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a == 255) continue;
            if (a == 0)
            {
                p[i] = p[i + 1] = p[i + 2] = 0;
                continue;
            }
            int half = a / 2;
            p[i] = (byte)Math.Min(255, (p[i] * 255 + half) / a);
            p[i + 1] = (byte)Math.Min(255, (p[i + 1] * 255 + half) / a);
            p[i + 2] = (byte)Math.Min(255, (p[i + 2] * 255 + half) / a);
        }
    }

    /// <summary>
    /// Gives fully transparent pixels of straight RGBA8 the colour of their painted neighbours.
    /// Bilinear filtering mixes a texel's colour even where its alpha is zero, so without this
    /// the edges of a scaled sprite pick up a dark fringe from the black of empty pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BleedEdges(Span<byte> p, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (p[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)w) continue;
                        int j = (ny * w + nx) * 4;
                        if (p[j + 3] == 0) continue;
                        r += p[j]; g += p[j + 1]; b += p[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                p[i] = (byte)(r / n); p[i + 1] = (byte)(g / n); p[i + 2] = (byte)(b / n);
            }
        }
    }
}
