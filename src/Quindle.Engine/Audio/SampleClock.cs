namespace Quindle.Engine;

/// <summary>
/// Maps wall time to an output stream's sample clock. The device tells, each time it asks for
/// samples, how many it has taken so far; a request the scheduler delayed says too little, never
/// too much, so of the best request of each half second over the last half minute, the line
/// through the earliest-looking near either end gives where the device is and how fast its
/// crystal runs against the wall clock's. The map runs at that speed and eases
/// towards the line with a bounded slope, so the drift never moves a click by a jump; a shift
/// larger than <see cref="JumpSeconds"/> (the device restarted or skipped, the machine slept)
/// re-anchors it at once. Until <see cref="Commit"/> (nothing is placed by the map yet) the map
/// takes the line at once: a device's first seconds on a busy machine are not its steady pace,
/// and easing over what they got wrong would drift the first clicks by milliseconds. Before the
/// first whole window the map stands on the earliest-looking request after the device's first
/// tenth of a second, so a click due soon after the device starts has somewhere to land.
/// </summary>
public sealed class SampleClock
{
    /// <summary>A shift of the device's clock this large is a new start, not drift.</summary>
    public const double JumpSeconds = 0.1;
    /// <summary>The device losing this much time at once is a dry spell (an underrun), not drift.</summary>
    public const double DrySeconds = 0.005;
    private const double WindowSeconds = 0.5;
    // A device may fill its buffer in a burst as it starts; the map's first stand leaves this much out.
    private const double StartSkipSeconds = 0.1;
    // How far the first whole window may stand above the start's stand and still be the same device.
    private const double StandSeconds = 0.001;
    // A move of the uncommitted map smaller than this leaves what was measured against it good.
    private const double StillSeconds = 0.0002;
    // Seconds after anchoring in which the map takes each estimate at once rather than easing
    // over; the mixer starts placing by it half way through, when a change is a sample or two.
    private const double SettleSeconds = 1;
    private const double FollowSeconds = 8;
    // A device's first seconds on a busy machine: its buffer may hold more than it will later.
    private const double StartingSeconds = 10;
    // History this long gives the crystals' speeds; shorter, the map runs at the wall clock's.
    private const double SlopeSeconds = 8;
    // Crystals differ by tens of parts per million; this bound leaves room and keeps a click's move tiny.
    private const double MaxSlope = 500e-6;

    private readonly double rate;
    // The earliest-looking request of each window: (time, samples taken - rate * time).
    private readonly (double Time, double Offset)[] history = new (double, double)[64];
    private int count, next, windows, lowWindows;
    private bool started, committed;
    // The map stands on the start's requests, not yet on a whole window.
    private bool provisional;
    private double startMax = double.NegativeInfinity;
    private double windowStart, windowMax, lastTime;
    private double lineTime, lineOffset, slope, anchoredAt, firstSeen;
    // Added to every request's offset: how much the device's buffer has drained since it started.
    private double drained;

    public SampleClock(int sampleRate) => rate = sampleRate;

    /// <summary>Whether enough windows have been seen that <see cref="SampleAt"/> means something.</summary>
    public bool Anchored { get; private set; }
    /// <summary>Samples taken by the device at time 0 of the wall clock, as the map has it.</summary>
    public double Offset { get; private set; }
    /// <summary>Times the map moved at once before it was committed, its first anchoring included; what was measured against it is stale.</summary>
    public int Moves { get; private set; }
    /// <summary>Times the map was re-anchored after a jump.</summary>
    public int Reanchors { get; private set; }
    /// <summary>Times the device lost more than <see cref="DrySeconds"/> at once without jumping.</summary>
    public int DrySpells { get; private set; }
    /// <summary>The last jump that re-anchored the map, in seconds (positive: the device ran ahead).</summary>
    public double LastJump { get; private set; }

    /// <summary>How much faster the device's crystal runs than the wall clock, as a fraction, by the fitted line.</summary>
    public double Drift => slope / rate;

    /// <summary>Sounds are placed by the map from now on: it eases over what it learns instead of moving at once.</summary>
    public void Commit() => committed = true;

    /// <summary>The sample the device is taking at wall time <paramref name="seconds"/>, by the map.</summary>
    public double SampleAt(double seconds) => Offset + rate * seconds;

