using System.Runtime.InteropServices;

namespace Quindle.Desktop;

/// <summary>
/// glibc's own figures for its heap, all arenas together: bytes handed out and not freed (a leak
/// grows this), free bytes it still holds (fragmentation grows this), and the large blocks it
/// mapped on their own (counted in Used too). Zero elsewhere.
/// </summary>
internal readonly record struct CHeap(long Used, long Free, long Mapped)
{
    /// <summary>Blocks from this size up get mappings of their own, given back whole when freed.</summary>
    public const int MapFrom = 128 << 10;

    public bool Known => Used > 0;

    public static CHeap Now()
    {
        if (!OperatingSystem.IsLinux()) return default;
        try
        {
            var m = mallinfo2();
            return new CHeap((long)(m.uordblks + m.hblkhd), (long)m.fordblks, (long)m.hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default; // not glibc, or older than 2.33
        }
    }

    /// <summary>
    /// Keeps large blocks in mappings of their own for the whole run. glibc raises that bound to
    /// the largest mapped block freed so far (up to 32 MB), so once a full-screen texture had
    /// been freed, every texture's pixels came from the heap: textures of many sizes made and
    /// freed there left it holed, and the free bytes it held grew all session (14 MB in two
    /// minutes of play). Set once, the bound stays where it is. Before the window opens, so the
    /// driver's first textures are placed the same way.
    /// </summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MmapThreshold, MapFrom); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own ways.
        }
    }

    private const int MmapThreshold = -3;

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc")]
    private static extern MallInfo2 mallinfo2();

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);
}
