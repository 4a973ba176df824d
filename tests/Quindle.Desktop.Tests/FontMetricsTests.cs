/*
 * Checks the line height read from raw font bytes, using small faces built by hand, and the
 * typefaces FontLibrary hands out with and without a font to be found. The two classes are
 * independent.
 */
using System.Buffers.Binary;
using Quindle.Desktop;

namespace Quindle.Desktop.Tests;

public class FontMetricsTests
{
    /// <summary>A face with only a "head" and an "hhea" table, as much of them as the line height needs.</summary>
    private static byte[] Face(int unitsPerEm, short ascender, short descender)
    {
        // A 12-byte header and two 16-byte table records make 44 bytes, so "head" starts at 44 and
        // "hhea" at 44 + 54 = 98; the whole is 134 bytes.
        var face = new byte[12 + 2 * 16 + 54 + 36];
        BinaryPrimitives.WriteUInt16BigEndian(face.AsSpan(4), 2);
        void Table(int rec, string tag, int offset, int length)
        {
            // The checksum at rec + 4 stays zero, so the reader must not insist on it.
            for (int i = 0; i < 4; i++) face[rec + i] = (byte)tag[i];
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(rec + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(rec + 12), (uint)length);
        }
        Table(12, "head", 44, 54);
        Table(28, "hhea", 98, 36);
        BinaryPrimitives.WriteUInt16BigEndian(face.AsSpan(44 + 18), (ushort)unitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(face.AsSpan(98 + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(face.AsSpan(98 + 6), descender);
        return face;
    }

    [Fact]
    public void AFacesLineHeightIsReadInEmsAndADamagedOneHasNone()
    {
        // The Latin and the CJK faces the desktop usually finds: their ems differ by a fifth.
        Assert.Equal(2384 / 2048f, TrueTypeCollection.LineHeightInEms(Face(2048, 1901, -483))!.Value, 4);
        // (1160 + 288) / 1000 = 1.448: the descender is negative and adds to the height.
        Assert.Equal(1.448f, TrueTypeCollection.LineHeightInEms(Face(1000, 1160, -288))!.Value, 4);
        Assert.Null(TrueTypeCollection.LineHeightInEms(Face(0, 1160, -288)));
        // 70 bytes end inside "head", so the record for "hhea" points past the end.
        Assert.Null(TrueTypeCollection.LineHeightInEms(Face(2048, 1901, -483)[..70]));
        Assert.Null(TrueTypeCollection.LineHeightInEms(new byte[3]));
    }
}

public class FontLibraryTypefaceTests
{
    [Fact]
    public void TheTypefaceIsTheFaceGetChoosesAndNoneWithoutAFont()
    {
        using var fonts = new FontLibrary(new FrameBudget(8));
        var latin = fonts.Typeface("Play", bold: false);
        var cjk = fonts.Typeface("遊ぶ", bold: true);
        Assert.NotNull(latin);
        Assert.NotNull(cjk);
        Assert.Same(latin, fonts.Typeface("Again", bold: false)); // created once per face
        Assert.NotEqual(0, cjk.GetGlyph('遊'));
        Assert.True(cjk.IsBold || cjk.FontWeight >= 600);

        // A locator that finds nothing must give null, not an exception.
        using var none = new FontLibrary(new FrameBudget(8), _ => null);
        Assert.Null(none.Typeface("遊ぶ", bold: true));
    }
}
