namespace Quindle.Bench;

/// <summary>A recorded beat set against its ideal time.</summary>
internal readonly record struct GridBeat(BeatRecord Record, double Ideal, bool FirstOfGame)
{
    /// <summary>How far the beat's start frame is behind the ideal beat (negative: early).</summary>
    public double Late => Record.Frame - Ideal;
    /// <summary>How far the beat's scheduled (logical) time is off the ideal beat.</summary>
    public double LogicalOff => Record.Logical - Ideal;
}

/// <summary>
/// The ideal beat grid, worked out apart from the engine: each game's grid starts at its first
/// count-in click, and each next beat is the previous one plus the beat length in force at it.
/// </summary>
internal static class BeatGrid
{
    public static GridBeat[] Of(IReadOnlyList<BeatRecord> records)
    {
        var beats = new GridBeat[records.Count];
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            bool first = i == 0 || records[i - 1].Game != r.Game;
            double ideal = first ? r.Logical : beats[i - 1].Ideal + records[i - 1].BeatLength;
            beats[i] = new GridBeat(r, ideal, first);
        }
        return beats;
    }
}
