namespace Quindle.Engine.Tests;

/// <summary>
/// The mixer against a simulated device: it asks for 900 samples at a time, late by a random
/// scheduling delay, its crystal possibly off the wall clock's; frames at 60 per second notice
/// the beats and play them. What is heard is read back from the samples the device took.
/// </summary>
public class ClickMixerTests
{
    private const int Rate = 48000;
    private const int Request = 900;
    private const double Beat = 60.0 / 98;
    private static readonly float[] Click = [1f, 0.5f, 0.25f];
    // Samples a click may sit off its grid when the device's requests come up to 8 ms late: a third of the millisecond a listener could tell.
    private const int OnGrid = 16;

    private sealed class Run
    {
        public readonly ClickMixer Mixer = new(Rate);
        public readonly List<float> Heard = new();
        public readonly List<double> Due = new();
        private readonly Random random = new(7);
        private readonly float[] block = new float[Request];
        private long taken;
        private double frame;

        /// <summary>Parts per million the device's crystal runs fast.</summary>
        public double Ppm { get; init; }
        /// <summary>Wall time the device stops for, once, at <see cref="StallAt"/>.</summary>
        public double Stall { get; init; }
        public double StallAt { get; init; } = double.MaxValue;
        /// <summary>Wall time the main thread stops for, once, at <see cref="HitchAt"/>.</summary>
        public double Hitch { get; init; }
        public double HitchAt { get; init; } = double.MaxValue;
        /// <summary>Seconds the device's requests come late (negative: early, its buffer filled ahead) until <see cref="StartSeconds"/>.</summary>
        public double StartShift { get; init; }
        public double StartSeconds { get; init; }
        /// <summary>Wall time of the device's first request: a sound server may keep a new stream waiting.</summary>
        public double DeviceStart { get; init; }

        private double DeviceTime(long sample)
        {
            double t = DeviceStart + sample / (Rate * (1 + Ppm * 1e-6));
            if (t < StartSeconds) t += StartShift;
            return t >= StallAt ? t + Stall : t;
        }

        /// <summary>Runs until <paramref name="seconds"/>, playing a click on every beat from <paramref name="firstBeat"/>, with the beat length given.</summary>
        public void Until(double seconds, double firstBeat = 4, Func<int, double> beatLength = null)
        {
            double nextBeat = firstBeat;
            int beat = 0;
            bool hitched = false;
            while (frame < seconds)
            {
                // The device asks whenever its next request falls before the next frame.
                while (true)
                {
                    double ask = DeviceTime(taken) + random.NextDouble() * 0.008;
                    if (ask > frame) break;
                    Mixer.Render(block, ask);
                    Heard.AddRange(block);
                    taken += Request;
                }
                Mixer.BeginFrame(frame);
                while (nextBeat <= frame)
                {
                    Due.Add(nextBeat);
                    Mixer.Play(Click, "click", 1, nextBeat);
                    nextBeat += beatLength?.Invoke(beat++) ?? Beat;
                }
                frame += 1.0 / 60;
                if (!hitched && frame >= HitchAt)
                {
                    frame += Hitch;
                    hitched = true;
                }
            }
        }

        /// <summary>The sample each click starts on, in the order heard.</summary>
        public List<long> Onsets()
        {
            var onsets = new List<long>();
            for (int i = 0; i < Heard.Count; i++)
                if (Heard[i] == 1f) onsets.Add(i);
            return onsets;
        }
    }

    /// <summary>How far each heard click is off the due time plus the first click's latency, in samples of the device.</summary>
    private static double[] OffGrid(Run run, double ppm = 0)
    {
        var onsets = run.Onsets();
        Assert.Equal(run.Due.Count, onsets.Count);
        double rate = Rate * (1 + ppm * 1e-6);
        double first = onsets[0] - run.Due[0] * rate;
        return onsets.Select((s, i) => s - run.Due[i] * rate - first).ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(-80)]
    public void ClicksNoticedByLateFramesAreHeardOnTheirGridAsTheDevicesCrystalDrifts(double ppm)
    {
        var run = new Run { Ppm = ppm };
        run.Until(300);

        var off = OffGrid(run, ppm);
        Assert.InRange(off.Max(Math.Abs), 0, 48); // within 1 ms over five minutes
        // No click moved by a jump: beyond the rounding to whole samples, a click moves by a sample or two from the last.
        for (int i = 1; i < off.Length; i++) Assert.InRange(off[i] - off[i - 1], -5, 5);
        var f = run.Mixer.Figures;
        Assert.Equal((0L, 0, 0), (f.LatePlays, f.Underruns, f.Reanchors));
        // The latency covers a request and a frame, and not much more.
        Assert.InRange(f.OutputLatency, (Request / (double)Rate) + 1.0 / 60, 0.05);
    }

