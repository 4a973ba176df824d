using System.Diagnostics;
using System.Runtime.InteropServices;
using Quindle.Engine;
using SkiaSharp;

namespace Quindle.Desktop;

/// <summary>
/// Gives memory back once a burst of rasterising is over. Making art allocates pixel buffers by
/// the tens of megabytes that die at once; the GC keeps the memory they took committed (and the
/// C heap keeps what the drivers freed) until something asks for it back, and an idle screen
/// allocates too little for that ever to happen. So after enough has been allocated, and once
/// the screen has been still for a while (nothing drawn anew, no art made), one compacting collection that decommits what it
/// frees runs between two frames, then the C heap returns its free pages.
/// </summary>
public sealed class MemoryTrim
{
    /// <summary>Allocated since the last trim before another is worth a pause.</summary>
    public const long AfterBytes = 8L << 20;
    /// <summary>Frames in a row with nothing drawn anew and no art made before the burst counts as over.</summary>
    public const int QuietFrames = 30;
    /// <summary>
    /// A still screen trims this often once anything at all was allocated: an idle title allocates
    /// about 2 MB a minute (the banner's refresh every 30 s), and what the allocators keep of it
    /// and the pages the refresh read back took it from 188 to 211 MB before the next burst.
    /// </summary>
    public const double EverySeconds = 60;
    public const long AfterBytesEvery = 1L << 20;

    private readonly Func<long> allocated;
    private readonly Func<double> seconds;
    private readonly Action trim;
    private long allocatedAtTrim;
    private double trimmedAt;
    private int quiet;

