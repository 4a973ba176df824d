namespace Quindle.Bench;

/// <summary>A played click and what the recording holds of it.</summary>
internal sealed class HeardClick(PlayedClick played)
{
    public PlayedClick Played { get; } = played;
    /// <summary>The onset's sample in the recording; -1 when none was found for it.</summary>
    public long Onset { get; set; } = -1;
    public bool Found => Onset >= 0;
    /// <summary>Due inside the hitch frame.</summary>
    public bool InHitch { get; set; }
    /// <summary>After the hitch, before the first click back on its place.</summary>
    public bool AfterHitch { get; set; }
    /// <summary>Heard within <see cref="HeardBeatAnalysis.UnderrunMargin"/> of an underrun the server logged.</summary>
    public bool AtUnderrun { get; set; }
    public bool Apart => InHitch || AfterHitch || AtUnderrun;
    /// <summary>How many underruns came before it: a grid does not reach across one.</summary>
    public int Epoch { get; set; }
    /// <summary>Seconds off the run's line of onset on due time.</summary>
    public double LineOff { get; set; } = double.NaN;
    /// <summary>Samples off its tempo segment's grid (the larger where it closes one segment and opens the next); NaN when in no fitted grid.</summary>
    public double GridOff { get; set; } = double.NaN;
}

/// <summary>A run of clicks at one beat length within one game, with the click that closes its last beat.</summary>
internal sealed record TempoSegment(int Game, float BeatLength, int First, int Last, int Points, double PeriodSamples, double MaxOff, double Rms);

/// <summary>
/// Matches the played clicks with the onsets found in the recording and measures them: each tempo
/// segment against its least-squares grid (onset sample on beat index), the offset from due time
/// to onset over the run (a line fitted to onset time on due time: its slope, its spread, the
/// change from the first to the last minute), with the clicks around the hitch and at the
/// server's underruns apart, and no grid reaching across an underrun.
/// </summary>
internal sealed class HeardBeatAnalysis
{
    // How far from its place (due time plus the run's offset) a click's onset is looked for.
    private const double EarlyWindow = 0.05, LateWindow = 0.15;
    // After the hitch, how long clicks may take to come back to their places before the rest counts again.
    private const double Recovery = 2.0;

    /// <summary>
    /// How near an underrun a click is left out: the server's log and the game's clock are a few
    /// milliseconds apart, and a click the underrun cut into is not a click's onset.
    /// </summary>
    public const double UnderrunMargin = 0.06;

    /// <param name="underruns">When the stream ran dry, in the game's logical time.</param>
    public HeardBeatAnalysis(WindowReport report, IReadOnlyList<long> onsets, IReadOnlyList<double> underruns, int rate, double toleranceSeconds)
    {
        Rate = rate;
        Onsets = onsets;
        Underruns = underruns;
        Clicks = report.Clicks.Select(c => new HeardClick(c)).ToList();
        if (Clicks.Count == 0) return;
        double from = report.HitchFrom ?? double.NaN, to = report.HitchTo ?? double.NaN;
        foreach (var c in Clicks) c.InHitch = c.Played.Due > from && c.Played.Due <= to;
        Match();
        // An underrun moves every later sample of the stream: the grids on either side are apart.
        // A click is heard the output's latency after its due time, on the game's clock.
        double heard = report.Mixer?.GetValueOrDefault("HeardLatency") ?? 0;
        foreach (var c in Clicks.Where(c => c.Found))
        {
            double t = c.Played.Due + heard;
            c.Epoch = underruns.Count(u => u < t);
            c.AtUnderrun = underruns.Any(u => Math.Abs(u - t) <= UnderrunMargin);
        }
        FitLine(c => c.Found && !(c.Played.Due > from && c.Played.Due <= to + Recovery));
        // Back on the grid: the first click after the hitch within the tolerance of the line ends the run apart.
        if (!double.IsNaN(to))
            foreach (var c in Clicks.Where(c => c.Found && c.Played.Due > to && c.Played.Due <= to + Recovery))
            {
                if (Math.Abs(c.LineOff) <= toleranceSeconds) break;
                c.AfterHitch = true;
            }
        FitLine(c => c.Found && !c.Apart);
        FitSegments();
    }

    public int Rate { get; }
    public IReadOnlyList<long> Onsets { get; }
    public List<HeardClick> Clicks { get; }
    public IReadOnlyList<double> Underruns { get; }
    public List<TempoSegment> Segments { get; } = new();
    /// <summary>Recording seconds minus logical seconds: where the recording puts the app's clock, plus the latency.</summary>
    public double Offset { get; private set; }
    /// <summary>The line of onset time on due time: onset = Intercept + Slope * due.</summary>
    public double Slope { get; private set; } = double.NaN;
    public double Intercept { get; private set; }
    public int UnmatchedOnsets { get; private set; }

    public int Found => Clicks.Count(c => c.Found);
    public double OnsetSeconds(HeardClick c) => (double)c.Onset / Rate;

    private void Match()
    {
        Offset = GuessOffset();
        int p = 0, used = 0;
        foreach (var c in Clicks)
        {
            double place = (c.Played.Due + Offset) * Rate;
            // A click the frames noticed late (the hitch's) may be heard as much later.
            double late = LateWindow + Math.Max(0, c.Played.Frame - c.Played.Due);
            while (p < Onsets.Count && Onsets[p] < place - EarlyWindow * Rate) p++;
            if (p < Onsets.Count && Onsets[p] <= place + late * Rate)
            {
                c.Onset = Onsets[p++];
                used++;
            }
        }
        UnmatchedOnsets = Onsets.Count - used;
    }

