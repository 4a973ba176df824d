using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quindle.Desktop;

/// <summary>
/// Pixels being painted, rows top to bottom, as premultiplied RGBA floats: source-over is then a
/// multiply-add per pixel with no division, and layered translucent shapes stay exact. Raylib
/// wants straight-alpha RGBA8, which <see cref="ToStraightRgba8()"/> gives.
/// </summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Premultiplied (r·a, g·a, b·a, a), each 0..1.</summary>
    public Vector4[] Pixels { get; }

    /// <summary>A pixel as straight-alpha bytes, as it will be uploaded.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            Span<byte> one = stackalloc byte[4];
            Straight(Pixels[y * Width + x], one);
            return (one[0], one[1], one[2], one[3]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ToStraightRgba8(Span<byte> rgba)
    {
        for (int i = 0, j = 0; i < Pixels.Length; i++, j += 4) Straight(Pixels[i], rgba.Slice(j, 4));
    }

    public byte[] ToStraightRgba8()
    {
        var bytes = new byte[Pixels.Length * 4];
        ToStraightRgba8(bytes);
        return bytes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Straight(Vector4 p, Span<byte> into)
    {
        if (p.W < 0.5f / 255f)
        {
            into[0] = into[1] = into[2] = into[3] = 0;
            return;
        }
        float a = MathF.Min(p.W, 1f);
        // Colour over alpha, kept within 0..255 (rounding can lift r·a a hair above a).
        var c = Vector3.Clamp(new Vector3(p.X, p.Y, p.Z) * (255f / p.W) + new Vector3(0.5f), Vector3.Zero, new Vector3(255f));
        into[3] = (byte)(a * 255f + 0.5f);
        into[2] = (byte)c.Z;
        into[1] = (byte)c.Y;
        into[0] = (byte)c.X;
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
