using System.Collections.Concurrent;

namespace Quindle.Engine;

/// <summary>What the mixer has measured and done so far.</summary>
public readonly record struct MixerFigures(
    int SampleRate, double OutputLatency, double HeardLatency, long Plays, long LatePlays, int Underruns, int Reanchors);

/// <summary>
/// Mixes clips into one output stream, each starting on the sample of its due time plus one
/// constant output latency, so what is heard keeps the grid the plays were due on whatever frame
/// noticed them. Plays come from the main thread; <see cref="Render"/> runs on the device's
/// thread and allocates nothing. Times are seconds of one wall clock shared by both threads.
/// </summary>
/// <remarks>
/// The latency is measured, not guessed: after the clock map is anchored, half a second of
/// requests gives how far ahead of the map the device writes, and the recent frames how late a
/// play can be noticed (one and a half of the longest that is not a hitch); the latency is their
/// sum plus a small margin, and stays. A play that comes while it is measured cuts the measure
/// short (after a tenth of a second) and waits to be placed by it, so the first clicks of a game
/// started at once are on the grid of the later ones; only a play before the map is known (the
/// device has not asked yet) starts at once. Until the first play is placed by the map, the map may
/// still move (a device's first seconds on a busy machine), and the measured latency moves with it.
/// </remarks>
public sealed class ClickMixer
{
    // What a play may be noticed late beyond the longest frame seen: the work before it in its frame.
    private const double Margin = 0.002;
    private const double FrameAllowance = 1.5;
    // A frame longer than this is a hitch, whatever the frame rate, and does not set the latency.
    private const double LongestFrame = 0.05;
    // Half a second of requests and frames is enough to know both; the sooner plays land on their samples, the better.
    private const double MeasureSeconds = 0.5;
    // A play waiting cuts the measure short, once it has seen this much: a few whole requests.
    private const double ShortMeasureSeconds = 0.1;
    private const double SameRequest = 0.001;

    private struct Voice
    {
        public float[] Samples;
        public object Source;
        public float Volume;
        public long Start, Stop;
    }

    private readonly struct PendingPlay(float[] samples, object source, float volume, double due)
    {
        public readonly float[] Samples = samples;
        public readonly object Source = source;
        public readonly float Volume = volume;
        public readonly double Due = due;
    }

    private readonly int rate;
    private readonly SampleClock clock;
    private readonly Voice[] voices;
    private int voiceCount;
    private readonly PendingPlay[] pending;
    private int pendingCount;
    private readonly object pendingLock = new();
    private readonly ConcurrentQueue<string> notes = new();

    // Device thread only.
    private long taken;
    private double lastRender = double.NegativeInfinity;
    private double firstRequest = double.NaN, measureStart = double.NaN, maxAhead;
    private double measuredFrame, measuredOffset;
    private int measuredMoves;
    private bool placed;
    // Main thread only.
    private readonly double[] frames = new double[64];
    private int frameCount;
    private double lastFrame = double.NaN;
    // Written by the main thread, read by the device thread.
    private double frameBound;
    private volatile bool ready;
    private double latency, bufferSeconds;
    // Device thread only: the latency the log was last told.
    private double toldLatency = double.NaN;
    private long plays, latePlays;

    public ClickMixer(int sampleRate, int maxVoices = 16, int maxPending = 64)
    {
        rate = sampleRate;
        clock = new SampleClock(sampleRate);
        voices = new Voice[maxVoices];
        pending = new PendingPlay[maxPending];
    }

    /// <summary>Seconds from a play's due time to its sample in the stream.</summary>
    public double OutputLatency => ready ? latency : 0;
    /// <summary>Seconds from a play's due time until the device plays it: the latency plus what the device holds.</summary>
    public double HeardLatency => ready ? latency + bufferSeconds : 0;

    public MixerFigures Figures => new(rate, OutputLatency, HeardLatency,
        Interlocked.Read(ref plays), Interlocked.Read(ref latePlays), clock.DrySpells, clock.Reanchors);

    /// <summary>Lines worth logging, said on the device's thread; the main thread takes and logs them.</summary>
    public bool TryTakeNote(out string note) => notes.TryDequeue(out note!);

    /// <summary>A frame begins (main thread): the frames' lengths tell how late a play can be noticed.</summary>
    public void BeginFrame(double seconds)
    {
        double last = lastFrame;
        lastFrame = seconds;
        if (double.IsNaN(last) || ready) return;
        frames[frameCount++ % frames.Length] = seconds - last;
        Volatile.Write(ref frameBound, FrameBound());
    }

    /// <summary>The longest recent frame that is not a hitch (twice the median or more): a slow first frame does not set the latency.</summary>
    private double FrameBound()
    {
        int n = Math.Min(frameCount, frames.Length);
        Span<double> sorted = stackalloc double[n];
        frames.AsSpan(0, n).CopyTo(sorted);
        sorted.Sort();
        double limit = Math.Min(2 * sorted[n / 2], LongestFrame), bound = 0;
        foreach (double f in sorted) if (f < limit) bound = f;
        return bound;
    }

    /// <summary>Queues a clip (at the mixer's rate) due at wall time <paramref name="due"/>; false when the queue is full.</summary>
    public bool Play(float[] samples, object source, float volume, double due)
    {
        lock (pendingLock)
        {
            if (pendingCount == pending.Length) return false;
            pending[pendingCount++] = new PendingPlay(samples, source, volume, due);
        }
        Interlocked.Increment(ref plays);
        return true;
    }

