using EColor = Quindle.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quindle.Desktop;

/// <summary>The engine's 0..1 colours as raylib's bytes.</summary>
internal static class ColorConversion
{
    public static RColor ToRaylib(this EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>The same colour with every channel scaled, alpha kept: the shade of the pillarbox bars.</summary>
    public static RColor Shade(this EColor c, float k) => new(Byte(c.R * k), Byte(c.G * k), Byte(c.B * k), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