    // A busy machine at start: the device's requests come late for its first seconds, or it
    // fills its buffer a period ahead and drains it back once the start is over, before the
    // first click (at 4 s, or at 0.5 s when the player starts at once) or after it.
    [Theory]
    [InlineData(0.004, 2)]
    [InlineData(-0.0094, 1.5)]
    [InlineData(-0.0094, 2)]
    [InlineData(-0.0094, 6)]
    [InlineData(-0.0094, 0.3, 0.5)]
    [InlineData(-0.0094, 1.5, 0.5)]
    public void ABiasedStartLeavesTheClicksOnTheirGrid(double shift, double seconds, double firstBeat = 4)
    {
        var run = new Run { StartShift = shift, StartSeconds = seconds };
        run.Until(60, firstBeat);

        var off = OffGrid(run);
        Assert.InRange(off.Max(Math.Abs), 0, OnGrid);
        for (int i = 1; i < off.Length; i++) Assert.InRange(off[i] - off[i - 1], -5, 5);
        Assert.Equal((0L, 0, 0), (run.Mixer.Figures.LatePlays, run.Mixer.Figures.Underruns, run.Mixer.Figures.Reanchors));
    }

    public static TheoryData<double, int> CrystalsAndSeeds()
    {
        var rows = new TheoryData<double, int>();
        foreach (double ppm in new[] { 0.0, 60, -80 })
            for (int seed = 1; seed <= 50; seed++) rows.Add(ppm, seed);
        return rows;
    }

    // Requests up to a millisecond late at random, 4 ms late for the first 3 s: the speed comes
    // from what follows, 6 s of it at the first fit. From that little the line through the
    // earliest-looking windows is up to 15 ppm off over these seeds (a least-squares line 31),
    // 2.5 from 20 s on; the map, which places the clicks, moves against the device by 0.06 ms.
    [Theory]
    [MemberData(nameof(CrystalsAndSeeds))]
    public void RequestsLateForTheFirstSecondsDoNotBendTheCrystalsSpeed(double ppm, int seed)
    {
        var clock = new SampleClock(Rate);
        var random = new Random(seed);
        double early = 0, late = 0, low = double.MaxValue, high = double.MinValue;
        for (long taken = 0; ; taken += Request)
        {
            double deviceRate = Rate * (1 + ppm * 1e-6), t = taken / deviceRate;
            if (t > 40) break;
            double wall = t + random.NextDouble() * 0.001 + (t < 3 ? 0.004 : 0);
            clock.Observe(wall, taken);
            double off = Math.Abs(clock.Drift * 1e6 - ppm);
            if (t > 9.5) early = Math.Max(early, off);
            if (t > 20) late = Math.Max(late, off);
            if (t > 10)
            {
                double placed = (clock.SampleAt(wall) - wall * deviceRate) / Rate;
                (low, high) = (Math.Min(low, placed), Math.Max(high, placed));
            }
        }
        Assert.InRange(early, 0, 20);
        Assert.InRange(late, 0, 3);
        // Where clicks land: how far the map's error moves, past a constant the latency takes in.
        Assert.InRange(high - low, 0, 0.00007);
    }