    /// <summary>Fills <paramref name="output"/> (mono) with the next samples; the device asks at wall time <paramref name="seconds"/>.</summary>
    public void Render(Span<float> output, double seconds)
    {
        if (double.IsNaN(firstRequest)) firstRequest = seconds;
        // raylib hands one device request over in chunks, microseconds apart; only its first
        // chunk says how far the device had got.
        bool sameRequest = seconds - lastRender < SameRequest;
        lastRender = seconds;
        if (!sameRequest && clock.Observe(seconds, taken))
            notes.Enqueue($"audio: the device's clock jumped {clock.LastJump * 1000:0.#} ms; the beat map starts again from it");
        Measure(output.Length, seconds);
        TakePending();
        output.Clear();
        long end = taken + output.Length;
        int kept = 0;
        for (int i = 0; i < voiceCount; i++)
        {
            ref var v = ref voices[i];
            long voiceEnd = Math.Min(v.Start + v.Samples.Length, v.Stop);
            for (long s = Math.Max(v.Start, taken); s < Math.Min(voiceEnd, end); s++) output[(int)(s - taken)] += v.Samples[s - v.Start] * v.Volume;
            if (voiceEnd > end) voices[kept++] = v;
        }
        for (int i = kept; i < voiceCount; i++) voices[i] = default;
        voiceCount = kept;
        taken = end;
    }

    private void Measure(int frames, double seconds)
    {
        if (!clock.Anchored || placed) return;
        if (ready)
        {
            // The map moved before anything was placed by it: what the device writes ahead of it moves the other way.
            if (clock.Moves == measuredMoves) return;
            measuredMoves = clock.Moves;
            maxAhead -= clock.Offset - measuredOffset;
            measuredOffset = clock.Offset;
            SetLatency();
            return;
        }
        if (double.IsNaN(measureStart)) measureStart = seconds;
        maxAhead = Math.Max(maxAhead, taken + frames - clock.SampleAt(seconds));
        double measured = seconds - measureStart;
        if (measured < MeasureSeconds && (measured < ShortMeasureSeconds || Volatile.Read(ref pendingCount) == 0)) return;
        measuredFrame = Volatile.Read(ref frameBound);
        if (measuredFrame == 0) measuredFrame = 1.0 / 60; // no frame seen yet: the usual one
        measuredMoves = clock.Moves;
        measuredOffset = clock.Offset;
        SetLatency();
        ready = true;
    }

    private void SetLatency()
    {
        double frame = measuredFrame;
        // Half a frame more than the longest one seen: a game's frames run a little longer than the title's.
        latency = maxAhead / rate + FrameAllowance * frame + Margin;
        // What the device holds before it plays a sample written: how far the map runs ahead of
        // the samples taken since it started, but at least the request it plays while the next one
        // is written (a device that starts late hides the first).
        bufferSeconds = Math.Max(clock.Offset / rate + firstRequest, maxAhead / rate);
        // The map settles by fractions of a millisecond in its first second; the log hears of a real change only.
        if (Math.Abs(latency - toldLatency) < 0.001) return;
        toldLatency = latency;
        notes.Enqueue($"audio: mixing at {rate} Hz; output latency {latency * 1000:0.0} ms (the device writes {maxAhead / rate * 1000:0.0} ms ahead, " +
            $"{FrameAllowance} frames of {frame * 1000:0.0} ms, margin {Margin * 1000:0} ms); heard about {(latency + bufferSeconds) * 1000:0} ms after its beat");
    }

    private void TakePending()
    {
        lock (pendingLock)
        {
            long lateCursor = taken;
            int kept = 0;
            for (int i = 0; i < pendingCount; i++)
            {
                var p = pending[i];
                pending[i] = default;
                long start = taken;
                if (!ready && clock.Anchored)
                {
                    // The map is known and the latency soon: the play waits to be placed by both.
                    pending[kept++] = p;
                    continue;
                }
                if (ready)
                {
                    if (!placed) clock.Commit();
                    placed = true;
                    start = (long)Math.Round(clock.SampleAt(p.Due + latency));
                    if (start < taken)
                    {
                        // Its sample has gone: play it at once, after any other late one, so each is heard in order.
                        start = lateCursor;
                        lateCursor = start + p.Samples.Length;
                        Interlocked.Increment(ref latePlays);
                    }
                }
                else
                {
                    // The device has not asked long enough to say where it is: nowhere known to land, so it plays at once.
                    Interlocked.Increment(ref latePlays);
                }
                AddVoice(p, start);
            }
            pendingCount = kept;
        }
    }

    private void AddVoice(in PendingPlay p, long start)
    {
        // Replaying a source restarts it: the voice it had stops where the new one begins.
        for (int i = 0; i < voiceCount; i++)
            if (ReferenceEquals(voices[i].Source, p.Source) && voices[i].Stop > start) voices[i].Stop = Math.Max(start, voices[i].Start);
        int slot = voiceCount;
        if (slot == voices.Length)
        {
            // Full: the voice that began first gives way.
            slot = 0;
            for (int i = 1; i < voiceCount; i++) if (voices[i].Start < voices[slot].Start) slot = i;
        }
        else voiceCount++;
        voices[slot] = new Voice { Samples = p.Samples, Source = p.Source, Volume = p.Volume, Start = start, Stop = long.MaxValue };
    }
}
