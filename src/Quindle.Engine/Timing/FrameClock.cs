using System.Diagnostics;

namespace Quindle.Engine;

public enum FrameClockMode
{
    /// <summary>Each frame lands on the next due time, so a run sees the design's timings with no frame delays.</summary>
    Exact,
    /// <summary>Each frame is a fixed frame length after the last.</summary>
    FixedFrame,
    /// <summary>Each frame runs at the real time since the clock was made.</summary>
    Wall,
}

/// <summary>
/// Says when the next frame runs: the one stepping policy of the host, the test driver and the
/// benchmarks. Only an exact step ever blocks, and only while a request on another thread is in
/// flight: it finishes first, at the same logical time, so a run is the same on a loaded machine.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Frames in a row at one time before time moves on anyway: a loop that waits only for the next frame cannot hang an exact run.</summary>
    public const int SameTimeLimit = 1000;
    private readonly long origin = Stopwatch.GetTimestamp();
    private readonly bool endsWhenIdle;
    private readonly bool sleeps;
    private readonly int? rate;
    private int sameTimeFrames;
    private double now, gridStart;
    private long gridFrames;

    private FrameClock(FrameClockMode mode, double? frameLength, bool endsWhenIdle = false, bool sleeps = false, int? rate = null)
    {
        Mode = mode;
        FrameLength = frameLength;
        this.rate = rate;
        this.endsWhenIdle = endsWhenIdle;
        this.sleeps = sleeps;
    }

    /// <summary>
    /// The exact clock. With a frame length (a run's loop), frames stuck at one time move on by
    /// one after <see cref="SameTimeLimit"/>, and with nothing left to happen time moves on a
    /// frame at a time, or the clock ends when <paramref name="endsWhenIdle"/> (a headless run).
    /// Without one (the test driver) a step with nothing due and no limit stays where it is, and
    /// the caller bounds frames at one time.
    /// </summary>
    public static FrameClock Exact(double? frameLength = null, bool endsWhenIdle = false) =>
        new(FrameClockMode.Exact, frameLength, endsWhenIdle);

    public static FrameClock FixedFrame(double frameLength) => new(FrameClockMode.FixedFrame, frameLength);

    /// <summary>
    /// Frame mode on an exact grid: frame n after the last time set runs at that time + n/fps,
    /// with no sum of rounded steps, as the benchmarks measure beats against it.
    /// </summary>
    public static FrameClock FixedFrame(int framesPerSecond) =>
        new(FrameClockMode.FixedFrame, 1.0 / framesPerSecond, rate: framesPerSecond);

    /// <summary>The real-time clock, from now; <paramref name="sleeps"/>: each step first sleeps a millisecond, so a headless run does not spin.</summary>
    public static FrameClock Wall(bool sleeps = false) => new(FrameClockMode.Wall, null, sleeps: sleeps);

    public FrameClockMode Mode { get; }
    /// <summary>Seconds per frame in frame mode; see <see cref="Exact"/> for the exact clock.</summary>
    public double? FrameLength { get; }
    /// <summary>The longest exact steps wait for outside work, in all, before moving time on.</summary>
    public TimeSpan OutsideWaitLimit { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>The time the next frame runs at, in seconds; setting it starts a frame grid's count there.</summary>
    public double Now
    {
        get => now;
        set => (now, gridStart, gridFrames) = (value, value, 0);
    }
    /// <summary>The wall clock (<see cref="Stopwatch"/> ticks) when <see cref="Now"/> was chosen; in wall mode the time was read from it.</summary>
    public long Stamp { get; private set; }
    /// <summary>The wall clock (<see cref="Stopwatch"/> ticks) when the clock was made: its zero in wall mode.</summary>
    public long Origin => origin;
    /// <summary>A scene's first frame runs at the clock's start, as a run's first frame runs at the load time (not in wall mode).</summary>
    public bool FirstFrameAtStart { get; set; }

    /// <summary>
    /// Moves the clock on to the next frame, never past <paramref name="limit"/>.
    /// <paramref name="scripted"/> is the next time something from outside the scene happens
    /// (an input script's step): the exact clock stops there too. False when an exact clock that
    /// ends when idle has nothing left to happen.
    /// </summary>
    public bool Step(Scene scene, double limit = double.PositiveInfinity, double? scripted = null)
    {
        Stamp = Stopwatch.GetTimestamp();
        if (FirstFrameAtStart && scene.FrameCount == 0 && Mode != FrameClockMode.Wall) return true;
        switch (Mode)
        {
            case FrameClockMode.FixedFrame:
                StepFrame(limit);
                return true;
            case FrameClockMode.Wall:
                if (sleeps)
                {
                    Thread.Sleep(1);
                    Stamp = Stopwatch.GetTimestamp();
                }
                Now = (double)(Stamp - origin) / Stopwatch.Frequency;
                return true;
        }
        var due = scene.NextDueTime();
        // A request in flight on another thread finishes first, at the same logical time (bounded).
        if (!(due <= Now) && scene.OutsideWorkPending > 0 && scene.WaitForOutsideWork(OutsideWaitLimit)) return true;
        double? next = due == null ? scripted : scripted == null ? due : Math.Min(due.Value, scripted.Value);
        next ??= double.IsPositiveInfinity(limit) ? null : limit;
        if (next == null) return Idle();
        double to = Math.Min(next.Value, limit);
        if (FrameLength is { } f)
        {
            // Frames that wait only for the next frame run at the same time, but not forever.
            sameTimeFrames = to > Now ? 0 : sameTimeFrames + 1;
            if (sameTimeFrames > SameTimeLimit) to = Now + f;
        }
        Now = Math.Max(Now, to);
        return true;
    }

    private void StepFrame(double limit)
    {
        if (rate is not { } fps)
        {
            Now = Math.Min(Now + FrameLength!.Value, limit);
            return;
        }
        double next = gridStart + (gridFrames + 1) / (double)fps;
        if (next > limit) Now = limit;
        else (now, gridFrames) = (next, gridFrames + 1);
    }

    private bool Idle()
    {
        if (endsWhenIdle) return false;
        if (FrameLength is { } f) Now += f;
        return true;
    }
}
