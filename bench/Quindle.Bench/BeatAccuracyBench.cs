/*
 * Plays the headless game at fixed frame rates and judges each recorded beat against a grid worked
 * out from the records alone. Run calls Steady for three rates and Hitch once; both build a
 * BenchGame, step a FrameClock, pass its time to game.Frame and hand the probe's records to
 * BeatGrid.Of, then reduce the result to a verdict. The runs must go one after another, because
 * each BenchGame replaces the static Rng.Current and AppConfig.Current.
 */
using System.Globalization;
using Quindle.Engine;
using Quindle.Game;

namespace Quindle.Bench;

/// <summary>
/// Ten simulated minutes of play at 30, 60 and 144 frames per second, each beat's start frame
/// against the ideal grid; then one 250 ms frame in a separate run, to see the beats catch up.
/// </summary>
internal static class BeatAccuracyBench
{
    private const double RunSeconds = 600;
    private const int Seed = 7;
    /// <summary>Earlier than this counts as early; below it is the rounding of sums of doubles.</summary>
    private const double EarlyTolerance = 1e-9;
    /// <summary>How far a scheduled beat time may sit off the ideal grid (rounding only).</summary>
    private const double GridTolerance = 1e-6;
    /// <summary>
    /// At 60 fps this spans 15 ordinary frames.
    /// </summary>
    private const double HitchSeconds = 0.25;
    /// <summary>The start sequence's wait from the START release to its first count-in click.</summary>
    private const float CountInLead = 0.4f;

    public static bool Run()
    {
        Console.WriteLine("beat-accuracy: 10 simulated minutes per frame rate; frame n runs at exactly n/fps s;");
        Console.WriteLine("  a scripted player taps a pad each player beat and restarts every ended game.");
        Console.WriteLine("  late = start frame's time - ideal beat; ideal grid per game: its first count-in click,");
        Console.WriteLine("  then + the beat length in force at each beat (GmMng.ClapTime, which rises with the tempo).");
        bool ok = true;
        // The &= operator evaluates its right side even when ok is already false, so a failure at
        // 30 fps still leaves the other rates and the hitch run reported.
        foreach (int fps in new[] { 30, 60, 144 }) ok &= Steady(fps);
        ok &= Hitch(60);
        Console.WriteLine($"beat-accuracy: {(ok ? "PASS" : "FAIL")}");
        return ok;
    }

    private static bool Steady(int fps)
    {
        double frame = 1.0 / fps;
        var game = new BenchGame(Seed, recordBeats: true);
        long frames = (long)Math.Round(RunSeconds * fps);
        var clock = FrameClock.FixedFrame(fps);
        for (long n = 1; n <= frames; n++)
        {
            clock.Step(game.Scene);
            game.Frame(clock.Now);
        }
        var beats = BeatGrid.Of(game.Probe.Records!);

        // maxLate starts below any real value so the first beat sets worst even when it is early;
        // the other maxima start at 0, so an early beat cannot pull them below it.
        double maxLate = double.NegativeInfinity, sumLate = 0, maxFirst = 0, maxTenth = 0, maxOff = 0, maxStartOff = 0;
        int early = 0, tempoChanges = 0, worst = 0, inFirst = 0, inTenth = 0, gameStart = 0, worstInGame = 0;
        float shortest = float.MaxValue;
        for (int i = 0; i < beats.Length; i++)
        {
            var b = beats[i];
            double late = b.Late;
            if (b.FirstOfGame) gameStart = i;
            // worst indexes the whole run, while worstInGame counts from 1 within its game: with
            // gameStart 40, a latest beat at index 42 is beat 3.
            if (late > maxLate) (maxLate, worst, worstInGame) = (late, i, i - gameStart + 1);
            sumLate += late;
            if (late < -EarlyTolerance) early++;
            // Beats are put in a minute by ideal time, not by start frame, so lateness cannot move
            // one across the boundary.
            if (b.Ideal < 60) { maxFirst = Math.Max(maxFirst, late); inFirst++; }
            if (b.Ideal >= RunSeconds - 60) { maxTenth = Math.Max(maxTenth, late); inTenth++; }
            maxOff = Math.Max(maxOff, Math.Abs(b.LogicalOff));
            shortest = Math.Min(shortest, b.Record.BeatLength);
            // A game's first beat has LogicalOff 0 by construction, since the grid starts at it,
            // so its time is checked against the START release instead. Leaving it out of the
            // tempo count also guarantees that beats[i - 1] exists and belongs to the same game.
            if (b.FirstOfGame)
                maxStartOff = Math.Max(maxStartOff, Math.Abs(b.Record.Logical - (game.GameStarts[b.Record.Game] + CountInLead)));
            else if (b.Record.BeatLength != beats[i - 1].Record.BeatLength) tempoChanges++;
        }
        double meanLate = sumLate / beats.Length;

        Console.WriteLine();
        Console.WriteLine($"  {fps} fps (frame {Ms(frame)} ms): {beats.Length} beats in {game.Games} games, " +
                          $"{tempoChanges} tempo rises, fastest {60 / shortest:0} BPM; {game.Player.Taps} taps, {game.Player.StartPresses} START presses");
        Console.WriteLine($"    late behind the ideal beat: max {maxLate * 1000:0.000000} ms ({maxLate / frame:0.0000000} frames), " +
                          $"mean {Ms(meanLate)} ms ({meanLate / frame:0.000} frames)");
        Console.WriteLine($"      the latest: beat {worstInGame} of game {beats[worst].Record.Game}, ideal {beats[worst].Ideal:0.000000} s, " +
                          $"started in the frame at {beats[worst].Record.Frame:0.000000} s");
        Console.WriteLine($"    early (by more than 1 ns): {early} beats");
        Console.WriteLine($"    max late in the first minute {Ms(maxFirst)} ms ({inFirst} beats), " +
                          $"in the tenth minute {Ms(maxTenth)} ms ({inTenth} beats)");

        // Strictly under a frame: a beat a whole frame late would have waited one frame past its due frame.
        bool inFrame = maxLate < frame;
        bool noEarly = early == 0;
        // Lateness depends on where a beat falls between two frames, so the maxima of two minutes
        // may differ by up to a frame without drift; scheduled times are free of that rounding and
        // get the tighter limit.
        bool noDrift = maxTenth <= maxFirst + frame && maxOff <= GridTolerance;
        bool onTimeStart = maxStartOff <= GridTolerance;
        Console.WriteLine($"    {Verdict(inFrame)} never later than one frame: max {maxLate / frame:0.0000000} frames (goal: under 1)");
        Console.WriteLine($"    {Verdict(noEarly)} no beat early");
        Console.WriteLine($"    {Verdict(noDrift)} no drift: tenth-minute max late {Ms(maxTenth)} ms (goal: at most first-minute max + 1 frame = " +
                          $"{Ms(maxFirst + frame)} ms), and scheduled beat times off the grid {maxOff:0.0e0} s (goal: at most 1 us)");
        Console.WriteLine($"    {Verdict(onTimeStart)} every game's grid starts on time: first count-in click off START release + 0.4 s by {maxStartOff:0.0e0} s (goal: at most 1 us)");
        return inFrame && noEarly && noDrift && onTimeStart;
    }

