namespace Quindle.Engine;

/// <summary>The pixel size written in a PNG or JPEG header, without decoding the image.</summary>
internal static class ImageHeader
{
    public static (int Width, int Height)? Size(byte[] b)
    {
        if (b is [0x89, 0x50, 0x4E, 0x47, ..] && b.Length >= 24)
            return Checked(Be32(b, 16), Be32(b, 20));
        if (b is not [0xFF, 0xD8, ..]) return null;
        int i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) { i++; continue; }
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) { i += 2; continue; } // markers without a length
            // Start-of-frame markers carry the size; C4, C8 and CC are other tables.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                return Checked(Be16(b, i + 7), Be16(b, i + 5));
            i += 2 + Be16(b, i + 2);
        }
        return null;
    }

    private static (int, int)? Checked(int w, int h) => w > 0 && h > 0 && w <= 16384 && h <= 16384 ? (w, h) : null;
    private static int Be16(byte[] b, int i) => b[i] << 8 | b[i + 1];
    private static int Be32(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];
}