    /// <summary>A request for samples at wall time <paramref name="seconds"/>, with <paramref name="taken"/> samples taken before it.</summary>
    /// <returns>True when this observation re-anchored the map after a jump.</returns>
    public bool Observe(double seconds, long taken)
    {
        double offset = taken - rate * seconds + drained;
        if (!started)
        {
            started = true;
            windowStart = lastTime = firstSeen = seconds;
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
        if ((!Anchored || provisional) && !committed && seconds - firstSeen >= StartSkipSeconds) StandOnStart(seconds, offset);
        if (Anchored && !jumped) Follow(seconds, seconds - lastTime);
        lastTime = seconds;
        return jumped;
    }

    /// <summary>Until the first whole window, the map is the earliest-looking request since the start's burst.</summary>
    private void StandOnStart(double seconds, double offset)
    {
        startMax = Math.Max(startMax, offset);
        if (seconds - firstSeen < 2 * StartSkipSeconds) return;
        if (!Anchored || Math.Abs(startMax - Offset) > StillSeconds * rate) Moves++;
        Offset = lineOffset = startMax;
        lineTime = seconds;
        Anchored = provisional = true;
        anchoredAt = seconds;
    }

    private bool EndWindow(double time)
    {
        // A device fills its buffer when it starts, which the first window would take for the clock.
        if (windows++ == 0) return false;
        if (provisional)
        {
            provisional = false;
            if (committed)
            {
                // Sounds are placed by the start's stand: the map stays there. A line below it is a
                // buffer that drained (what it took plays on); one up to a millisecond above is the
                // stand's few requests, which the latency's margin covers; further above is eased over.
                if (windowMax < Offset + StandSeconds * rate)
                {
                    drained += Offset - windowMax;
                    windowMax = Offset;
                }
                Restart(time);
                // Placed by already: no settling second that would take the next estimate at once.
                anchoredAt = double.NegativeInfinity;
                return false;
            }
            Anchored = false;
        }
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
            Moves++;
            return jump;
        }
        // Windows that stay below the line have lost time for good (the device ran dry): the
        // line starts again from them, and the map eases over.
        if (windowMax < Line(time) - DrySeconds * rate)
        {
            if (++lowWindows == 3)
            {
                if (!committed)
                {
                    Restart(time);
                    Take(time);
                }
                else if (time - firstSeen < StartingSeconds)
                {
                    // A starting device that holds less than it did has not gone silent: what it
                    // took plays on without a gap, so the map stays where the sounds were placed.
                    drained += Offset - windowMax;
                    windowMax = Offset;
                    Restart(time);
                }
                else
                {
                    DrySpells++;
                    Restart(time);
                }
                return false;
            }
            // Held back until the third says whether the device lost time: the line does not bend to them meanwhile.
            return false;
        }
        else lowWindows = 0;
        Add(time, windowMax);
        Fit();
        // Little or nothing is placed by the map in its first second, so it takes each better
        // estimate at once instead of easing over.
        if (!committed) Take(time);
        else if (time - anchoredAt < SettleSeconds) Offset = Line(time);
        return false;
    }

