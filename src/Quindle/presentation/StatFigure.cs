using System.Numerics;
using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>
/// A figure of digit sprites, ones first, whose hidden leading zeros are nulls: the digits shown
/// are centred about the figure's middle, so a lone "0" sits under its label and not to its right.
/// </summary>
public static class StatFigure
{
    /// <summary>Design pixels from one digit's centre to the next, in world units.</summary>
    public const float Pitch = 0.34f;

    public static void Centre(SpriteDisplay[] digits)
    {
        int shown = 1;
        for (int i = digits.Length - 1; i > 0; i--)
            if (digits[i].Sprite != null) { shown = i + 1; break; }
        for (int i = 0; i < digits.Length; i++)
        {
            var obj = digits[i].GameObject;
            obj.Position = new Vector3(((shown - 1) / 2f - i) * Pitch, obj.Position.Y, obj.Position.Z);
        }
    }
}
