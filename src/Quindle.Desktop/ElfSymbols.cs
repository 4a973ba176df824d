using System.Buffers.Binary;
using System.Text;

namespace Quindle.Desktop;

/// <summary>
/// Reads functions from the full symbol table (.symtab) of a 64-bit little-endian ELF file, where
/// a library that is not stripped keeps its internal functions too, not only the exported ones.
/// Values are offsets from the address the library is loaded at.
/// </summary>
public static class ElfSymbols
{
    private const int SectionHeaderSize = 64, SymbolSize = 24;
    private const uint SymtabType = 2;
    private const byte FunctionType = 2;

    /// <summary>The values of the named functions that the file defines; names it lacks are left out.</summary>
    /// <exception cref="FormatException">Not a 64-bit little-endian ELF file, cut short, stripped, or a name defined twice.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        var header = Read(file, length, 0, Math.Min(64, length));
        if (!header.AsSpan().StartsWith("\u007fELF"u8)) throw new FormatException("not an ELF file");
        if (header.Length < 64) throw new FormatException("the file is cut short");
        if (header[4] != 2 || header[5] != 1) throw new FormatException("not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize != SectionHeaderSize) throw new FormatException($"section headers of {entrySize} bytes");
        var sections = Read(file, length, sectionsAt, (long)count * SectionHeaderSize);

        for (int i = 0; i < count; i++)
        {
            var s = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymtabType) continue;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link >= count) throw new FormatException("the symbol table's string table is missing");
            var strings = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            var symbols = Read(file, length, (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(s[32..]));
            var text = Read(file, length, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]));
            return Find(symbols, text, names);
        }
        throw new FormatException("no .symtab (the library is stripped)");
    }

    private static Dictionary<string, ulong> Find(byte[] symbols, byte[] text, IReadOnlyCollection<string> names)
    {
        var wanted = names.ToHashSet();
        var found = new Dictionary<string, ulong>();
        for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var sym = symbols.AsSpan(at, SymbolSize);
            // Defined functions only: an undefined one has section index 0.
            if ((sym[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue;
            int nameAt = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(sym), (uint)text.Length);
            int end = Array.IndexOf(text, (byte)0, nameAt);
            if (end < 0) continue;
            var name = Encoding.ASCII.GetString(text, nameAt, end - nameAt);
            if (!wanted.Contains(name)) continue;
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            if (found.TryGetValue(name, out var seen) && seen != value) throw new FormatException($"{name} is defined twice");
            found[name] = value;
        }
        return found;
    }

    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length, long offset, long size)
    {
        if (offset < 0 || size < 0 || size > int.MaxValue || offset > length - size) throw new FormatException("the file is cut short");
        var bytes = new byte[size];
        if (RandomAccess.Read(file, bytes, offset) != size) throw new FormatException("the file is cut short");
        return bytes;
    }
}
