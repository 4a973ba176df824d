using System.Globalization;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.Shell;

/// <summary>Small utilities: numbers drawn with digit sprites, image files, the install id.</summary>
public static class Functions
{
    private const string IdAlphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>
    /// Draws <paramref name="score"/> on the first <paramref name="digit"/> displays, ones first.
    /// Positions above the most significant digit are blank; position 0 always shows a digit.
    /// </summary>
    public static void DispNumber(int score, int digit, SpriteDisplay[] displays, Sprite[] sprites)
    {
        if (digit <= 0) return;
        int length = score.ToString(CultureInfo.InvariantCulture).Length;
        int rest = score;
        for (int i = 0; i < digit; i++)
        {
            int d = rest % 10;
            rest /= 10;
            displays[i].Sprite = sprites[d];
            if (i >= 1 && d == 0 && i >= length - 1) displays[i].Sprite = null;
        }
    }

    /// <summary>A texture from a PNG or JPEG file; the file's own size wins over the one asked.</summary>
    public static Texture ReadTexture(string path, int width, int height)
    {
        var bytes = File.ReadAllBytes(path);
        var (w, h) = ImageSize.Read(bytes) ?? (width, height);
        return new Texture(bytes, w, h) { Bilinear = true };
    }

    /// <summary>Draws a new 16-character random install id into <see cref="CmnMng.UUID"/>.</summary>
    public static void makeUUID()
    {
        Span<char> id = stackalloc char[16];
        for (int i = 0; i < id.Length; i++) id[i] = IdAlphabet[Rng.Range(0, IdAlphabet.Length)];
        CmnMng.UUID = new string(id);
    }
}
