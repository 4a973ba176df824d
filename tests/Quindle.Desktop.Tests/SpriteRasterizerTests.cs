/*
 * Checks what the sprite rasterizer draws by turning small pieces of art into RGBA bytes and
 * reading single pixels back. Most tests go through the nested pixel reader, which rasterises once
 * when it is constructed and then answers by column and row or with the bounds of the ink. Shape
 * tests use the shared shapes-only rasterizer, while those that draw text build one over a font
 * library that lives as long as the test. Expected values come from geometry, with tolerances for
 * antialiasing and rounding.
 */
using Quindle.Desktop;
using Quindle.Engine;

namespace Quindle.Desktop.Tests;

public class SpriteRasterizerTests
{
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>The pixels of art rasterised at its own size, one pixel a sprite pixel.</summary>
    private sealed class Pixels(SpriteArt art, int w, int h, SpriteRasterizer rasterizer = null)
    {
        /// <summary>
        /// Art size and output size are both w by h, so the scale is one and a test's coordinates
        /// can be read directly as pixels.
        /// </summary>
        public readonly byte[] Rgba = (rasterizer ?? SpriteRasterizer.ShapesOnly).Rasterize(art, w, h, w, h);

        public (byte R, byte G, byte B, byte A) this[int x, int y]
        {
            get
            {
                // Rows run from the top with four bytes a pixel: in an image 12 wide, pixel (2, 2)
                // starts at byte (2 * 12 + 2) * 4 = 104.
                int i = (y * w + x) * 4;
                return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
            }
        }

        /// <summary>The inked pixels' columns and rows, first to last.</summary>
        public (int Left, int Right, int Top, int Bottom) Ink()
        {
            // Starts inverted so the first inked pixel sets all four bounds; a blank image returns
            // (w, -1, h, -1). Both ends are inclusive, so callers add 1 for a width or a centre.
            int left = w, right = -1, top = h, bottom = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Pixels about a quarter covered or less don't count, which keeps faint
                    // antialiased edges from widening the bounds.
                    if (this[x, y].A <= 64) continue;
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
            return (left, right, top, bottom);
        }
    }

    [Theory]
    // A straight edge's pixel is covered by the part of it inside the shape.
    [InlineData(2.0f, 1, 0)]
    [InlineData(2.0f, 2, 255)]
    [InlineData(2.5f, 2, 128)]
    [InlineData(2.25f, 2, 191)]
    [InlineData(2.75f, 2, 64)]
    public void AnEdgesPixelIsAsOpaqueAsTheShapeCoversIt(float left, int x, int alpha)
    {
        // With the left edge at 2.25, pixel 2 spans 2 to 3 and is three quarters covered: 0.75 *
        // 255 = 191. Row 2 lies well inside the shape's height, so only the left edge affects it.
        var px = new Pixels(new SpriteArt().RoundRect(left, 0, 8, 4, 0, Red), 12, 4);
        Assert.InRange(px[x, 2].A, alpha - 8, alpha + 8);
    }

    [Fact]
    public void OutlinesAndRingsLieInsideTheShapesEdge()
    {
        const int size = 40;
        var ring = new Pixels(new SpriteArt().Ring(20, 20, 16, 3, Red), size, size);
        var outline = new Pixels(new SpriteArt().RoundRectOutline(4, 4, 32, 32, 8, 3, Red), size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre, hence the 0.5. The band runs from 13 to 16,
                // and the limits leave 0.8 either side because a pixel's corner reaches 0.71 from
                // its centre and may be partly covered.
                float d = MathF.Sqrt((x + 0.5f - 20) * (x + 0.5f - 20) + (y + 0.5f - 20) * (y + 0.5f - 20));
                if (d > 16.8f || d < 12.2f) Assert.True(ring[x, y].A == 0, $"ring at {x},{y}, {d:F1} from the centre");
                if (x < 3 || y < 3 || x > 36 || y > 36) Assert.True(outline[x, y].A == 0, $"outline at {x},{y}");
            }
        Assert.Equal(255, ring[20, 5].A); // on the band, 14.5 from the centre
        Assert.Equal(255, outline[20, 5].A);
        Assert.Equal(255, outline[5, 20].A);
        Assert.Equal(0, outline[20, 20].A);
        // The corner's arc is centred on (12, 12) with its band from 5 to 8. This pixel's centre
        // is 3.5 away, so inside the band; that of (4, 4) is 10.6 away, so beyond it.
        Assert.Equal(0, outline[9, 9].A); // inside the rounded corner's band
        Assert.Equal(0, outline[4, 4].A); // outside the rounded corner
    }

    [Fact]
    public void AGradientRunsFromTopToBottomOverTheShapeNotTheSprite()
    {
        // The shape covers rows 10 to 29 of 40. Row 10 is 2.5% of the way down the shape but 26%
        // down the sprite, so a gradient spread over the sprite would fail the check for nearly
        // pure red.
        var px = new Pixels(new SpriteArt().RoundRect(0, 10, 4, 20, 0, Red, Blue), 4, 40);
        Assert.Equal(0, px[2, 5].A);
        var top = px[2, 10];
        var middle = px[2, 20];
        var bottom = px[2, 29];
        Assert.True(top.R > 240 && top.B < 15, $"top {top}");
        Assert.True(bottom.B > 240 && bottom.R < 15, $"bottom {bottom}");
        Assert.InRange(middle.R, 115, 140);
        Assert.InRange(middle.B, 115, 140);
    }

