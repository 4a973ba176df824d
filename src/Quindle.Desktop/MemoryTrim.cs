using System.Diagnostics;
using System.Runtime.InteropServices;
using Quindle.Engine;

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

    private readonly Func<long> allocated;
    private readonly Action trim;
    private long allocatedAtTrim;
    private int quiet;

    /// <param name="allocated">Bytes allocated so far by the process; the GC's count unless a test gives one.</param>
    /// <param name="trim">What a trim does; <see cref="Trim"/> unless a test gives one.</param>
    public MemoryTrim(Func<long>? allocated = null, Action? trim = null)
    {
        this.allocated = allocated ?? (() => GC.GetTotalAllocatedBytes(precise: false));
        this.trim = trim ?? Trim;
        allocatedAtTrim = this.allocated();
    }

    public int Trims { get; private set; }

    /// <summary>After a frame is out; busy when it was drawn anew or made art.</summary>
    /// <returns>Whether it trimmed.</returns>
    public bool EndFrame(bool busy)
    {
        quiet = busy ? 0 : quiet + 1;
        if (quiet < QuietFrames) return false;
        long now = allocated();
        if (now - allocatedAtTrim < AfterBytes) return false;
        trim();
        allocatedAtTrim = allocated();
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
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc (musl has no trim): the GC's part is done.
            }
            Log.Line($"memory trimmed: collection {collection:0.0} ms, C heap {Stopwatch.GetElapsedTime(begun).TotalMilliseconds:0.0} ms");
        }, null);
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
