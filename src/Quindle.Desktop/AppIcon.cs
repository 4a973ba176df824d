using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;
using Raylib_cs;
using Color = Quindle.Engine.Color;

namespace Quindle.Desktop;

/// <summary>
/// The app's icon, drawn from the game's own art: a corner of the night-blue grid whose diagonal
/// reads 1-2-3 in the numbers' colours, the line the player clears. Shapes only, so it needs no
/// font and no window: the window shows it, and the desktop install writes it as a PNG.
/// </summary>
public static class AppIcon
{
    private const float Size = 96;

    public static SpriteArt Art()
    {
        var a = new SpriteArt().RoundRect(2, 2, Size - 4, Size - 4, 22, Palette.Panel, Palette.Background);
        const float pad = 22, gap = 5, start = (Size - 3 * pad - 2 * gap) / 2;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float x = start + col * (pad + gap), y = start + row * (pad + gap);
                if (row == col)
                {
                    var c = Palette.Numbers[row];
                    a.RoundRect(x, y, pad, pad, 6, Color.Lerp(c, Color.White, 0.18f), c);
                }
                else a.RoundRect(x, y, pad, pad, 6, Palette.PadTop, Palette.PadBottom);
            }
        return a;
    }

    /// <summary>The icon as straight-alpha RGBA8, <paramref name="size"/> pixels square.</summary>
    public static byte[] Rgba(int size)
    {
        return SpriteRasterizer.ShapesOnly.Rasterize(Art(), Size, Size, size, size);
    }

    /// <summary>The sizes the window offers; the window system picks the one it shows.</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128 };

    private static Task<byte[][]>? windowPixels;

    /// <summary>Rasterises the window's icons on a worker, so the window's opening does not wait for them.</summary>
    public static void PrepareForWindow() => windowPixels ??= Task.Run(() => WindowSizes.Select(Rgba).ToArray());

    /// <summary>Gives the open window the icon at each of <see cref="WindowSizes"/>.</summary>
    public static unsafe void SetOnWindow()
    {
        var pixels = windowPixels?.GetAwaiter().GetResult();
        windowPixels = null;
        var images = new Image[WindowSizes.Length];
        try
        {
            for (int i = 0; i < images.Length; i++) images[i] = ToImage(WindowSizes[i], pixels?[i]);
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            // GLFW copies the pixels, so they may go at once.
            foreach (var image in images) if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the icon as a PNG; false when it could not be written.</summary>
    public static unsafe bool WritePng(string path, int size = 256)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = ToImage(size);
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe Image ToImage(int size, byte[]? rgba = null)
    {
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        (rgba ?? Rgba(size)).CopyTo(new Span<byte>(image.Data, size * size * 4));
        return image;
    }
}