    private static bool Hitch(int fps)
    {
        double frame = 1.0 / fps;
        var game = new BenchGame(Seed, recordBeats: true);
        var records = game.Probe.Records!;
        var clock = FrameClock.FixedFrame(fps);
        // NaN means the hitch has not been placed. Comparisons with NaN are false, so a run that
        // does not place it prints no rows, counts no beats inside or after, and fails.
        double t = 0, hitchFrom = double.NaN, hitchTo = double.NaN;
        while (t < 120)
        {
            clock.Step(game.Scene);
            // Once a minute in, put the hitch over the next beat start of a running beat loop;
            // the frames after it keep the frame length from there.
            if (double.IsNaN(hitchFrom) && t >= 60 && records.Count > 0 && records[^1].Game == game.Games)
            {
                // Predicts the next beat from the last recorded one. With t at 61.00 and due at
                // 61.12, the gap of 0.12 fits and the frame lands at 61.25, 0.13 s after the beat;
                // a gap outside the limits is tried again on the next pass.
                double due = records[^1].Logical + GmMng.ClapTime;
                if (due - t > 0.05 && due - t < HitchSeconds - 0.05)
                {
                    // Overrides the time Step has just set; t still holds the previous frame's
                    // time, so the long frame is measured from there.
                    clock.Now = t + HitchSeconds;
                    (hitchFrom, hitchTo) = (t, clock.Now);
                }
            }
            game.Frame(clock.Now);
            t = clock.Now;
        }
        var beats = BeatGrid.Of(records);

        Console.WriteLine();
        Console.WriteLine($"  hitch at {fps} fps: one {HitchSeconds * 1000:0} ms frame, from {hitchFrom:0.0000} s to {hitchTo:0.0000} s, in a 120 s run");
        Console.WriteLine("       ideal s    frame s    late ms");
        foreach (var b in beats)
            if (b.Ideal > hitchFrom - 1.3 && b.Ideal < hitchTo + 2)
                Console.WriteLine($"    {b.Ideal,10:0.0000} {b.Record.Frame,10:0.0000} {Ms(b.Late),10}" +
                                  (b.Ideal > hitchFrom && b.Ideal <= hitchTo ? "   <- due inside the hitch" : ""));

        int inside = 0, after = 0, early = 0;
        double maxAfter = 0, maxOff = 0, maxInside = 0;
        foreach (var b in beats)
        {
            if (b.Late < -EarlyTolerance) early++;
            maxOff = Math.Max(maxOff, Math.Abs(b.LogicalOff));
            // A beat due exactly at hitchTo counts as inside, as the hitch frame can still start
            // it. maxInside is only printed; the one-frame limit applies to maxAfter.
            if (b.Ideal > hitchFrom && b.Ideal <= hitchTo) { inside++; maxInside = Math.Max(maxInside, b.Late); }
            else if (b.Ideal > hitchTo) { after++; maxAfter = Math.Max(maxAfter, b.Late); }
        }
        // Both counts must be above 0, or maxima left at 0 would pass with nothing measured.
        bool ok = !double.IsNaN(hitchFrom) && inside > 0 && after > 0 && maxAfter < frame && early == 0 && maxOff <= GridTolerance;
        Console.WriteLine($"    beats due inside the hitch: {inside}, late {Ms(maxInside)} ms (they start in the hitch frame)");
        Console.WriteLine($"    beats after the hitch: {after}, max late {maxAfter * 1000:0.000000} ms ({maxAfter / frame:0.0000000} frames); " +
                          $"early: {early}; scheduled times off the grid: max {maxOff:0.0e0} s");
        Console.WriteLine($"    {Verdict(ok)} the beats catch up: every beat after the hitch within one frame of the grid, none early, no beat lost");
        return ok;
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.000", CultureInfo.InvariantCulture);
    private static string Verdict(bool ok) => ok ? "PASS" : "FAIL";
}