    // The player starts at once: the first click comes half a second after the device's first
    // request, or before the device has asked at all (a sound server that keeps a new stream
    // waiting 1.5 s). A click due before the device asked has nowhere known to land and is played
    // as soon as it asks; every later one is on the grid of the last.
    [Theory]
    [InlineData(0, 0.5, 0)]
    [InlineData(1.5, 2, 0)]
    [InlineData(1.5, 1.2, 1)]
    public void TheFirstClicksAfterTheDeviceStartsAreOnTheGridOfTheLastOnes(double deviceStart, double firstBeat, int unplaceable)
    {
        var run = new Run { DeviceStart = deviceStart };
        run.Until(firstBeat + 10, firstBeat);

        var onsets = run.Onsets();
        Assert.Equal(run.Due.Count, onsets.Count);
        double last = onsets[^1] - run.Due[^1] * Rate;
        var off = onsets.Select((s, i) => s - run.Due[i] * Rate - last).ToArray();
        Assert.InRange(off.Skip(unplaceable).Max(Math.Abs), 0, OnGrid);
        Assert.Equal(unplaceable, run.Mixer.Figures.LatePlays);
    }

    [Fact]
    public void TempoChangesPutEachClickOnTheGridOfItsOwnTempo()
    {
        var run = new Run();
        run.Until(60, beatLength: beat => 60.0 / (98 + 2 * (beat / 10)));

        Assert.InRange(OffGrid(run).Max(Math.Abs), 0, OnGrid);
    }

    [Fact]
    public void AHitchLongerThanTheLatencyPlaysTheLateClickAtOnceAndTheNextOnesBackOnTheGrid()
    {
        var run = new Run { Hitch = 0.25, HitchAt = 20.0 * Beat + 4 - 0.03 };
        run.Until(40);

        var off = OffGrid(run);
        int late = run.Due.FindIndex(d => d > 20.0 * Beat + 4 - 0.03);
        Assert.InRange(off[late], 0.1 * Rate, 0.25 * Rate); // heard late, but heard
        Assert.InRange(off.Take(late).Concat(off.Skip(late + 1)).Max(Math.Abs), 0, OnGrid);
        Assert.Equal(1, run.Mixer.Figures.LatePlays);
    }

    [Fact]
    public void AFrameThatRunsOverByLessThanTheLatencysMarginMovesNoClick()
    {
        // The latency holds a request, the longest frame seen and a margin of 2 ms.
        var run = new Run { Hitch = 0.0015, HitchAt = 10.0 * Beat + 4 - 0.005 };
        run.Until(20);

        Assert.InRange(OffGrid(run).Max(Math.Abs), 0, OnGrid);
        Assert.Equal(0, run.Mixer.Figures.LatePlays);
    }

    [Fact]
    public void ADeviceThatStopsForAWhileReAnchorsTheMapOnceAndTellsWhy()
    {
        var run = new Run { Stall = 0.4, StallAt = 30 };
        run.Until(60);

        var onsets = run.Onsets();
        Assert.Equal(1, run.Mixer.Figures.Reanchors);
        Assert.True(run.Mixer.TryTakeNote(out _)); // the latency line
        Assert.True(run.Mixer.TryTakeNote(out var note));
        Assert.Contains("jumped", note);
        // Before the stop and a second after it, the clicks are on a steady grid again.
        var before = run.Due.Select((d, i) => (d, s: onsets[i])).Where(p => p.d < 29.5).ToList();
        var after = run.Due.Select((d, i) => (d, s: onsets[i])).Where(p => p.d > 32).ToList();
        foreach (var part in new[] { before, after })
        {
            double first = part[0].s - part[0].d * Rate;
            Assert.InRange(part.Max(p => Math.Abs(p.s - p.d * Rate - first)), 0, OnGrid);
        }
    }

    [Fact]
    public void ReplayingASourceCutsItsLastPlayWhereTheNewOneBegins()
    {
        var mixer = new ClickMixer(Rate);
        var block = new float[8];
        var longClip = Enumerable.Repeat(0.5f, 6).ToArray();
        mixer.Play(longClip, "a", 1, 0);
        mixer.Play([0.25f], "b", 1, 0);
        mixer.Render(block, 0);
        // Not measured yet, so both start at once: "b" mixes over "a".
        Assert.Equal([0.75f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0], block);

        mixer.Play(longClip, "a", 1, 0);
        mixer.Play(longClip, "a", 0.5f, 0);
        mixer.Render(block, 0.0002);
        Assert.Equal([0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0, 0], block);
    }
}