    /// <param name="allocated">Bytes allocated so far by the process; the GC's count unless a test gives one.</param>
    /// <param name="trim">What a trim does; <see cref="Trim"/> unless a test gives one.</param>
    /// <param name="seconds">A clock in seconds; the process's unless a test gives one.</param>
    public MemoryTrim(Func<long>? allocated = null, Action? trim = null, Func<double>? seconds = null)
    {
        this.allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(precise: false) - Interlocked.Read(ref ownBytes));
        this.trim = trim ?? Trim;
        this.seconds = seconds ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        allocatedAtTrim = this.allocated();
        trimmedAt = this.seconds();
    }

    public int Trims { get; private set; }

    /// <summary>After a frame is out; busy when it was drawn anew or made art.</summary>
    /// <returns>Whether it trimmed.</returns>
    public bool EndFrame(bool busy)
    {
        quiet = busy ? 0 : quiet + 1;
        if (quiet < QuietFrames) return false;
        long since = allocated() - allocatedAtTrim;
        if (since < AfterBytes && !(since >= AfterBytesEvery && seconds() - trimmedAt >= EverySeconds)) return false;
        trim();
        allocatedAtTrim = allocated();
        trimmedAt = seconds();
        Trims++;
        return true;
    }

    /// <summary>
    /// A full compacting collection that decommits the free regions (it stops the game's threads,
    /// so it runs here), then the C heap's trim on a pool thread: it walks the whole heap, and
    /// nothing waits for it.
    /// </summary>
    public static void Trim()
    {
        long started = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double collection = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (!OperatingSystem.IsLinux())
        {
            Log.Line($"memory trimmed: collection {collection:0.0} ms");
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            long begun = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            BoundSkiaCaches();
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc (musl has no trim): the GC's part is done.
            }
            double heap = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
            long fonts = DropFontPages();
            long code = DropCodePages();
            // Reading the mappings allocates: the trim's own work must not count towards the next one.
            Interlocked.Add(ref ownBytes, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            Log.Line($"memory trimmed: collection {collection:0.0} ms, C heap {heap:0.0} ms, font files unmapped {fonts >> 20} MB, assemblies unmapped {code >> 20} MB");
        }, null);
    }

    /// <summary>Skia's glyph cache (2 MB by default) and resource cache, for art that is rasterised once.</summary>
    public const long SkiaFontCacheBytes = 256 << 10, SkiaResourceCacheBytes = 1 << 20;

    /// <summary>
    /// Bounds Skia's caches, which purges what is above the bounds. At the first trim rather
    /// than at the start: loading Skia's library then would delay the window.
    /// </summary>
    private static void BoundSkiaCaches()
    {
        if (Interlocked.Exchange(ref skiaBounded, 1) != 0) return;
        SKGraphics.SetFontCacheLimit(SkiaFontCacheBytes);
        SKGraphics.SetResourceCacheTotalByteLimit(SkiaResourceCacheBytes);
    }

    private static int skiaBounded;
    /// <summary>Bytes the trims' own work on the pool thread allocated.</summary>
    private static long ownBytes;

    /// <summary>
    /// Unmaps the pages of the memory-mapped font files (a CJK collection is 20 MB) that reading
    /// glyphs brought in: the kernel faults in a neighbourhood of every page read, so a few
    /// dozen glyphs leave megabytes resident. The mappings are read-only copies of the files, so
    /// a page read again comes back from the page cache with the same bytes.
    /// </summary>
    /// <returns>The bytes of the font mappings advised.</returns>
    internal static long DropFontPages(string maps = "/proc/self/maps")
    {
        long bytes = 0;
        try
        {
            foreach (var (start, length) in FontMappings(File.ReadLines(maps)))
                if (madvise((nint)start, (nuint)length, MadvDontNeed) == 0) bytes += (long)length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // No /proc or no madvise: the pages stay, as they would anyway.
        }
        return bytes;
    }

    /// <summary>The read-only, not executable mappings of font files among /proc/PID/maps' lines.</summary>
    internal static IEnumerable<(ulong Start, ulong Length)> FontMappings(IEnumerable<string> lines) =>
        Mappings(lines, (path, perms) => perms[1] == '-' && perms[2] == '-'
            && (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                || path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase)));

    /// <summary>
    /// Unmaps the pages of the managed assemblies and of SQLite's library that the start-up
    /// read: the embedded server's start, the scene's load and the first screens touch most of
    /// them once, and an idle screen runs a small part of them, which comes back at its next read
    /// (one run: 35 MB of assemblies resident on the idle title before, 16 MB at 11 s and 21 MB
    /// after two minutes with this). Only mappings that cannot be written and hold no page of
    /// the process's own (a page the loader patched is a private copy, which unmapping would
    /// lose) are dropped: theirs come back from the file with the same bytes.
    /// </summary>
    /// <returns>The bytes of the mappings advised.</returns>
    internal static long DropCodePages(string maps = "/proc/self/maps")
    {
        long bytes = 0;
        try
        {
            using var pagemap = File.OpenHandle("/proc/self/pagemap");
            foreach (var (start, length) in CodeMappings(File.ReadLines(maps)))
                if (!HoldsOwnPages(pagemap, start, length) && madvise((nint)start, (nuint)length, MadvDontNeed) == 0) bytes += (long)length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // No /proc or no madvise: the pages stay, as they would anyway.
        }
        return bytes;
    }

    /// <summary>
    /// Whether a range has a page that is the process's own rather than the file's (an anonymous
    /// page, resident or swapped), from /proc/self/pagemap: a word a page, bit 63 present, 62
    /// swapped, 61 a file's page.
    /// </summary>
    internal static bool HoldsOwnPages(Microsoft.Win32.SafeHandles.SafeFileHandle pagemap, ulong start, ulong length)
    {
        int pageSize = Environment.SystemPageSize;
        Span<ulong> words = stackalloc ulong[512];
        ulong first = start / (ulong)pageSize, pages = length / (ulong)pageSize;
        for (ulong done = 0; done < pages;)
        {
            int count = (int)Math.Min((ulong)words.Length, pages - done);
            int read = RandomAccess.Read(pagemap, System.Runtime.InteropServices.MemoryMarshal.AsBytes(words[..count]), (long)(first + done) * 8);
            if (read < count * 8) return true;
            foreach (var word in words[..count])
                if ((word >> 62 & 1) != 0 || (word >> 63 & 1) != 0 && (word >> 61 & 1) == 0) return true;
            done += (ulong)count;
        }
        return false;
    }

    /// <summary>The mappings of assemblies and of SQLite's library that cannot be written, among /proc/PID/maps' lines.</summary>
    internal static IEnumerable<(ulong Start, ulong Length)> CodeMappings(IEnumerable<string> lines) =>
        Mappings(lines, (path, perms) => perms[1] == '-'
            && (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(path) == "libe_sqlite3.so"));

    /// <summary>The file mappings among /proc/PID/maps' lines whose path and permissions pass.</summary>
    private static IEnumerable<(ulong Start, ulong Length)> Mappings(IEnumerable<string> lines, Func<string, string, bool> pass)
    {
        foreach (var line in lines)
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[1].Length < 4) continue;
            var path = parts[5].Trim();
            if (!path.StartsWith('/') || !pass(path, parts[1])) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2 || !ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var end) || end <= start) continue;
            yield return (start, end - start);
        }
    }

    private const int MadvDontNeed = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint address, nuint length, int advice);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
