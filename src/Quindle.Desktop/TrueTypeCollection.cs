using System.Buffers.Binary;

namespace Quindle.Desktop;

/// <summary>
/// Pulls one face out of a font collection (.ttc/.otc) as a standalone font file. raylib only
/// reads single-face files, and the CJK fonts systems ship are usually collections.
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>".otf" for CFF outlines, ".ttf" otherwise: the file type raylib wants with font bytes.</summary>
    public static string FileType(ReadOnlySpan<byte> face) =>
        face.Length >= 4 && face[0] == 'O' && face[1] == 'T' && face[2] == 'T' && face[3] == 'O' ? ".otf" : ".ttf";

    /// <summary>The face at index as its own font file; throws InvalidDataException on a damaged file.</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        if (!IsCollection(data)) throw new InvalidDataException("not a font collection");
        uint count = U32(data, 8);
        if (index < 0 || index >= count || 12 + 4 * (long)count > data.Length)
            throw new InvalidDataException($"face {index} of {count}");
        int start = checked((int)U32(data, 12 + 4 * index));
        Need(data, start, 12);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        Need(data, start + 12, 16 * tables);

        int headerSize = 12 + 16 * tables;
        long total = headerSize;
        for (int t = 0; t < tables; t++)
        {
            int rec = start + 12 + 16 * t;
            uint offset = U32(data, rec + 8), length = U32(data, rec + 12);
            if (offset + (long)length > data.Length) throw new InvalidDataException("table outside the file");
            total += (length + 3) & ~3u;
        }

        var face = new byte[checked((int)total)];
        data.AsSpan(start, headerSize).CopyTo(face);
        int at = headerSize;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            int offset = (int)U32(face, rec + 8), length = (int)U32(face, rec + 12);
            data.AsSpan(offset, length).CopyTo(face.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(rec + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        return face;
    }

    /// <summary>
    /// A single face's line height (the horizontal header's ascender minus descender) in ems, the
    /// size raylib fits into the pixel size it is asked for; null when the tables are missing.
    /// </summary>
    public static float? LineHeightInEms(byte[] face)
    {
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            int head = -1, hhea = -1;
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + 16 * t;
                Need(face, rec, 16);
                uint tag = U32(face, rec);
                if (tag == 0x68656164) head = (int)U32(face, rec + 8);      // "head"
                else if (tag == 0x68686561) hhea = (int)U32(face, rec + 8); // "hhea"
            }
            if (head < 0 || hhea < 0) return null;
            Need(face, head + 18, 2);
            Need(face, hhea + 4, 4);
            int em = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(head + 18));
            int ascender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(hhea + 4));
            int descender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(hhea + 6));
            return em > 0 && ascender - descender > 0 ? (ascender - descender) / (float)em : null;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static uint U32(byte[] d, int at)
    {
        Need(d, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
    }

    private static void Need(byte[] d, long at, long length)
    {
        if (at < 0 || at + length > d.Length) throw new InvalidDataException("font file cut short");
    }
}
