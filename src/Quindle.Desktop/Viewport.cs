namespace Quindle.Desktop;

/// <summary>
/// The part of the window the game draws in, in window pixels. The game is portrait: a window
/// wider than 2:3 gets a centred 2:3 column with bars either side; a taller one is used whole, so
/// tall screens just show more.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const int ReferenceWidth = 640;
    public const int ReferenceHeight = 960;

    public bool Pillarboxed(int windowWidth) => Width < windowWidth;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        // A minimised window reports zero; the engine divides by these sizes.
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if ((long)w * ReferenceHeight <= (long)h * ReferenceWidth) return new Viewport(0, 0, w, h);
        int vw = Math.Max(1, (int)MathF.Round(h * (float)ReferenceWidth / ReferenceHeight));
        return new Viewport((w - vw) / 2, 0, vw, h);
    }
}