    private void Take(double time)
    {
        double line = Line(time);
        if (Math.Abs(line - Offset) > StillSeconds * rate) Moves++;
        Offset = line;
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
    /// A line through the windows' best requests by least squares, fitted again without the
    /// windows far off it (one whose requests all came late, or one where the device refilled its
    /// buffer in a burst), then tilted to the speed of the earliest-looking of the rest near either
    /// end. Until the history is long, the map keeps to the median of the last windows and runs at
    /// the wall clock's speed.
    /// </summary>
    private void Fit()
    {
        Span<double> times = stackalloc double[count], offsets = stackalloc double[count], spread = stackalloc double[count];
        for (int k = 0; k < count; k++)
            (times[k], offsets[k]) = history[(next - count + k + history.Length) % history.Length];
        double first = times[0], last = times[count - 1];
        if (last - first < SlopeSeconds)
        {
            int n = Math.Min(count, 5);
            offsets[(count - n)..].CopyTo(spread);
            spread[..n].Sort();
            (lineTime, lineOffset, slope) = (last, spread[n / 2], 0);
            return;
        }
        // The first pass keeps to the windows near the line the map already has, so a run of
        // biased windows (the device's first seconds on a busy machine) cannot tilt it.
        for (int k = 0; k < count; k++) spread[k] = Math.Abs(offsets[k] - Line(times[k]));
        spread.Sort();
        double limit = Math.Max(3 * spread[count / 2], 0.0002 * rate);
        for (int pass = 0; pass < 3; pass++)
        {
            if (!FitLine(times, offsets, limit, (lineTime, lineOffset, slope), out var line)) break;
            (lineTime, lineOffset, slope) = line;
            for (int k = 0; k < count; k++) spread[k] = Math.Abs(offsets[k] - Line(times[k]));
            spread.Sort();
            // Three times the median distance from the line, but never tighter than a fifth of a millisecond.
            limit = Math.Max(3 * spread[count / 2], 0.0002 * rate);
        }
        ThroughEnds(times, offsets, limit);
        slope = Math.Clamp(slope, -MaxSlope * rate, MaxSlope * rate);
    }

    /// <summary>
    /// The speed of the line through the earliest-looking window of the first third of the fitted
    /// windows and that of the last third, chosen against the line so far. Requests come late,
    /// never early, so those two stand nearest the device's time; a least-squares line averages
    /// every window's lateness into the speed, which after a few seconds leaves it twice as far
    /// off. The line keeps its height at the windows' mean: the one the map stood on before the
    /// history was long, so the clicks placed by it do not move when the speed comes.
    /// </summary>
    private void ThroughEnds(ReadOnlySpan<double> times, ReadOnlySpan<double> offsets, double limit)
    {
        var fitted = (Time: lineTime, Offset: lineOffset, Slope: slope);
        double from = double.MaxValue, to = double.MinValue;
        for (int k = 0; k < times.Length; k++)
            if (Near(times[k], offsets[k], limit, fitted)) (from, to) = (Math.Min(from, times[k]), Math.Max(to, times[k]));
        double third = (to - from) / 3;
        // Which window looks earliest depends on the speed: a second pass or a third settles it.
        for (int pass = 0; pass < 3; pass++)
        {
            int first = -1, last = -1;
            double firstAbove = double.MinValue, lastAbove = double.MinValue;
            for (int k = 0; k < times.Length; k++)
            {
                if (!Near(times[k], offsets[k], limit, fitted)) continue;
                double above = offsets[k] - Line(times[k]);
                if (times[k] <= from + third && above > firstAbove) (first, firstAbove) = (k, above);
                if (times[k] >= to - third && above > lastAbove) (last, lastAbove) = (k, above);
            }
            if (first < 0 || last < 0 || times[last] <= times[first]) return;
            slope = (offsets[last] - offsets[first]) / (times[last] - times[first]);
        }
    }

    private static bool Near(double time, double offset, double limit, (double Time, double Offset, double Slope) line) =>
        Math.Abs(offset - (line.Offset + line.Slope * (time - line.Time))) <= limit;

    /// <summary>Least squares through the points within <paramref name="limit"/> of <paramref name="around"/> (all of them when it is infinite).</summary>
    private static bool FitLine(ReadOnlySpan<double> times, ReadOnlySpan<double> offsets, double limit,
        (double Time, double Offset, double Slope) around, out (double Time, double Offset, double Slope) line)
    {
        line = default;
        double n = 0, st = 0, so = 0, stt = 0, sto = 0;
        for (int k = 0; k < times.Length; k++)
        {
            if (!Near(times[k], offsets[k], limit, around)) continue;
            n++;
            st += times[k];
            so += offsets[k];
        }
        if (n < 2) return false;
        double mt = st / n, mo = so / n;
        for (int k = 0; k < times.Length; k++)
        {
            if (!Near(times[k], offsets[k], limit, around)) continue;
            stt += (times[k] - mt) * (times[k] - mt);
            sto += (times[k] - mt) * (offsets[k] - mo);
        }
        line = (mt, mo, stt > 0 ? sto / stt : 0);
        return true;
    }

    private void Follow(double seconds, double dt)
    {
        dt = Math.Max(0, dt);
        double step = slope * dt + (Line(seconds) - Offset) * Math.Min(1, dt / FollowSeconds);
        double bound = MaxSlope * rate * dt;
        Offset += Math.Clamp(step, -bound, bound);
    }
}
