/*
 * Turns an app's colour and motif name into the bytes of a PNG image. IconPainter.Png looks in a
 * cache shared by the whole process and on a miss runs Paint, which tests sample points in each
 * pixel against a rounded square and a motif; Encode then packs the RGBA bytes into chunks, each
 * closed by a checksum from Crc32. The shapes are defined in coordinates from -1 to 1 with v
 * growing downwards, so they do not depend on the pixel size.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>
/// Draws a promotion icon: a rounded square in the app's colour, lighter at the top, with a
/// white geometric motif in the middle, as a 180×180 RGBA PNG. Drawn once per look and kept.
/// </summary>
internal static class IconPainter
{
    public const int Size = 180;
    private const int Samples = 4; // per axis, for smooth edges
    private const double Corner = 0.4; // corner radius, in the icon's half-width

    private static readonly ConcurrentDictionary<(string Icon, string Colour, string Motif), byte[]> Cache = new();

    /// <summary>
    /// Callers with the same key share one array, so it must not be modified. Two first requests at
    /// once may both paint, but only one result is kept; if Paint throws, nothing is cached.
    /// </summary>
    public static byte[] Png(PromoApp app) =>
        Cache.GetOrAdd((app.Icon, app.Colour, app.Motif), key => Web.Png.Encode(Size, Size, Paint(key.Colour, key.Motif)));

    /// <summary>
    /// The colour is one leading character, skipped unchecked, then hex digits: "#336699" gives 51,
    /// 102, 153. Text that is not hex or an unknown motif throws before any pixel is drawn. The
    /// result holds rows from the top, four bytes per pixel.
    /// </summary>
    internal static byte[] Paint(string colour, string motif)
    {
        var inside = Motif(motif);
        int rgb = int.Parse(colour.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        double r = (rgb >> 16) & 0xFF, g = (rgb >> 8) & 0xFF, b = rgb & 0xFF;
        var pixels = new byte[Size * Size * 4];
        const int all = Samples * Samples;
        for (int y = 0; y < Size; y++)
        {
            // Top: a fifth of the way to white; bottom: a sixth of the way to black.
            double t = (y + 0.5) / Size;
            double light = 0.2 * (1 - t), dark = 0.16 * t;
            double br = Shade(r, light, dark), bg = Shade(g, light, dark), bb = Shade(b, light, dark);
            for (int x = 0; x < Size; x++)
            {
                int square = 0, mark = 0;
                for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                {
                    // -1..1 across the icon, y growing downwards.
                    double u = (x + (sx + 0.5) / Samples) / Size * 2 - 1;
                    // Samples sit at the centres of their cells, so v runs from about -0.9986 to
                    // 0.9986 and the grid is symmetric about 0.
                    double v = (y + (sy + 0.5) / Samples) / Size * 2 - 1;
                    if (!InRoundedSquare(u, v)) continue;
                    square++;
                    if (inside(u, v)) mark++;
                }
                int i = (y * Size + x) * 4;
                // The pixel stays fully transparent, and the division below never sees a zero.
                if (square == 0) continue;
                // The share is of the samples inside the square, not of all 16, because alpha
                // alone carries the edge coverage. With square 8 and mark 2, w is 0.25 and alpha
                // is 128.
                double w = (double)mark / square;
                pixels[i] = (byte)Math.Round(br + (255 - br) * w);
                pixels[i + 1] = (byte)Math.Round(bg + (255 - bg) * w);
                pixels[i + 2] = (byte)Math.Round(bb + (255 - bb) * w);
                pixels[i + 3] = (byte)Math.Round(255.0 * square / all);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Lightens first, then darkens: 100 becomes 131 with light 0.2 alone and 84 with dark 0.16
    /// alone. Inputs in range stay within 0 to 255, so the byte casts in Paint cannot overflow.
    /// </summary>
    private static double Shade(double c, double light, double dark) => (c + (255 - c) * light) * (1 - dark);

    /// <summary>
    /// Measures how far the point lies beyond an inner square of half-width 0.6: (0.9, 0) gives
    /// 0.09 and is inside, (0.9, 0.9) gives 0.18, above 0.16, and is outside.
    /// </summary>
    private static bool InRoundedSquare(double u, double v)
    {
        double dx = Math.Max(Math.Abs(u) - (1 - Corner), 0), dy = Math.Max(Math.Abs(v) - (1 - Corner), 0);
        return dx * dx + dy * dy <= Corner * Corner;
    }

    private static Func<double, double, bool> Motif(string name) => name switch
    {
        "circle" => (u, v) => u * u + v * v < 0.42 * 0.42,
        "ring" => (u, v) => u * u + v * v is > 0.27 * 0.27 and < 0.46 * 0.46,
        "triangle" => (u, v) => v < 0.36 && Math.Abs(u) < (v + 0.46) * 0.56,
        "diamond" => (u, v) => Math.Abs(u) + Math.Abs(v) < 0.5,
        "square" => (u, v) => Math.Max(Math.Abs(u), Math.Abs(v)) < 0.33,
        "plus" => Plus,
        "cross" => (u, v) => Plus((u + v) * Math.Sqrt(0.5), (u - v) * Math.Sqrt(0.5)),
        "bars" => Bars,
        "dots" => (u, v) =>
        {
            // A 3×3 grid of dots.
            double du = u - Math.Round(u / 0.3) * 0.3, dv = v - Math.Round(v / 0.3) * 0.3;
            // The 0.45 bounds stop the repeating grid at three dots per axis.
            return Math.Abs(u) < 0.45 && Math.Abs(v) < 0.45 && du * du + dv * dv < 0.1 * 0.1;
        },
        "moon" => (u, v) => u * u + v * v < 0.42 * 0.42 && (u - 0.2) * (u - 0.2) + (v + 0.14) * (v + 0.14) > 0.34 * 0.34,
        "chevron" => (u, v) => Math.Abs(u) < 0.44 && Math.Abs(v + 0.1 - Math.Abs(u) * 0.75) < 0.13 && v < 0.4,
        "steps" => (u, v) =>
        {
            if (Math.Abs(u) >= 0.42 || v >= 0.38) return false;
            // The steps rise to the right. For u = 0 the quotient is 1.5, so step is 1 and the
            // column is filled below v = -0.14. Min keeps a rounded-up quotient at the right edge
            // from making a fourth step.
            int step = Math.Min((int)((u + 0.42) / 0.28), 2);
            return v > 0.38 - 0.26 * (step + 1);
        },
        _ => throw new ArgumentException($"unknown motif \"{name}\""),
    };

    private static bool Plus(double u, double v) =>
        (Math.Abs(u) < 0.13 && Math.Abs(v) < 0.45) || (Math.Abs(v) < 0.13 && Math.Abs(u) < 0.45);

    // Three bars of a level meter, standing on one line.
    private static bool Bars(double u, double v)
    {
        ReadOnlySpan<double> heights = [0.5, 0.8, 0.35];
        for (int k = 0; k < 3; k++)
            if (Math.Abs(u - (k - 1) * 0.3) < 0.1 && v < 0.4 && v > 0.4 - heights[k]) return true;
        return false;
    }
}

/// <summary>The least PNG that every reader takes: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
internal static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        var output = new MemoryStream();
        output.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        // Bytes 10 to 12 stay zero: deflate, the standard filter method, no interlacing.
        Chunk(output, "IHDR", header);

        var compressed = new MemoryStream();
        // The stream must be disposed before ToArray, since that writes the end of the compressed
        // data.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // filter: none
                zlib.Write(rgba, y * stride, stride);
            }
        }
        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length. An empty IEND therefore still has a checksum, over its four letters.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}

/// <summary>CRC-32 as PNG and zip use it (reflected, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts work out the effect of one byte in advance: 128 shifts down to 1 in
            // seven rounds, and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>Continues a running value (start with 0xFFFFFFFF, finish by inverting the bits).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
