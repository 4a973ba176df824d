/*
 * Drives simulated app sessions frame by frame, prints the figures and returns a pass or fail
 * verdict for each of two benchmarks. Frames warms one session up, keeps using it for the measured
 * rounds and sorts each frame's cost into its phase; only the game phase decides the verdict.
 * Beats opens a new session per frame rate and compares the recorded beats with the ideal grid.
 * The two share constants but no mutable state, so they can run in either order.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quindle.Bench;

/// <summary>
/// The frame and beat figures over the whole app (<see cref="AppSession"/>): per phase the cost of
/// a frame and what it allocates on the main thread, and for the games the beat grid while ads
/// and the portal come and go around them.
/// </summary>
internal static class WholeAppBench
{
    private const int MeasuredRounds = 4;
    // A fixed count, so the measured rounds are the same rounds on any machine; it is well over
    // the time the JIT takes to finish its tiers.
    private const int WarmupRounds = 6;
    /// <summary>
    /// Seconds. A beat counts as early only below -1e-9, so rounding in the last digits of a time
    /// is not reported as an early beat.
    /// </summary>
    private const double EarlyTolerance = 1e-9;
    /// <summary>
    /// Seconds, so 1 us; it bounds both the drift within a game and the offset of its first click.
    /// </summary>
    private const double GridTolerance = 1e-6;
    /// <summary>
    /// Seconds from a game's start to its first count-in click. As a float, 0.4 is about 6e-9 away
    /// from the double 0.4, far inside GridTolerance.
    /// </summary>
    private const float CountInLead = 0.4f;

    /// <summary>
    /// A phase that gets any frames needs an entry here: Frames looks the name up while printing,
    /// so a missing one throws only after the whole measurement has run.
    /// </summary>
    private static readonly Dictionary<Phase, string> Names = new()
    {
        [Phase.StartUp] = "start-up",
        [Phase.Title] = "title, banner on",
        [Phase.Help] = "help pages",
        [Phase.Leaderboard] = "leaderboard",
        [Phase.RewardModal] = "reward modal",
        [Phase.Portal] = "reward portal",
        [Phase.Interstitial] = "interstitial",
        [Phase.Rewarded] = "rewarded video",
        [Phase.Game] = "game, banner on",
    };

    private sealed class PhaseFigures
    {
        /// <summary>
        /// Quiet and busy frames together, so its count equals QuietFrames + BusyFrames. The
        /// capacity holds about 11 simulated minutes at 60 fps before the list must grow.
        /// </summary>
        public readonly List<long> Ticks = new(40_000);
        public long QuietFrames, QuietBytes, QuietAllocFrames, QuietMax, BusyFrames, BusyBytes, BusyMax, Beats;
    }

    public static bool Frames()
    {
        using var session = new AppSession(fps: 60, seed: 11, recordBeats: false);
        var warm = Stopwatch.StartNew();
        while (session.Rounds < WarmupRounds) session.Frame();
        double warmSeconds = warm.Elapsed.TotalSeconds;
        int warmRounds = session.Rounds;
        double from = session.Now;
        // The session counts from its creation, warm-up included; these snapshots are subtracted
        // later so that the report covers the measured rounds only.
        int interstitials = session.Interstitials, rewarded = session.RewardedVideos, portals = session.PortalOpenings, games = session.Games;

        // Filled for every phase up front, so the lookup in the loop cannot miss; phases that stay
        // empty are skipped when printing.
        var figures = Enum.GetValues<Phase>().ToDictionary(p => p, _ => new PhaseFigures());
        while (session.Rounds < warmRounds + MeasuredRounds)
        {
            var f = session.Frame();
            var fig = figures[f.Phase];
            fig.Ticks.Add(f.Ticks);
            fig.Beats += f.Beats;
            // A frame with a beat is busy even if the session calls it quiet. That keeps the cost
            // of beats out of the zero-allocation check on the game.
            if (f.Quiet && f.Beats == 0)
            {
                fig.QuietFrames++;
                fig.QuietBytes += f.Bytes;
                fig.QuietMax = Math.Max(fig.QuietMax, f.Bytes);
                if (f.Bytes > 0) fig.QuietAllocFrames++;
            }
            else
            {
                fig.BusyFrames++;
                fig.BusyBytes += f.Bytes;
                fig.BusyMax = Math.Max(fig.BusyMax, f.Bytes);
            }
        }

        Console.WriteLine($"frame, whole app: {MeasuredRounds} rounds at 60 fps logical ({(session.Now - from) / 60:0.0} simulated minutes) after {warmRounds} warm-up rounds ({warmSeconds:0.0} s),");
        Console.WriteLine("  headless against the real companion server on the loopback address (its replies waited for between frames, not timed);");
        Console.WriteLine($"  {session.Games - games} games, {session.Interstitials - interstitials} interstitials, {session.RewardedVideos - rewarded} rewarded videos, " +
                          $"{session.PortalOpenings - portals} portal openings; tick + scene walk + end of frame, no drawing");
        Console.WriteLine("  quiet frames: nothing due, no press or release, no reply arriving (between beats in the game); busy frames: all others");
        Console.WriteLine("  phase               frames   median us    p99 us    max us   quiet: B/frame (frames allocating, most)   busy: B total, most in a frame, B per beat");
        foreach (var (phase, fig) in figures)
        {
            if (fig.Ticks.Count == 0) continue;
            var t = fig.Ticks.ToArray();
            // Sorted, the percentiles are plain indexes: with 1000 frames the median is t[500],
            // the 99th percentile t[990] and the maximum t[999].
            Array.Sort(t);
            // Divides all busy bytes of the phase by its beats, so busy frames without a beat
            // raise this figure too.
            string perBeat = fig.Beats > 0 ? $", {fig.BusyBytes / (double)fig.Beats:0} B/beat" : "";
            double quietMean = fig.QuietFrames > 0 ? fig.QuietBytes / (double)fig.QuietFrames : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {Names[phase],-18} {t.Length,7} {Us(t[t.Length / 2]),11:0.00} {Us(t[(int)(t.Length * 0.99)]),9:0.00} {Us(t[^1]),9:0.00}   " +
                $"{quietMean,8:0.0} ({fig.QuietAllocFrames} of {fig.QuietFrames}, {fig.QuietMax} B)   {fig.BusyBytes} B, {fig.BusyMax} B{perBeat}"));
        }

        var game = figures[Phase.Game];
        var gt = game.Ticks.ToArray();
        Array.Sort(gt);
        // Without game frames the median becomes infinite, so the speed check fails instead of
        // indexing an empty array.
        double median = gt.Length > 0 ? Us(gt[gt.Length / 2]) : double.PositiveInfinity;
        bool fast = median < 50;
        // A single byte in any quiet game frame fails this; having no quiet frames fails it as
        // well, so an empty measurement cannot pass.
        bool quietZero = game.QuietFrames > 0 && game.QuietBytes == 0;
        Console.WriteLine($"  {(fast ? "PASS" : "FAIL")} game with the banner on: under 50 us a frame (median {median:0.00} us)");
        Console.WriteLine($"  {(quietZero ? "PASS" : "FAIL")} game with the banner on: nothing allocated between beats ({game.QuietBytes} B in {game.QuietFrames} frames)");
        bool ok = fast && quietZero;
        Console.WriteLine($"frame, whole app: {(ok ? "PASS" : "FAIL")}");
        return ok;
    }

    public static bool Beats()
    {
        Console.WriteLine("beat-accuracy, whole app: 3 rounds per frame rate (title, help, leaderboard, reward modal and portal,");
        Console.WriteLine("  interstitial, rewarded video, a game with the banner on, the interstitial of its end); the beats of every game");
        Console.WriteLine("  against the ideal grid as in the game-scene figures above");
        bool ok = true;
        // The compound &= still calls SessionBeats after a failure, so all three rates are run and
        // reported.
        foreach (int fps in new[] { 30, 60, 144 }) ok &= SessionBeats(fps);
        Console.WriteLine($"beat-accuracy, whole app: {(ok ? "PASS" : "FAIL")}");
        return ok;
    }

    private static bool SessionBeats(int fps)
    {
        double frame = 1.0 / fps;
        using var session = new AppSession(fps, seed: 7, recordBeats: true);
        long frames = 0;
        while (session.Rounds < 3)
        {
            session.Frame();
            frames++;
        }
        var beats = BeatGrid.Of(session.Probe.Records!);
        // Lateness is signed, so its maximum starts at negative infinity: starting at 0 would hide
        // that every beat came slightly early. The other maxima take absolute values and can start
        // at 0.
        double maxLate = double.NegativeInfinity, sumLate = 0, maxOff = 0, maxStartOff = 0;
        int early = 0;
        foreach (var b in beats)
        {
            maxLate = Math.Max(maxLate, b.Late);
            sumLate += b.Late;
            if (b.Late < -EarlyTolerance) early++;
            maxOff = Math.Max(maxOff, Math.Abs(b.LogicalOff));
            // The other checks concern the grid's spacing; this one pins its origin. For a game
            // started at 12.0 s the first click belongs at 12.4 s: 12.4000005 passes, 12.400002
            // does not.
            if (b.FirstOfGame)
                maxStartOff = Math.Max(maxStartOff, Math.Abs(b.Record.Logical - (session.GameStarts[b.Record.Game] + CountInLead)));
        }
        bool any = beats.Length > 0;
        // Strict: at 60 fps a beat a full 16.67 ms late already fails.
        bool inFrame = any && maxLate < frame;
        bool onGrid = maxOff <= GridTolerance && maxStartOff <= GridTolerance;
        Console.WriteLine();
        Console.WriteLine($"  {fps} fps: {frames} frames ({session.Now / 60:0.0} simulated minutes), {beats.Length} beats in {session.Games} games, " +
                          $"{session.Interstitials} interstitials, {session.RewardedVideos} rewarded videos, {session.PortalOpenings} portal openings");
        if (any)
            Console.WriteLine($"    late behind the ideal beat: max {maxLate * 1000:0.000000} ms ({maxLate / frame:0.0000000} frames), mean {sumLate / beats.Length * 1000:0.000} ms; " +
                              $"early: {early}; scheduled times off the grid {maxOff:0.0e0} s; first count-in click off START + 0.4 s by {maxStartOff:0.0e0} s");
        Console.WriteLine($"    {(inFrame ? "PASS" : "FAIL")} never later than one frame");
        Console.WriteLine($"    {(early == 0 && any ? "PASS" : "FAIL")} no beat early");
        Console.WriteLine($"    {(onGrid && any ? "PASS" : "FAIL")} every game's grid starts on time and keeps it (at most 1 us off)");
        // No separate test for a session without beats is needed, since inFrame is already false
        // then.
        return inFrame && early == 0 && onGrid;
    }

    /// <summary>
    /// Expects Stopwatch ticks, not TimeSpan ticks. At a frequency of 10,000,000 per second, 500
    /// ticks give 50 us, the limit for the game's median.
    /// </summary>
    private static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
