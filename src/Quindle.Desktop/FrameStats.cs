using System.Diagnostics;
using System.Globalization;

namespace Quindle.Desktop;

/// <summary>What the frontend holds on the GPU at one moment.</summary>
internal readonly record struct TextureCounts(int Art, int Images, int Fonts, int Discs)
{
    public int Total => Art + Images + Fonts + Discs;
}

/// <summary>
/// The window's own figures for <c>--stats FILE</c>: each frame's CPU time before the swap, the
/// swap, and the time from one frame to the next; every few seconds the process's resident
/// memory, the GC heap and the textures held, and once a minute the live heap after a full
/// collection (the GC heap alone mostly shows garbage not yet collected: pixel buffers of
/// rasterised art go to the large-object heap, which only a full collection empties). Sampling
/// is not counted in any frame's time. The samples go to the file as CSV while the run lasts;
/// the summary follows as lines starting with "#" when the window closes, and each frame's times
/// go to "NAME.frames.csv" beside it (see <see cref="FramesPath"/>), for finding the long ones.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    private readonly StreamWriter file;
    private readonly string framesPath;
    private readonly double sampleSeconds;
    private const double LiveSampleSeconds = 60;
    private double nextLiveSample;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Ten minutes at 60 fps fit without the lists growing.
    private readonly List<float> cpu = new(40_000), swap = new(40_000), whole = new(40_000), interval = new(40_000);
    // Each frame's time on the frame clock, which input scripts are written in.
    private readonly List<double> at = new(40_000);
    private readonly List<Sample> samples = new(256);
    private long frameStart, swapStart, lastFrameEnd = -1, undrawn;
    private double nextSample;
    private bool disposed;

    /// <summary>Live is -1 in the samples without a full collection.</summary>
    private readonly record struct Sample(double Seconds, long Frames, long Rss, long Heap, long Committed, long Live, TextureCounts Textures, CHeap Malloc, long JitMethods);

    public FrameStats(string path, double sampleSeconds = 5)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        file = new StreamWriter(path, append: false) { AutoFlush = true };
        framesPath = FramesPath(path);
        this.sampleSeconds = sampleSeconds;
        file.WriteLine("seconds,frames,rss_bytes,gc_heap_bytes,gc_committed_bytes,live_heap_bytes,art_textures,image_textures,font_textures,disc_textures,malloc_used_bytes,malloc_free_bytes,malloc_mapped_bytes,jit_methods");
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Where the frames of the samples file at <paramref name="path"/> go: "stats.csv" to "stats.frames.csv".</summary>
    public static string FramesPath(string path) => Path.ChangeExtension(path, ".frames.csv");

    /// <summary>The frame's work starts: input is read (or the previous frame of the same loop turn ended).</summary>
    public void FrameStarted() => frameStart = Stopwatch.GetTimestamp();

    public void BeforeSwap() => swapStart = Stopwatch.GetTimestamp();

    /// <summary>
    /// The frame of <paramref name="frameTime"/> is out (and paced); samples memory when one is due. A frame not drawn (the same
    /// as the one on screen) counts in every time but the swap's.
    /// </summary>
    public void AfterSwap(long swapEnd, Func<TextureCounts> textures, double frameTime, bool drawn = true)
    {
        long now = Stopwatch.GetTimestamp();
        at.Add(frameTime);
        cpu.Add(Ms(swapStart - frameStart));
        whole.Add(Ms(swapEnd - frameStart));
        // A frame left undrawn has no swap: NaN keeps the lists in step for the frames file.
        swap.Add(drawn ? Ms(swapEnd - swapStart) : float.NaN);
        if (!drawn) undrawn++;
        if (lastFrameEnd >= 0) interval.Add(Ms(now - lastFrameEnd));
        double seconds = clock.Elapsed.TotalSeconds;
        if (seconds >= nextSample)
        {
            nextSample = seconds + sampleSeconds;
            bool live = seconds >= nextLiveSample;
            if (live) nextLiveSample = seconds + LiveSampleSeconds;
            TakeSample(seconds, textures(), live);
            now = Stopwatch.GetTimestamp(); // the sample belongs to no frame
        }
        lastFrameEnd = now;
        frameStart = now;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    private void TakeSample(double seconds, TextureCounts t, bool live)
    {
        long heap = GC.GetTotalMemory(false), committed = GC.GetGCMemoryInfo().TotalCommittedBytes, rss = ResidentBytes();
        long liveBytes = -1;
        if (live)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            liveBytes = GC.GetTotalMemory(false);
        }
        var s = new Sample(seconds, cpu.Count, rss, heap, committed, liveBytes, t, CHeap.Now(), System.Runtime.JitInfo.GetCompiledMethodCount());
        samples.Add(s);
        file.WriteLine(string.Join(',', F(s.Seconds), s.Frames, s.Rss, s.Heap, s.Committed, live ? liveBytes.ToString(CultureInfo.InvariantCulture) : "",
            t.Art, t.Images, t.Fonts, t.Discs, s.Malloc.Used, s.Malloc.Free, s.Malloc.Mapped, s.JitMethods));
    }

    /// <summary>The resident set from /proc on Linux (what the kernel charges the process), else the working set.</summary>
    private static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal) &&
                    long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    return kb * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    private static string F(double v) => v.ToString("0.0##", CultureInfo.InvariantCulture);

    /// <summary>The summary lines, as written at the end.</summary>
    public IReadOnlyList<string> Summary()
    {
        var lines = new List<string>();
        double seconds = clock.Elapsed.TotalSeconds;
        lines.Add($"window: {seconds:0.0} s, {cpu.Count} frames ({cpu.Count / Math.Max(seconds, 1e-9):0.0} fps on average), "
            + $"{cpu.Count - undrawn} drawn, {undrawn} unchanged and not drawn");
        lines.Add("  frame time            median      p99      max   (ms)");
        lines.Add(Times("  CPU before the swap ", cpu));
        lines.Add(Times("  swap (drawn frames) ", swap));
        lines.Add(Times("  whole frame (+swap) ", whole));
        lines.Add(Times("  frame to frame      ", interval));
        if (samples.Count == 0) return lines;
        lines.Add($"  memory, {samples.Count} samples every {sampleSeconds:0} s (live heap: after a full collection, every {LiveSampleSeconds:0} s);");
        lines.Add("  growth per minute is the least-squares slope of the samples after the first minute");
        lines.Add("                           start        end       peak   growth/min");
        lines.Add(Memory("  resident set (MB)  ", s => s.Rss / 1048576.0));
        lines.Add(Memory("  GC heap (MB)       ", s => s.Heap / 1048576.0));
        lines.Add(Memory("  GC committed (MB)  ", s => s.Committed / 1048576.0));
        lines.Add(Memory("  live heap (MB)     ", s => s.Live / 1048576.0, only: s => s.Live >= 0));
        if (samples[0].Malloc.Known)
        {
            lines.Add(Memory("  C heap in use (MB) ", s => s.Malloc.Used / 1048576.0));
            lines.Add(Memory("  C heap free (MB)   ", s => s.Malloc.Free / 1048576.0));
        }
        // Code compiled so far, first compilations and recompilations at a higher tier alike.
        lines.Add(Memory("  methods compiled   ", s => s.JitMethods, "0"));
        lines.Add(Memory("  textures, all      ", s => s.Textures.Total, "0"));
        lines.Add(Memory("    art              ", s => s.Textures.Art, "0"));
        lines.Add(Memory("    images           ", s => s.Textures.Images, "0"));
        lines.Add(Memory("    fonts            ", s => s.Textures.Fonts, "0"));
        return lines;
    }

    private static string Times(string label, List<float> values)
    {
        var sorted = values.Where(v => !float.IsNaN(v)).ToArray();
        if (sorted.Length == 0) return label + "no frames";
        Array.Sort(sorted);
        float P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        return string.Create(CultureInfo.InvariantCulture, $"{label}{P(0.5),8:0.00} {P(0.99),8:0.00} {sorted[^1],8:0.00}");
    }

    private string Memory(string label, Func<Sample, double> value, string format = "0.0", Func<Sample, bool>? only = null)
    {
        var of = samples.Where(only ?? (_ => true)).ToList();
        if (of.Count == 0) return label + "no samples";
        double start = value(of[0]), end = value(of[^1]), peak = of.Max(value);
        var settled = of.Where(s => s.Seconds >= 60).ToList();
        string slope = settled.Count >= 3 ? Math.Round(Slope(settled, value), 2).ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture) : "n/a";
        return label + string.Create(CultureInfo.InvariantCulture,
            $"{start.ToString(format, CultureInfo.InvariantCulture),10} {end.ToString(format, CultureInfo.InvariantCulture),10} {peak.ToString(format, CultureInfo.InvariantCulture),10} {slope,12}");
    }

    /// <summary>Units per minute of the best straight line through the samples.</summary>
    private static double Slope(List<Sample> points, Func<Sample, double> value)
    {
        double mx = points.Average(p => p.Seconds / 60), my = points.Average(value), num = 0, den = 0;
        foreach (var p in points)
        {
            double dx = p.Seconds / 60 - mx;
            num += dx * (value(p) - my);
            den += dx * dx;
        }
        return den > 0 ? num / den : 0;
    }

    /// <summary>Takes a last sample and writes the summary.</summary>
    public void Finish(TextureCounts textures)
    {
        if (disposed) return;
        TakeSample(clock.Elapsed.TotalSeconds, textures, live: true);
        foreach (var line in Summary()) file.WriteLine("# " + line);
        WriteFrames();
    }

    /// <summary>One line a frame: its time, its CPU time, its swap and the time since the frame before.</summary>
    private void WriteFrames()
    {
        try
        {
            using var w = new StreamWriter(framesPath, append: false);
            w.WriteLine("frame_seconds,cpu_ms,swap_ms,interval_ms");
            for (int i = 0; i < at.Count; i++)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{at[i]:0.0000},{cpu[i]:0.00},{(float.IsNaN(swap[i]) ? "" : swap[i].ToString("0.00", CultureInfo.InvariantCulture))},{(i > 0 ? interval[i - 1].ToString("0.00", CultureInfo.InvariantCulture) : "")}"));
        }
        catch (IOException e) { file.WriteLine($"# the frames could not be written to {framesPath}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { file.WriteLine($"# the frames could not be written to {framesPath}: {e.Message}"); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        file.Dispose();
    }
}
