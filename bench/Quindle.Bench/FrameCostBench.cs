/*
 * Measures the time and allocation of game.RunFrame over a long scripted play and turns them into
 * three pass marks. A warm-up through BenchGame.Frame comes first; the measured loop then makes
 * the same three calls itself, BeforeFrame, RunFrame and AfterFrame, so that the readings enclose
 * only the middle one. Bytes are sorted by what the frame carried, while every measured frame's
 * ticks go into one array for the percentiles.
 */
using System.Diagnostics;
using Quindle.Engine;
using Quindle.Game;

namespace Quindle.Bench;

/// <summary>
/// The steady cost of one frame of the game scene without drawing (input, updates, sequences,
/// tweens, the scene walk into a reused list), and what it allocates: nothing in frames between
/// beats, little per beat.
/// </summary>
internal static class FrameCostBench
{
    private const int Fps = 60;
    private const int MeasuredFrames = 100_000;
    private const int MinWarmupFrames = 30_000;
    private const double MinWarmupSeconds = 1.5; // lets the JIT finish its tiers
    private const int Seed = 11;

    public static bool Run()
    {
        // Without recording, the probe only counts beats, so a growing record list adds no bytes
        // to beat frames.
        var game = new BenchGame(Seed, recordBeats: false);
        var clock = FrameClock.FixedFrame(Fps);
        long warmupFrames = 0;
        var warm = Stopwatch.StartNew();
        // Runs until both minimums are met: a fast machine reaches 30,000 frames early and goes on
        // until 1.5 s have passed.
        for (; warmupFrames < MinWarmupFrames || warm.Elapsed.TotalSeconds < MinWarmupSeconds; warmupFrames++)
        {
            clock.Step(game.Scene);
            game.Frame(clock.Now);
        }

        var ticks = new long[MeasuredFrames];
        long quietFrames = 0, quietBytes = 0, quietMax = 0, quietAllocFrames = 0, quietMoves = 0, quietMoveBytes = 0;
        long beatFrameBytes = 0, inputFrameBytes = 0, otherBytes = 0, busyMax = 0;
        // Taken after the warm-up, so its beats, games and frames drop out of the differences
        // below.
        long beats0 = game.Probe.Beats, games0 = game.Games, inGame0 = game.InGameFrames;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            clock.Step(game.Scene);
            double t = clock.Now;
            game.Player.BeforeFrame();
            // Between beats: nothing timed falls due in this frame and no press or release arrives.
            bool quiet = !game.Player.InputQueued && !(game.Scene.NextDueTime() <= t);
            long beatsBefore = game.Probe.Beats;

            // The byte readings sit outside the timestamps, so their own cost is not timed. They
            // count only this thread's allocations.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            game.RunFrame(t);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;

            game.AfterFrame(t);
            ticks[i] = t1 - t0;
            if (quiet)
            {
                quietFrames++;
                quietBytes += bytes;
                quietMax = Math.Max(quietMax, bytes);
                if (bytes > 0) quietAllocFrames++;
                if (game.Player.Moved) { quietMoves++; quietMoveBytes += bytes; }
                continue;
            }
            busyMax = Math.Max(busyMax, bytes);
            // The order decides a frame that fits two kinds: a beat start with a press counts
            // under beats alone, so no bytes are added twice.
            if (game.Probe.Beats > beatsBefore) beatFrameBytes += bytes;
            else if (game.Player.InputQueued) inputFrameBytes += bytes;
            else otherBytes += bytes;
        }
        long beats = game.Probe.Beats - beats0;
        long busyBytes = beatFrameBytes + inputFrameBytes + otherBytes;

        // Sorting gives up frame order for rank: index 50,000 is the median, 99,000 the p99 and
        // the last the maximum.
        Array.Sort(ticks);
        double Us(long tk) => tk * 1e6 / Stopwatch.Frequency;
        double median = Us(ticks[MeasuredFrames / 2]);
        double p99 = Us(ticks[(int)(MeasuredFrames * 0.99)]);
        // The bytes of all busy frames are shared out over the beats, and quiet frames are left
        // out. A run without beats gives infinity, which fails the 1,024 B limit.
        double perBeat = beats > 0 ? (double)busyBytes / beats : double.PositiveInfinity;

        Console.WriteLine($"frame: {MeasuredFrames} frames at {Fps} fps logical ({MeasuredFrames / (double)Fps / 60:0.0} simulated minutes) " +
                          $"after {warmupFrames} warm-up frames; tick + scene walk + end of frame, no drawing");
        Console.WriteLine($"  {beats} beats in {game.Games - games0} games started; " +
                          $"{100.0 * (game.InGameFrames - inGame0) / MeasuredFrames:0.0}% of frames inside a game");
        Console.WriteLine($"  cost of a frame: median {median:0.00} us, p99 {p99:0.00} us, max {Us(ticks[^1]):0.00} us");
        Console.WriteLine($"  allocated in frames between beats (nothing due, no press or release): {quietBytes} B in {quietFrames} frames " +
                          $"({quietAllocFrames} frames allocated, the most {quietMax} B; {quietMoves} of them with a pointer move, {quietMoveBytes} B)");
        Console.WriteLine($"  allocated per beat: {perBeat:0} B (all other frames: {busyBytes} B over {beats} beats; " +
                          $"beat-start frames {beatFrameBytes} B, press and release frames {inputFrameBytes} B, " +
                          $"half beats, clears, tween ends, game ends {otherBytes} B; the most in one frame {busyMax} B)");

        // The 999 frames ranked above p99 may take 50 us or more without failing this.
        bool fast = p99 < 50;
        bool quietZero = quietBytes == 0;
        bool beatSmall = perBeat < 1024;
        Console.WriteLine($"  {(fast ? "PASS" : "FAIL")} under 50 us a frame (p99 {p99:0.00} us)");
        Console.WriteLine($"  {(quietZero ? "PASS" : "FAIL")} nothing allocated between beats ({quietBytes} B)");
        Console.WriteLine($"  {(beatSmall ? "PASS" : "FAIL")} under 1 KB per beat ({perBeat:0} B)");
        bool ok = fast && quietZero && beatSmall;
        Console.WriteLine($"frame: {(ok ? "PASS" : "FAIL")}");
        return ok;
    }
}
