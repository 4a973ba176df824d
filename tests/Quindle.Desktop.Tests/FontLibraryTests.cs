using Quindle.Desktop;
using Raylib_cs;

namespace Quindle.Desktop.Tests;

/// <summary>Font atlases kept in memory instead of on a GPU, counting what is made and freed.</summary>
internal sealed class MemoryFontTextures : IFontTextures
{
    private uint next;
    public readonly HashSet<uint> Live = new();
    public int Unloads;

    public Font BuiltIn { get; } = new() { BaseSize = 10 };

    public Texture2D Upload(Image atlas)
    {
        Live.Add(++next);
        return new Texture2D { Id = next, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = atlas.Format };
    }

    public void Unload(Font font)
    {
        Assert.True(Live.Remove(font.Texture.Id), $"font texture {font.Texture.Id} freed twice or never made");
        Unloads++;
        FontLibrary.FreeGlyphs(font);
    }
}

public unsafe class FontLibraryTests
{
    private static FontLibrary Library(MemoryFontTextures gpu, Func<string, (string, int)?> locate = null) =>
        new(new FrameBudget(8), locate, gpu);

    private static GlyphInfo Glyph(Font font, int codepoint)
    {
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == codepoint) return font.Glyphs[i];
        throw new Xunit.Sdk.XunitException($"U+{codepoint:X4} is not in the font");
    }

    /// <summary>Pixels of a glyph's image at least half covered.</summary>
    private static int Inked(GlyphInfo g)
    {
        Assert.Equal(PixelFormat.UncompressedGrayscale, g.Image.Format); // coverage, a byte a pixel
        var px = new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height);
        int n = 0;
        foreach (byte b in px) if (b >= 128) n++;
        return n;
    }

    /// <summary>One em of the regular Latin face at this pixel size, as raylib sizes fonts (the line fitted into it).</summary>
    private static float LatinEm(FontLibrary fonts, int size)
    {
        var latin = fonts.Typeface("x", bold: false);
        var (ascender, descender) = FontLibrary.VerticalMetrics(latin)!.Value;
        return size * latin.UnitsPerEm / (float)(ascender - descender);
    }

    [Fact]
    public void TheTypefaceIsTheFaceGetChoosesReadOncePerFace()
    {
        var gpu = new MemoryFontTextures();
        using var fonts = Library(gpu);
        var latin = fonts.Typeface("Play", bold: false);
        var cjk = fonts.Typeface("遊ぶ", bold: true);
        Assert.NotNull(latin);
        Assert.NotNull(cjk);
        Assert.Same(latin, fonts.Typeface("Again", bold: false));
        Assert.NotSame(latin, fonts.Typeface("Again", bold: true));
        using (var face = new SkiaSharp.SKFont(cjk)) Assert.NotEqual(0, face.GetGlyph('遊'));
        Assert.True(cjk.IsBold || cjk.FontWeight >= 600);
        Assert.Empty(gpu.Live); // nothing rasterised for a typeface
    }

    [Theory]
    [InlineData(20)]
    [InlineData(37)]
    public void ACjkTextMeasuresAsWideAsItsInkedGlyphsAndItsEmIsTheLatinOne(int size)
    {
        var gpu = new MemoryFontTextures();
        using var fonts = Library(gpu);
        const string text = "遊ぶ国";
        var font = fonts.Get(text, size, bold: false);
        Assert.Equal(size, font.BaseSize); // drawn and measured at the size asked
        float em = LatinEm(fonts, size);
        float widths = 0;
        foreach (var c in text)
        {
            var g = Glyph(font, c);
            widths += g.AdvanceX;
            // Full-width characters are one em wide: the CJK em is the Latin one.
            Assert.InRange(g.AdvanceX, em - 1.5f, em + 1);
            Assert.True(Inked(g) > em * em / 10, $"{c} has almost no ink");
            // The glyph sits inside the line it is drawn in, with nothing cut off.
            Assert.InRange(g.OffsetY, -size / 4, size);
            Assert.InRange(g.OffsetY + g.Image.Height, size / 2, size * 5 / 4);
        }
        Assert.Equal(widths, Raylib.MeasureTextEx(font, text, size, 0).X, 3);
        Assert.Equal(text.Length, font.GlyphCount); // a CJK face holds only what is drawn

        // A CJK glyph added later sits on the same line as the first ones.
        var more = fonts.Get(text + "語", size, bold: false);
        Assert.Equal(Glyph(font, '国').OffsetY, Glyph(more, '国').OffsetY);
        Assert.InRange(Glyph(more, '語').OffsetY, Glyph(more, '国').OffsetY - 1, Glyph(more, '国').OffsetY + 1);
        // The Latin "M" at the same size is about as wide as in any sans-serif face: most of an em.
        var latin = fonts.Get("M", size, bold: false);
        Assert.InRange(Glyph(latin, 'M').AdvanceX, em * 0.7f, em * 1.0f);
    }

    [Fact]
    public void ANewCharacterReloadsTheFontAndEveryAtlasIsFreedOnce()
    {
        var gpu = new MemoryFontTextures();
        using (var fonts = Library(gpu))
        {
            var before = fonts.Get("Score", 24, bold: true);
            Assert.Equal(before.Texture.Id, fonts.Get("Best", 24, bold: true).Texture.Id); // in the starting set
            Assert.Equal(127 - 32, before.GlyphCount); // ASCII alone, so a new size is quick to make
            var after = fonts.Get("Price €5", 24, bold: true);
            Assert.NotEqual(before.Texture.Id, after.Texture.Id);
            Assert.True(Inked(Glyph(after, '€')) > 20);
            // The glyphs it had are carried over as they were, not made again.
            foreach (var c in "Sc5 ")
            {
                GlyphInfo a = Glyph(before, c), b = Glyph(after, c);
                Assert.Equal((a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height), (b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height));
                int n = a.Image.Width * a.Image.Height;
                Assert.True(new ReadOnlySpan<byte>(a.Image.Data, n).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, n)), $"{c} changed");
            }
            Assert.Equal(after.Texture.Id, fonts.Get("Score", 24, bold: true).Texture.Id);
            Assert.Equal(2, gpu.Live.Count); // the one replaced waits for the frame's end
            fonts.EndFrame();
            Assert.Equal([after.Texture.Id], gpu.Live);
        }
        Assert.Empty(gpu.Live);
        Assert.Equal(2, gpu.Unloads);
    }

    [Theory]
    [InlineData("遊", 12)]
    [InlineData("Wj", 64)]
    [InlineData("あいうえおかきくけこ", 200)]
    public void EveryGlyphHasItsOwnPaddedPlaceInsideTheAtlas(string text, int size)
    {
        var gpu = new MemoryFontTextures();
        using var fonts = Library(gpu);
        var font = fonts.Get(text, size, bold: false);
        int pad = font.GlyphPadding;
        Assert.True(font.GlyphCount >= text.Length);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var a = font.Recs[i];
            Assert.InRange(a.X - pad, 0, font.Texture.Width - a.Width - 2 * pad);
            Assert.InRange(a.Y - pad, 0, font.Texture.Height - a.Height - 2 * pad);
            for (int j = 0; j < i; j++)
            {
                var b = font.Recs[j];
                bool apart = a.X + a.Width + pad <= b.X - pad || b.X + b.Width + pad <= a.X - pad
                    || a.Y + a.Height + pad <= b.Y - pad || b.Y + b.Height + pad <= a.Y - pad;
                Assert.True(apart, $"glyphs {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void ACharacterTheFaceLacksIsLeftOutAndTheRestAreDrawn()
    {
        var gpu = new MemoryFontTextures();
        using var fonts = Library(gpu);
        var font = fonts.Get("a\U000F0001b", 16, bold: false); // a private-use character no face has
        Assert.True(Inked(Glyph(font, 'b')) > 5);
        for (int i = 0; i < font.GlyphCount; i++) Assert.NotEqual(0xF0001, font.Glyphs[i].Value);
    }

    public static TheoryData<string> Unfound() => new() { "nothing found", "not a font", "no such file" };

    [Theory]
    [MemberData(nameof(Unfound))]
    public void WithoutAFaceTheBuiltInFontIsUsed(string why)
    {
        var notAFont = Path.GetTempFileName();
        File.WriteAllText(notAFont, "this is not a font file");
        try
        {
            (string, int)? hit = why switch
            {
                "not a font" => (notAFont, 0),
                "no such file" => (notAFont + ".missing", 0),
                _ => null,
            };
            var gpu = new MemoryFontTextures();
            using var fonts = Library(gpu, _ => hit);
            Assert.Null(fonts.Typeface("遊ぶ", bold: true));
            Assert.Equal(10, fonts.Get("Play 遊ぶ", 20, bold: true).BaseSize);
            Assert.Equal(10, fonts.Get("Play", 20, bold: false).BaseSize);
            Assert.Equal(0, fonts.TextureCount);
            Assert.Empty(gpu.Live);
        }
        finally { File.Delete(notAFont); }
    }
}