    [Fact]
    public void AGlowFadesAsOneLessTheDistanceSquaredSquared()
    {
        var px = new Pixels(new SpriteArt().Glow(50, 50, 40, Color.Black.WithAlpha(0.8f)), 100, 100);
        foreach (float t in new[] { 0f, 0.25f, 0.5f, 0.75f })
        {
            float f = 1 - t * t;
            int want = (int)(0.8f * f * f * 255);
            // At t = 0.5, f is 0.75 and the alpha wanted is 0.8 * 0.5625 * 255, about 114. The
            // pixel's centre lies half a pixel further out, which the tolerance allows for.
            Assert.InRange(px[50 + (int)(t * 40), 50].A, want - 6, want + 6);
        }
        Assert.Equal(0, px[91, 50].A);
    }

    [Fact]
    public void PixelsAreStraightAlphaAndEmptyOnesTakeTheirNeighboursColour()
    {
        var px = new Pixels(new SpriteArt().RoundRect(4, 4, 12, 12, 0, new Color(1, 0.5f, 0, 0.5f)), 20, 20);
        var inside = px[10, 10];
        // Premultiplied bytes would show red as 128 here, not 255.
        Assert.Equal((255, 128, 0, 128), (inside.R, inside.G, inside.B, inside.A));
        // Just outside: no alpha, but the shape's colour, so bilinear scaling shows no dark fringe.
        var beside = px[3, 10];
        Assert.Equal(0, beside.A);
        Assert.True(beside.R > 200 && beside.G > 90 && beside.B < 20, $"beside {beside}");
        // Four pixels from the shape, beyond the reach of the colour spread into its empty
        // neighbours.
        Assert.Equal((0, 0, 0, 0), px[0, 0]);
    }

    [Fact]
    public void APolygonFillsItsInsideOnly()
    {
        // The slanted edge is the line x + y = 20. Pixel (16, 16) is within the bounding box but
        // past that line, and the centre of (9, 10) falls exactly on it, so about half is covered.
        var art = new SpriteArt().Polygon(Red, new(2, 2), new(18, 2), new(2, 18));
        var px = new Pixels(art, 20, 20);
        Assert.Equal(255, px[4, 4].A);
        Assert.Equal(0, px[16, 16].A);
        Assert.InRange(px[9, 10].A, 60, 200); // on the slanted edge
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", true)]
    [InlineData("gy", false)]
    [InlineData("—", true)]
    [InlineData("遊ぶ", true)]
    public void ASingleLineIsCentredOnItsInk(string text, bool bold)
    {
        using var fonts = new FontLibrary(new FrameBudget(8));
        var rasterizer = new SpriteRasterizer(fonts);
        var ink = new Pixels(new SpriteArt().Text(text, 60, 40, 50, Color.White, bold), 120, 80, rasterizer).Ink();
        // The 1 turns inclusive rows into edges: ink on rows 30 to 49 spans 30 to 50, centred on
        // 40.
        Assert.InRange((ink.Top + ink.Bottom + 1) / 2f, 39f, 41f);
        // Across, the line's advance is centred, which puts the ink within a little of the middle.
        Assert.InRange((ink.Left + ink.Right + 1) / 2f, 57f, 63f);
    }

    [Fact]
    public void SpacingWidensTextAndACjkTextMatchesTheLatinEm()
    {
        using var fonts = new FontLibrary(new FrameBudget(8));
        var rasterizer = new SpriteRasterizer(fonts);
        (int Left, int Right, int Top, int Bottom) Ink(string text, float spacing) =>
            new Pixels(new SpriteArt().Text(text, 100, 40, 40, Color.White, true, spacing), 200, 80, rasterizer).Ink();
        // The pattern always matches; it only names the bounds so that they are measured once.
        int Width(string text, float spacing) => Ink(text, spacing) is var ink ? ink.Right - ink.Left + 1 : 0;
        // Subtracting the unspaced width cancels the letters' own widths and side bearings,
        // leaving just the gaps.
        Assert.InRange(Width("IIII", 10) - Width("IIII", 0), 28, 32); // three gaps of 10
        // The CJK face's line is taller, so at the same size its characters would be smaller
        // without the em match: a kanji stands about as tall as a Latin capital.
        var latin = Ink("E", 0);
        var kanji = Ink("田", 0);
        float ratio = (kanji.Bottom - kanji.Top + 1f) / (latin.Bottom - latin.Top + 1f);
        Assert.InRange(ratio, 0.95f, 1.35f);
    }

    [Fact]
    public void WorkerThreadsRasteriseTheSameArtToTheSameBytes()
    {
        using var fonts = new FontLibrary(new FrameBudget(8));
        var rasterizer = new SpriteRasterizer(fonts);
        var art = new SpriteArt()
            .RoundRect(2, 2, 94, 92, 20, Red, Blue)
            .Glow(49, 49, 40, Color.Black.WithAlpha(0.5f))
            .Text("3", 49, 47, 58, Color.White)
            .Text("遊ぶ", 49, 80, 20, Color.White);
        var once = rasterizer.Rasterize(art, 98, 98, 98, 98);
        var results = new byte[16][];
        // All the threads share one rasterizer and font library, and each writes only its own
        // slot, so the results need no lock and are compared once the loop has ended.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => results[i] = rasterizer.Rasterize(art, 98, 98, 98, 98));
        foreach (var r in results) Assert.Equal(once, r);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void ASizeWithNoPixelsIsRefused(int w, int h)
    {
        // The art's own size is valid, so only the output size can cause the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteRasterizer.ShapesOnly.Rasterize(new SpriteArt(), 10, 10, w, h));
    }
}
