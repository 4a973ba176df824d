namespace Quindle.Engine;

/// <summary>
/// Maps wall time to an output stream's sample clock. The device tells, each time it asks for
/// samples, how many it has taken so far; a request the scheduler delayed says too little, never
/// too much, so the line along the top of the last half minute of requests gives where the device
/// is and how fast its crystal runs against the wall clock's. The map runs at that speed and eases
/// towards the line with a bounded slope, so the drift never moves a click by a jump; a shift
/// larger than <see cref="JumpSeconds"/> (the device restarted or skipped, the machine slept)
/// re-anchors it at once.
/// </summary>
public sealed class SampleClock
{
    /// <summary>A shift of the device's clock this large is a new start, not drift.</summary>
    public const double JumpSeconds = 0.1;
    /// <summary>The device losing this much time at once is a dry spell (an underrun), not drift.</summary>
    public const double DrySeconds = 0.005;
    private const double WindowSeconds = 0.5;
    /// <summary>Seconds after anchoring in which the map takes each estimate at once: placing by it should wait that long.</summary>
    public const double SettleSeconds = 2;
    private const double FollowSeconds = 8;
    // Crystals differ by tens of parts per million; this bound leaves room and keeps a click's move tiny.
    private const double MaxSlope = 500e-6;

    private readonly double rate;
    // The earliest-looking request of each window: (time, samples taken - rate * time).
    private readonly (double Time, double Offset)[] history = new (double, double)[64];
    private int count, next, windows, lowWindows;
    private bool started;
    private double windowStart, windowMax, lastTime;
    private double lineTime, lineOffset, slope, anchoredAt;

    public SampleClock(int sampleRate) => rate = sampleRate;

    /// <summary>Whether enough windows have been seen that <see cref="SampleAt"/> means something.</summary>
    public bool Anchored { get; private set; }
    /// <summary>Samples taken by the device at time 0 of the wall clock, as the map has it.</summary>
    public double Offset { get; private set; }
    /// <summary>Times the map was re-anchored after a jump.</summary>
    public int Reanchors { get; private set; }
    /// <summary>Times the device lost more than <see cref="DrySeconds"/> at once without jumping.</summary>
    public int DrySpells { get; private set; }
    /// <summary>The last jump that re-anchored the map, in seconds (positive: the device ran ahead).</summary>
    public double LastJump { get; private set; }

    /// <summary>The sample the device is taking at wall time <paramref name="seconds"/>, by the map.</summary>
    public double SampleAt(double seconds) => Offset + rate * seconds;

    /// <summary>A request for samples at wall time <paramref name="seconds"/>, with <paramref name="taken"/> samples taken before it.</summary>
    /// <returns>True when this observation re-anchored the map after a jump.</returns>
    public bool Observe(double seconds, long taken)
    {
        double offset = taken - rate * seconds;
        if (!started)
        {
            started = true;
            windowStart = lastTime = seconds;
            windowMax = offset;
            return false;
        }
        bool jumped = false;
        if (seconds - windowStart >= WindowSeconds)
        {
            jumped = EndWindow(windowStart);
            windowStart = seconds;
            windowMax = offset;
        }
        else windowMax = Math.Max(windowMax, offset);
        if (Anchored && !jumped) Follow(seconds, seconds - lastTime);
        lastTime = seconds;
        return jumped;
    }

    private bool EndWindow(double time)
    {
        // A device fills its buffer when it starts, which the first window would take for the clock.
        if (windows++ == 0) return false;
        if (!Anchored || Math.Abs(windowMax - Offset) > JumpSeconds * rate)
        {
            bool jump = Anchored;
            if (jump)
            {
                LastJump = (windowMax - Offset) / rate;
                Reanchors++;
            }
            Restart(time);
            Offset = windowMax;
            Anchored = true;
            anchoredAt = time;
            return jump;
        }
        // Windows that stay below the line have lost time for good (the device ran dry): the
        // line starts again from them, and the map eases over.
        if (windowMax < Line(time) - DrySeconds * rate)
        {
            if (++lowWindows == 3)
            {
                DrySpells++;
                Restart(time);
                return false;
            }
        }
        else lowWindows = 0;
        Add(time, windowMax);
        Fit();
        // Nothing is placed by the map in its first seconds (the mixer is still measuring), so
        // it takes each better estimate at once instead of easing over.
        if (time - anchoredAt < SettleSeconds) Offset = Line(time);
        return false;
    }

    private void Restart(double time)
    {
        count = next = lowWindows = 0;
        slope = 0;
        Add(time, windowMax);
        lineTime = time;
        lineOffset = windowMax;
    }

    private void Add(double time, double offset)
    {
        history[next] = (time, offset);
        next = (next + 1) % history.Length;
        count = Math.Min(count + 1, history.Length);
    }

    private double Line(double seconds) => lineOffset + slope * (seconds - lineTime);

    /// <summary>
    /// The line along the top of the history: requests can be late but never early, so the
    /// upper hull of the windows' best requests is where the device is; its edge over the middle
    /// of the history gives the speed, measured over as long a time as the history holds.
    /// </summary>
    private void Fit()
    {
        Span<double> times = stackalloc double[count], offsets = stackalloc double[count];
        int hull = 0;
        for (int k = 0; k < count; k++)
        {
            var (t, o) = history[(next - count + k + history.Length) % history.Length];
            // Drop the last corner while it lies on or under the way from the one before to this point.
            while (hull >= 2 && (times[hull - 1] - times[hull - 2]) * (o - offsets[hull - 2]) - (offsets[hull - 1] - offsets[hull - 2]) * (t - times[hull - 2]) >= 0)
                hull--;
            times[hull] = t;
            offsets[hull++] = o;
        }
        double first = history[(next - count + history.Length) % history.Length].Time, last = times[hull - 1];
        if (last - first < 16 || hull < 2)
        {
            // A short history says little about the crystals: until it is long, the map keeps to
            // the best of the last two seconds and runs at the wall clock's speed.
            double best = double.NegativeInfinity;
            for (int k = 0; k < Math.Min(count, 4); k++) best = Math.Max(best, history[(next - 1 - k + history.Length) % history.Length].Offset);
            (lineTime, lineOffset, slope) = (last, best, 0);
            return;
        }
        double middle = (first + last) / 2;
        int edge = 0;
        while (edge < hull - 2 && times[edge + 1] < middle) edge++;
        slope = Math.Clamp((offsets[edge + 1] - offsets[edge]) / (times[edge + 1] - times[edge]), -MaxSlope * rate, MaxSlope * rate);
        (lineTime, lineOffset) = (times[edge], offsets[edge]);
    }

    private void Follow(double seconds, double dt)
    {
        dt = Math.Max(0, dt);
        double step = slope * dt + (Line(seconds) - Offset) * Math.Min(1, dt / FollowSeconds);
        double bound = MaxSlope * rate * dt;
        Offset += Math.Clamp(step, -bound, bound);
    }
}
