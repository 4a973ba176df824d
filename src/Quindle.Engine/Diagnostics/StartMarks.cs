using System.Diagnostics;
using System.Globalization;

namespace Quindle.Engine;

/// <summary>
/// Times since the process started, for the log's start-up marks: where the time to the first
/// frame goes (runtime start, configuration, window, scene, first frame).
/// </summary>
public static class StartMarks
{
    /// <summary>Seconds since the process started.</summary>
    public static double Now => Origin.Seconds(Stopwatch.GetTimestamp());

    // The process's age at the first look, and the stopwatch then; every later time is the
    // stopwatch's. Asking the process table and the local time zone instead took 20 ms of the
    // main thread before the window opened. Apart from the class, so that Main's own stamp
    // reads nothing: the first look is a worker's.
    private static class Origin
    {
        private static readonly long at;
        private static readonly double age = AgeOfProcess(out at);

        public static double Seconds(long timestamp) => age + Stopwatch.GetElapsedTime(at, timestamp).TotalSeconds;
    }

    /// <summary>The process's age, and the stopwatch as it was read (<paramref name="at"/>).</summary>
    private static double AgeOfProcess(out long at)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // The time since boot last, right before the stopwatch: what takes time comes
                // before both. From the clock itself: /proc/uptime is cut to 10 ms, which made
                // every mark up to 10 ms early against a program timed by the process table.
                long ticks = ClockTicks();
                string stat = File.ReadAllText("/proc/self/stat");
                double? sinceBoot = SecondsSinceBoot();
                string uptime = sinceBoot == null ? File.ReadAllText("/proc/uptime") : "";
                at = Stopwatch.GetTimestamp();
                var age = sinceBoot is { } boot ? AgeFromProc(stat, boot, ticks) : AgeFromProc(stat, uptime, ticks);
                if (age is { } known) return known;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        using var self = Process.GetCurrentProcess();
        var started = self.StartTime.ToUniversalTime();
        at = Stopwatch.GetTimestamp();
        return (DateTime.UtcNow - started).TotalSeconds;
    }

    /// <summary>
    /// The age from /proc: the start time in /proc/self/stat (clock ticks since boot, the 22nd
    /// field, counted after the command's closing parenthesis as it may hold spaces) against
    /// the seconds since boot in /proc/uptime. Null when either does not read.
    /// </summary>
    internal static double? AgeFromProc(string stat, string uptime, long ticksPerSecond)
    {
        var up = uptime.Split(' ', 2);
        return double.TryParse(up[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double sinceBoot)
            ? AgeFromProc(stat, sinceBoot, ticksPerSecond) : null;
    }

    /// <summary>The same against <paramref name="sinceBoot"/> seconds since boot.</summary>
    internal static double? AgeFromProc(string stat, double sinceBoot, long ticksPerSecond)
    {
        int close = stat.LastIndexOf(')');
        if (close < 0 || ticksPerSecond <= 0) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Fields from the 3rd (the state) on, so the 22nd is at 19.
        if (fields.Length < 20 || !long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out long started)) return null;
        double age = sinceBoot - started / (double)ticksPerSecond;
        return age >= 0 ? age : null;
    }

    /// <summary>The boot-time clock the start time in /proc counts on, in seconds; null where it cannot be read.</summary>
    private static double? SecondsSinceBoot()
    {
        try
        {
            return clock_gettime(ClockBootTime, out var now) == 0 ? now.Seconds + now.Nanoseconds / 1e9 : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private const int ClockBootTime = 7;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec now);

    private static long ClockTicks()
    {
        try { return sysconf(ScClkTck); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 100; }
    }

    private const int ScClkTck = 2;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern long sysconf(int name);

    private static long mainEnteredAt;

    /// <summary>When Main began, once <see cref="Enter"/> has run: the runtime's own start is the time before.</summary>
    public static double? MainEntered => mainEnteredAt == 0 ? null : Origin.Seconds(mainEnteredAt);

    /// <summary>Stamps Main's start: only the stopwatch is read, the rest when a mark is written.</summary>
    public static void Enter()
    {
        if (mainEnteredAt == 0) mainEnteredAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Logs "Start: what at N s" (a trace line: with --log only).</summary>
    public static void Mark(string what, double? at = null)
    {
        if (Log.TraceEnabled) Log.Line(string.Create(CultureInfo.InvariantCulture, $"Start: {what} at {at ?? Now:0.000} s"));
    }
}