    /// <summary>
    /// The constant from logical time to the recording: each of the first onsets is tried against
    /// the first click, and the one that puts most clicks next to an onset wins; then the median.
    /// </summary>
    private double GuessOffset()
    {
        if (Onsets.Count == 0) return 0;
        double best = 0;
        int bestCount = -1;
        for (int j = 0; j < Math.Min(Onsets.Count, 30); j++)
        {
            double offset = (double)Onsets[j] / Rate - Clicks[0].Played.Due;
            int count = Clicks.Count(c => Near(c.Played.Due + offset, 0.03) != null);
            if (count > bestCount) (best, bestCount) = (offset, count);
        }
        var diffs = Clicks.Select(c => Near(c.Played.Due + best, 0.03) is { } s ? s - c.Played.Due : double.NaN)
            .Where(d => !double.IsNaN(d)).Order().ToList();
        return diffs.Count > 0 ? diffs[diffs.Count / 2] : best;
    }

    /// <summary>The onset nearest to a recording time, in seconds, when within the window.</summary>
    private double? Near(double seconds, double window)
    {
        long target = (long)Math.Round(seconds * Rate);
        int i = BinarySearch(target);
        double? nearest = null;
        for (int k = Math.Max(0, i - 1); k <= Math.Min(Onsets.Count - 1, i); k++)
        {
            double s = (double)Onsets[k] / Rate;
            if (Math.Abs(s - seconds) <= window && (nearest == null || Math.Abs(s - seconds) < Math.Abs(nearest.Value - seconds))) nearest = s;
        }
        return nearest;
    }

    /// <summary>The first onset at or after the target.</summary>
    private int BinarySearch(long target)
    {
        int lo = 0, hi = Onsets.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Onsets[mid] < target) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void FitLine(Func<HeardClick, bool> counted)
    {
        var points = Clicks.Where(counted).ToList();
        if (points.Count < 2) return;
        // Centred, so 300 s of due time and onsets a constant apart keep their precision.
        double d0 = points[0].Played.Due, o0 = OnsetSeconds(points[0]);
        var (slope, intercept) = LeastSquares(points.Select(c => c.Played.Due - d0).ToArray(), points.Select(c => OnsetSeconds(c) - o0).ToArray());
        Slope = slope;
        Intercept = o0 + intercept - slope * d0;
        foreach (var c in Clicks.Where(c => c.Found)) c.LineOff = OnsetSeconds(c) - (Intercept + Slope * c.Played.Due);
    }

    private void FitSegments()
    {
        int s = 0;
        while (s < Clicks.Count)
        {
            var first = Clicks[s].Played;
            int e = s;
            while (e + 1 < Clicks.Count && Clicks[e + 1].Played.Game == first.Game && Clicks[e].Played.BeatLength == first.BeatLength) e++;
            Fit(s, e);
            // Stopped inside the game, e is the first click of the new tempo: it closes this segment and opens the next.
            s = e + 1 < Clicks.Count && Clicks[e + 1].Played.Game == first.Game ? e : e + 1;
        }
    }

    /// <summary>Fits the segment's clicks, apart on each side of an underrun inside it.</summary>
    private void Fit(int first, int last)
    {
        var points = Enumerable.Range(first, last - first + 1).Where(i => Clicks[i].Found && !Clicks[i].Apart).ToList();
        var p = Clicks[first].Played;
        if (points.Count == 0)
        {
            Segments.Add(new TempoSegment(p.Game, p.BeatLength, first, last, 0, double.NaN, double.NaN, double.NaN));
            return;
        }
        foreach (var part in points.GroupBy(i => Clicks[i].Epoch)) FitPart(first, last, part.ToList());
    }

    private void FitPart(int first, int last, List<int> points)
    {
        var p = Clicks[first].Played;
        var index = points.Select(i => (double)(i - first)).ToArray();
        var onset = points.Select(i => Clicks[i].Onset - p.Due * Rate).ToArray(); // near zero, for precision
        if (index.Length < 3)
        {
            Segments.Add(new TempoSegment(p.Game, p.BeatLength, first, last, index.Length, double.NaN, double.NaN, double.NaN));
            return;
        }
        var (slope, intercept) = LeastSquares(index, onset);
        double max = 0, sum = 0;
        for (int k = 0; k < index.Length; k++)
        {
            double off = onset[k] - (intercept + slope * index[k]);
            max = Math.Max(max, Math.Abs(off));
            sum += off * off;
            var c = Clicks[points[k]];
            if (double.IsNaN(c.GridOff) || Math.Abs(off) > Math.Abs(c.GridOff)) c.GridOff = off;
        }
        Segments.Add(new TempoSegment(p.Game, p.BeatLength, first, last, index.Length, slope, max, Math.Sqrt(sum / index.Length)));
    }

    private static (double Slope, double Intercept) LeastSquares(double[] x, double[] y)
    {
        double mx = x.Average(), my = y.Average(), sxx = 0, sxy = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxx += (x[i] - mx) * (x[i] - mx);
            sxy += (x[i] - mx) * (y[i] - my);
        }
        double slope = sxx > 0 ? sxy / sxx : 0;
        return (slope, my - slope * mx);
    }
}
