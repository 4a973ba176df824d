/*
 * Runs and judges a test of how well heard clicks keep time, returning an exit code. Run parses
 * the options, then either hands a kept folder straight to Analyse or makes a temporary folder for
 * Measure, which starts the sound server, the recorder and the window in that order. Analyse joins
 * the window's report, the onsets found in the recording and the server's underrun log into one
 * HeardBeatAnalysis, which Print turns into figures and a verdict. The steps pass data through
 * files in the work folder, and Keep copies those under the names that a later --from run reads.
 * Due times and underruns are compared on the game's clock, while distances from a grid are in
 * samples.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quindle.Bench;

/// <summary>
/// What the player hears: the real window under Xvfb plays into a PulseAudio null sink of the
/// benchmark's own, parec records the sink's monitor, and every click's onset in the recording is
/// set against the grid of its tempo segment and against its due time. The window runs in a
/// child process (<see cref="HeardBeatWindow"/>) so that the display and the sound server are in
/// its environment before raylib opens its device.
/// </summary>
internal static class HeardBeatBench
{
    private const string Usage = "usage: heard-beat [--seconds N] [--keep DIR] [--hitch-at S] [--warmup S] [--grid-ms X] [--ci] [--from KEPT_DIR]";
    private const int MoonshotSamples = 5;
    /// <summary>
    /// Both limits apply to absolute values and both must hold. At 5 ppm the offset moves 1.5 ms
    /// over 300 s, so on a full run the 1 ms limit can fail where the slope alone passes.
    /// </summary>
    private const double DriftPpm = 5, DriftChangeMs = 1;
    // The server's debug log, each line stamped with its seconds since the server started.
    private static readonly Regex Underrun = new(@"^\(\s*([0-9.]+)\|.*(Implicit|Actual) underrun of '", RegexOptions.Compiled);

    /// <summary>
    /// Holds values with the defaults already filled in. Seconds, HitchAt and Warmup are in seconds
    /// and GridMs in milliseconds; a null Keep discards the work folder, and a non-null From means
    /// no window is started.
    /// </summary>
    private sealed record Options(double Seconds, string? Keep, double HitchAt, double Warmup, double GridMs, bool Ci, string? From);
    // The short form's game starts once the audio output has measured its latency (about 2.5 s
    // after launch), so that its few clicks are all placed; the full run starts at once.
    private const double CiWarmup = 3;
    // Seconds after the last click's due time by which it has sounded: its latency and its length, with room.
    private const double AfterLastClick = 1;

    /// <summary>
    /// Returns 0 when the verdict is PASS, 1 when the run or its measurement fails, and 2 when the
    /// arguments can't be parsed, so a caller can tell a bad command line from a bad result.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        Options o;
        try { o = Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.From != null)
        {
            // A kept run measured again, with the options given now (the grid's tolerance, --ci).
            Console.WriteLine($"heard-beat: the run kept in {o.From}, measured again");
            // The report is called clicks.json here because Keep renames report.json. The wall
            // time is NaN since nothing was run, and onsets.csv and around-onsets.txt are written
            // back into the kept folder.
            return Analyse(o, Path.Combine(o.From, "heard.raw"), Path.Combine(o.From, "clicks.json"), Path.Combine(o.From, "pulse.log"), o.From, double.NaN);
        }
        Console.WriteLine($"heard-beat: the real window under Xvfb for {o.Seconds:0} s of play, its sound into a PulseAudio null sink of its own");
        Console.WriteLine($"  ({PulseServer.Rate} Hz mono) recorded from the sink's monitor with parec; START when no game runs, a pad on each player beat");
        Console.WriteLine($"  preferring 1-2-3 lines (real pointer events into the scene), one {HeardBeatWindow.HitchSeconds * 1000:0} ms frame {o.HitchAt:0} s in, then STOP.");
        if (o.Warmup > 0) Console.WriteLine($"  the player waits {o.Warmup:0.#} s after launch before its first START (the output's start is not in this run)");
        if (o.Ci) Console.WriteLine($"  short form: judged on lost clicks and the grid ({o.GridMs:0.#} ms) only");

        // Checked before the work folder is made, so a machine without the programs fails here
        // with their names and leaves nothing behind.
        if (!Tools.Ensure(out var missing))
        {
            Console.WriteLine($"heard-beat: FAIL: {missing} not available (installed with apt-get only when run as root)");
            return 1;
        }
        var work = Directory.CreateTempSubdirectory("quindle-heard-").FullName;
        try
        {
            return Measure(o, work);
        }
        catch (PulseUnavailableException e)
        {
            Console.WriteLine($"heard-beat: FAIL: no sound server to record from: {e.Message}");
            return 1;
        }
        finally
        {
            // Runs after Measure has returned, when its sound server has been disposed, and before
            // the folder is deleted. Being in the finally block, it keeps the logs of a failed run
            // too.
            if (o.Keep != null) Keep(work, o.Keep);
            // An IOException on clean-up is swallowed so that a leftover folder doesn't replace
            // the exit code already chosen.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    private static Options Parse(IReadOnlyList<string> args)
    {
        // Null marks an option that was not given. The defaults depend on --ci, which may come
        // after the others, so they can only be filled in once the loop has ended.
        double? seconds = null, hitchAt = null, gridMs = null, warmup = null;
        string? keep = null, from = null;
        bool ci = false;
        for (int i = 0; i < args.Count; i++)
        {
            // An option's value never starts with "--": "--keep --ci" lacks the folder.
            string Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // The name is read before Next moves i on to the value; afterwards args[i] would be
            // the value itself. "-5" gets through Next, having one dash, and is refused here, as
            // are 0, NaN and infinity.
            double Positive()
            {
                string name = args[i], text = Next();
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0
                    ? v : throw new ArgumentException($"{name} takes a positive number, not '{text}'");
            }
            switch (args[i])
            {
                case "--seconds": seconds = Positive(); break;
                case "--hitch-at": hitchAt = Positive(); break;
                case "--grid-ms": gridMs = Positive(); break;
                case "--warmup": warmup = Positive(); break;
                case "--keep": keep = Path.GetFullPath(Next()); break;
                case "--ci": ci = true; break;
                case "--from": from = Path.GetFullPath(Next()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // With no other option this gives 300 s, a hitch at 150 s, no warm-up and a 1 ms grid;
        // with --ci alone, 20 s, a hitch at 10 s, 3 s of warm-up and 2 ms. A given --seconds also
        // moves the default hitch, to its half.
        double s = seconds ?? (ci ? 20 : 300);
        return new Options(s, keep, hitchAt ?? s / 2, warmup ?? (ci ? CiWarmup : 0), gridMs ?? (ci ? 2 : 1), ci, from);
    }

    /// <summary>
    /// Makes a fresh run and measures it. The recorder has to outlive the window, and the server
    /// has to outlive the recorder; the using declaration keeps the server up until this method
    /// returns.
    /// </summary>
    private static int Measure(Options o, string work)
    {
        string recording = Path.Combine(work, "heard.raw");
        using var pulse = PulseServer.Start(work);
        // Saved as a file, not just passed on, because Analyse needs it to place the log's stamps
        // on the game's clock, also when the run is measured again from a kept folder.
        File.WriteAllText(Path.Combine(work, "server-start.txt"), pulse.StartedAt.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"  sink: {pulse.SinkLine()}");
        // Started before the window, so that the first clicks are already being recorded.
        var recorder = pulse.Record(recording, Path.Combine(work, "parec.err.txt"));
        var clock = Stopwatch.StartNew();
        int code = RunWindow(o, work, pulse);
        double wall = clock.Elapsed.TotalSeconds;
        // Looked at before the recorder is stopped on purpose below. A recording that ended early
        // would otherwise make every later click count as lost.
        if (recorder.HasExited)
        {
            Console.WriteLine($"heard-beat: FAIL: parec stopped before the window closed (exit {recorder.ExitCode}): " +
                              string.Join(" | ", File.ReadLines(Path.Combine(work, "parec.err.txt")).TakeLast(3)));
            return 1;
        }
        Thread.Sleep(300); // the monitor's last block
        PulseServer.Stop(recorder);
        // Both are checked: a window can exit with 0 and leave no report, and RunWindow gives -1
        // for a window it had to kill. The last lines of its output are printed because the work
        // folder may be about to go.
        if (code != 0 || !File.Exists(Path.Combine(work, "report.json")))
        {
            Console.WriteLine($"heard-beat: FAIL: the window exited with {code}{(File.Exists(Path.Combine(work, "report.json")) ? "" : " and no report")}");
            foreach (var f in new[] { "window.err.txt", "window.out.txt" })
                foreach (var line in File.ReadLines(Path.Combine(work, f)).TakeLast(15)) Console.WriteLine($"    {line}");
            return 1;
        }
        return Analyse(o, recording, Path.Combine(work, "report.json"), pulse.LogPath, work, wall);
    }

    /// <summary>Measures a recorded run; the same for a run just made and for one kept earlier (<c>--from</c>).</summary>
    private static int Analyse(Options o, string recording, string reportPath, string pulseLog, string outDir, double wall)
    {
        var report = JsonSerializer.Deserialize<WindowReport>(File.ReadAllText(reportPath))!;
        // Looked up beside the server's log, so server-start.txt and pulse.log have to stay in one
        // folder.
        long serverStart = long.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(pulseLog)!, "server-start.txt")), CultureInfo.InvariantCulture);
        // Both values are Stopwatch ticks, so their difference over the frequency is the server's
        // start in game seconds, negative when the server started first. With a start at -2 s, a
        // log stamp of 10.5 becomes 8.5 s of game time.
        var underrunTimes = UnderrunTimes(pulseLog, (double)(serverStart - report.ClockOrigin) / Stopwatch.Frequency);
        // A stream that runs dry once the last click has sounded (the window closing) takes nothing from what is heard.
        double heardEnd = report.Clicks.Count > 0 ? report.Clicks[^1].Due + AfterLastClick : double.PositiveInfinity;
        // The limit comes from the last click in the report, so the list is taken to be in order
        // of due time. With no clicks it is infinite and nothing is removed.
        int atClose = underrunTimes.RemoveAll(t => t > heardEnd);
        if (atClose > 0) Console.WriteLine($"  ({atClose} underrun{(atClose == 1 ? "" : "s")} in the sound server's log after the last click had sounded, as the window closed: not counted)");
        if (!report.AudioReady)
        {
            Console.WriteLine("heard-beat: FAIL: the window opened no audio device (see the log kept with --keep)");
            return 1;
        }
        // Onsets are found without looking at the report; matching them to clicks is left to the
        // analysis, which is how lost clicks and stray onsets can both be counted.
        var samples = Onsets.Read(recording);
        var onsets = Onsets.Find(samples, PulseServer.Rate);
        var a = new HeardBeatAnalysis(report, onsets, underrunTimes, PulseServer.Rate, o.GridMs / 1000);
        // The verdict is held until both files are written, so a failing run leaves its evidence
        // as well.
        bool ok = Print(o, report, a, underrunTimes.Count, samples.Length, wall);
        WriteCsv(a, Path.Combine(outDir, "onsets.csv"));
        WriteWaveforms(a, samples, Path.Combine(outDir, "around-onsets.txt"));
        return ok ? 0 : 1;
    }

    /// <summary>When the server saw the game's stream run dry, in the game's logical time (<paramref name="serverStart"/> is the server's start in it).</summary>
    private static List<double> UnderrunTimes(string log, double serverStart) =>
        File.ReadLines(log).Select(l => Underrun.Match(l)).Where(m => m.Success)
            .Select(m => serverStart + double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// Starts this same program again inside xvfb-run and returns its exit code, or -1 when it
    /// overran its time and was killed. The child's report and output files land in the work
    /// folder.
    /// </summary>
    private static int RunWindow(Options o, string work, PulseServer pulse)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        // xvfb-run's -a picks a free display number, and -s hands the next argument to the X
        // server as its own options. What follows is the command to run on that display, so the
        // order matters.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1024x1024x24", self }) psi.ArgumentList.Add(a);
        // Under `dotnet Quindle.Bench.dll` the process is the host; the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(HeardBeatBench).Assembly.Location);
        // Numbers are written in the invariant culture, so a decimal comma in the machine's locale
        // can't change what the child reads.
        foreach (var a in new[] { HeardBeatWindow.Command, "--seconds", Invariant(o.Seconds), "--hitch-at", Invariant(o.HitchAt), "--warmup", Invariant(o.Warmup), "--out", work })
            psi.ArgumentList.Add(a);
        pulse.Prepare(psi);
        // Set after Prepare so that this value stands whatever Prepare put there; the work folder
        // serves when the parent has no HOME.
        psi.Environment["HOME"] = Environment.GetEnvironmentVariable("HOME") ?? work;
        // No full-screen ad waits for a close between games.
        psi.Environment["QUINDLE_AdFailures"] = "interstitial";
        using var p = Process.Start(psi)!;
        using var stdout = File.Create(Path.Combine(work, "window.out.txt"));
        using var stderr = File.Create(Path.Combine(work, "window.err.txt"));
        // Both pipes are drained while the child runs. Left unread, a full pipe would block the
        // child on a write until the time limit killed it.
        var copies = Task.WhenAll(p.StandardOutput.BaseStream.CopyToAsync(stdout), p.StandardError.BaseStream.CopyToAsync(stderr));
        // The 120 s on top of the play time cover start-up, the warm-up and closing, so a 300 s
        // run is given up after 420 s.
        if (!p.WaitForExit(TimeSpan.FromSeconds(o.Seconds + 120)))
        {
            // The process started here is xvfb-run, with the display and the window beneath it, so
            // the whole tree has to go. The wait for the copies is bounded because a process still
            // holding a pipe open would keep them from ending.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            copies.Wait(TimeSpan.FromSeconds(5));
            return -1;
        }
        // WaitForExit with a time limit doesn't wait for the redirected output to be read to its
        // end; this lets the last lines reach the files.
        copies.Wait(TimeSpan.FromSeconds(5));
        return p.ExitCode;
    }

    /// <summary>
    /// Prints the figures and returns the verdict. Mind the units: GridOff, MaxOff and Rms are in
    /// samples, while LineOff, due times and beat lengths are in seconds.
    /// </summary>
    private static bool Print(Options o, WindowReport r, HeardBeatAnalysis a, int underruns, long recorded, double wall)
    {
        int rate = a.Rate;
        var clicks = a.Clicks;
        // The timing figures below rest on these clicks only. Lost clicks have no onset to
        // measure, and those set apart would charge a disturbance to the steady beat.
        var steady = clicks.Where(c => c.Found && !c.Apart).ToList();
        // Counts neighbouring clicks of one game whose beat lengths differ, so beats of 0.5, 0.5
        // and 0.48 s make one. The step from one game to the next is not counted.
        int rises = clicks.Zip(clicks.Skip(1)).Count(p => p.First.Played.Game == p.Second.Played.Game && p.First.Played.BeatLength != p.Second.Played.BeatLength);
        // The shortest beat is the fastest tempo: 0.5 s gives 60 / 0.5 = 120 BPM. Without clicks
        // it is NaN, as Min throws on an empty list.
        float fastest = clicks.Count > 0 ? clicks.Min(c => c.Played.BeatLength) : float.NaN;
        Console.WriteLine($"  run: {r.Seconds:0.0} s of window ({r.Frames} frames), {wall:0.0} s with start-up and recording; {r.Games} games, " +
                          $"{r.Taps} pad taps, {r.StartPresses} START presses, {rises} tempo rises, fastest {60 / fastest:0} BPM; {recorded / (double)rate:0.0} s recorded");
        Console.WriteLine($"  clicks: {clicks.Count} played, {a.Found} found in the recording ({clicks.Count - a.Found} lost), " +
                          $"{a.UnmatchedOnsets} onsets that match no click");
        foreach (var c in clicks.Where(c => !c.Found).Take(10))
            Console.WriteLine($"    lost: game {c.Played.Game}, due {c.Played.Due:0.000} s, played in the frame at {c.Played.Frame:0.000} s");

        Console.WriteLine("  tempo segments (clicks at one beat length in one game, with the click closing the last beat), each against");
        Console.WriteLine("  its own least-squares grid of onset sample on beat index (split at underruns); the hitch's clicks left out:");
        Console.WriteLine("    game    BPM  clicks   period ms  (beat ms)   max off ms (samples)   RMS ms (samples)");
        // Two points always lie exactly on a fitted line and would show a meaningless error of 0,
        // so a segment needs three to be listed.
        foreach (var s in a.Segments.Where(s => s.Points >= 3))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {s.Game,4} {60 / s.BeatLength,6:0.0} {s.Points,7} {s.PeriodSamples * 1000 / rate,11:0.000}  ({s.BeatLength * 1000,8:0.000})   " +
                $"{s.MaxOff * 1000 / rate,7:0.000} ({s.MaxOff,7:0.0})      {s.Rms * 1000 / rate,7:0.000} ({s.Rms,6:0.0})"));
        var fitted = a.Segments.Where(s => s.Points >= 3).ToList();
        // A NaN GridOff marks a click without a grid; this list and the next split the steady
        // clicks between them.
        var gridded = steady.Where(c => !double.IsNaN(c.GridOff)).ToList();
        var loose = steady.Where(c => double.IsNaN(c.GridOff)).ToList();
        double gridMax = gridded.Count > 0 ? gridded.Max(c => Math.Abs(c.GridOff)) : double.NaN;
        // Offsets of 3 and -4 samples give the root of 12.5, about 3.5; the sign is lost, so early
        // and late count alike.
        double gridRms = gridded.Count > 0 ? Math.Sqrt(gridded.Average(c => c.GridOff * c.GridOff)) : double.NaN;
        // A click in a segment too short to fit has no grid of its own: it is held to the run's line instead.
        double looseMax = loose.Count > 0 ? loose.Max(c => Math.Abs(c.LineOff)) * rate : 0;
        // Math.Max returns NaN if either side is NaN, so a run without any gridded click has no
        // worst figure, and the checks below fail instead of passing on 0.
        double worst = Math.Max(gridMax, looseMax);
        Console.WriteLine($"  grids: {fitted.Count} segments of 3 or more clicks ({a.Segments.Count - fitted.Count} shorter), {gridded.Count} clicks on them: " +
                          $"max off {Ms(gridMax, rate)} ms ({gridMax:0.0} samples), RMS {Ms(gridRms, rate)} ms ({gridRms:0.0} samples)");
        if (loose.Count > 0)
            Console.WriteLine($"    {loose.Count} clicks in shorter segments, against the run's line of onset on due time: max off {Ms(looseMax, rate)} ms ({looseMax:0.0} samples)");
        PrintWorst(steady, rate);

        // Drift: the line of onset time on due time over the run, and the offset's change from the first to the last minute.
        double ppm = (a.Slope - 1) * 1e6;
        double lineMax = steady.Count > 0 ? steady.Max(c => Math.Abs(c.LineOff)) : double.NaN;
        double lineRms = steady.Count > 0 ? Math.Sqrt(steady.Average(c => c.LineOff * c.LineOff)) : double.NaN;
        // Takes the first and last steady clicks as the earliest and latest, so it relies on the
        // clicks being in order of due time.
        double start = steady.Count > 0 ? steady[0].Played.Due : 0, end = steady.Count > 0 ? steady[^1].Played.Due : 0;
        // In a run shorter than a minute this window and the next both hold every steady click, so
        // the change comes out as 0; only a longer run tells anything here.
        var firstMinute = steady.Where(c => c.Played.Due < start + 60).Select(c => a.OnsetSeconds(c) - c.Played.Due).ToList();
        var lastMinute = steady.Where(c => c.Played.Due > end - 60).Select(c => a.OnsetSeconds(c) - c.Played.Due).ToList();
        double change = firstMinute.Count > 0 && lastMinute.Count > 0 ? lastMinute.Average() - firstMinute.Average() : double.NaN;
        Console.WriteLine($"  offset from due time to heard onset, over {end - start:0.0} s: slope of onset on due time {ppm:+0.00;-0.00} ppm; " +
                          $"off that line max {lineMax * 1000:0.000} ms, RMS {lineRms * 1000:0.000} ms;");
        Console.WriteLine($"    mean offset in the last minute minus the first ({lastMinute.Count} and {firstMinute.Count} clicks): {change * 1000:+0.000;-0.000} ms");
        if (r.Mixer is { } m)
        {
            Console.WriteLine("  audio output's figures: " + string.Join(", ", m.Select(kv => $"{kv.Key} {Figure(kv.Key, kv.Value)}")));
        }
        else Console.WriteLine("  output latency: not known (the audio output reports no figures)");
        // Null means that the output reported no count, which is kept apart from a reported 0:
        // only a real count is printed beside the server's.
        int? outputUnderruns = r.Mixer != null && r.Mixer.TryGetValue("Underruns", out var u) ? (int)u : null;
        Console.WriteLine($"  underruns: {underruns} in the sound server's log for the game's stream" +
                          (underruns > 0 ? $" (at {string.Join(", ", a.Underruns.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))} s of the game's clock; " +
                                           $"the grids are split there and {a.Clicks.Count(c => c.AtUnderrun)} clicks within {HeardBeatAnalysis.UnderrunMargin * 1000:0} ms of one are left out)" : "") +
                          (outputUnderruns is { } counted ? $", {counted} counted by the output" +
                           (counted != underruns ? " (the output's own guess from its device's requests; the server's log is what happened)" : "") : ""));
        PrintHitch(r, a);

        // At least one click is required, since a run that played nothing would otherwise pass
        // with 0 lost of 0.
        bool noLoss = clicks.Count > 0 && a.Found == clicks.Count;
        // The tolerance is turned into samples to match worst: 2 ms at 48000 Hz is 96 samples.
        bool onGrid = gridded.Count > 0 && worst <= o.GridMs / 1000 * rate;
        bool moonshot = gridded.Count > 0 && worst <= MoonshotSamples;
        // Comparisons with NaN are false, so a run whose drift couldn't be worked out fails this
        // check.
        bool noDrift = Math.Abs(ppm) <= DriftPpm && Math.Abs(change) * 1000 <= DriftChangeMs;
        bool noUnderrun = underruns == 0;
        Console.WriteLine($"  {Verdict(noLoss)} no click lost ({clicks.Count - a.Found} of {clicks.Count})");
        Console.WriteLine($"  {Verdict(onGrid)} every click within {o.GridMs:0.#} ms of its grid (max {Ms(worst, rate)} ms, {worst:0.0} samples)");
        Console.WriteLine($"  {Verdict(moonshot)} moonshot, informational: every click within {MoonshotSamples} samples of its grid at {rate} Hz (max {worst:0.0})");
        string drift = $"no drift: slope within {DriftPpm:0} ppm ({ppm:+0.00;-0.00}) and the offset's change from the first to the last minute within {DriftChangeMs:0} ms ({change * 1000:+0.000;-0.000})";
        string under = $"no underrun in the sound server's log ({underruns})";
        Console.WriteLine(o.Ci ? $"  {Verdict(noDrift)} (not judged in the short form) {drift}" : $"  {Verdict(noDrift)} {drift}");
        Console.WriteLine(o.Ci ? $"  {Verdict(noUnderrun)} (not judged in the short form) {under}" : $"  {Verdict(noUnderrun)} {under}");
        // && binds tighter than ||, so the short form skips both drift and underruns, while the
        // full form needs both. The moonshot never enters the verdict.
        bool ok = noLoss && onGrid && (o.Ci || noDrift && noUnderrun);
        Console.WriteLine($"heard-beat: {Verdict(ok)}");
        return ok;
    }

    /// <summary>The clicks furthest off their grids, with how late their frames noticed them: what to look at first.</summary>
    private static void PrintWorst(List<HeardClick> steady, int rate)
    {
        // A click without a grid is ranked by its distance from the run's line, turned from
        // seconds into samples so that both kinds sort on one scale.
        var worst = steady.OrderByDescending(c => double.IsNaN(c.GridOff) ? Math.Abs(c.LineOff) * rate : Math.Abs(c.GridOff)).Take(5).ToList();
        if (worst.Count == 0) return;
        Console.WriteLine("    furthest off:  game      due s   noticed late ms   off its grid samples (ms)   off the run's line ms");
        foreach (var c in worst)
        {
            string grid = double.IsNaN(c.GridOff) ? "(no grid)" : $"{c.GridOff,8:0.0} ({c.GridOff * 1000 / rate:0.000})";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"                  {c.Played.Game,4} {c.Played.Due,10:0.000} {(c.Played.Frame - c.Played.Due) * 1000,17:0.0}   {grid,25}   {c.LineOff * 1000,21:0.000}"));
        }
    }

    private static void PrintHitch(WindowReport r, HeardBeatAnalysis a)
    {
        // Both ends are needed to measure the hitch; if either is null, there is nothing to show.
        if (r.HitchFrom is not { } from || r.HitchTo is not { } to)
        {
            Console.WriteLine("  hitch: none placed (no game was running with a beat due at the chosen time)");
            return;
        }
        var apart = a.Clicks.Where(c => c.Apart).ToList();
        Console.WriteLine($"  hitch: the frame at {from:0.000} s slept; the next frame came at {to:0.000} s ({(to - from) * 1000:0.0} ms); " +
                          $"{apart.Count(c => c.InHitch)} clicks due inside it, {apart.Count(c => c.AfterHitch)} after it before the grid was met again (left out above):");
        Console.WriteLine("       due s   played in frame s   heard off the run's line ms");
        // Reaches beyond the hitch on both sides and takes all clicks there, lost ones too, so
        // that the table shows the beat before, during and after it.
        foreach (var c in a.Clicks.Where(c => c.Played.Due > from - 1.3 && c.Played.Due < to + 1.5))
        {
            string heard = c.Found ? (c.LineOff * 1000).ToString("0.000", CultureInfo.InvariantCulture) : "not heard";
            string mark = c.InHitch ? "   <- due inside the hitch" : c.AfterHitch ? "   <- after it, off the grid" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {c.Played.Due,9:0.000} {c.Played.Frame,12:0.000}        {heard,12}{mark}"));
        }
    }

    private static void WriteCsv(HeardBeatAnalysis a, string path)
    {
        var sb = new StringBuilder("click,game,clip,due_s,frame_s,beat_ms,onset_sample,onset_s,off_line_ms,off_grid_samples,apart\n");
        for (int i = 0; i < a.Clicks.Count; i++)
        {
            var c = a.Clicks[i];
            // The values must stay in the order of the header above. A lost click keeps its row,
            // with -1 as its sample and NaN as its time, and the last column names only the hitch
            // as a reason.
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{i},{c.Played.Game},{c.Played.Clip},{c.Played.Due:0.000000},{c.Played.Frame:0.000000},{c.Played.BeatLength * 1000:0.0000}," +
                $"{(c.Found ? c.Onset : -1)},{(c.Found ? a.OnsetSeconds(c) : double.NaN):0.000000},{c.LineOff * 1000:0.000},{c.GridOff:0.00}," +
                $"{(c.InHitch ? "in-hitch" : c.AfterHitch ? "after-hitch" : "")}"));
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>The samples around the first onsets, to see by eye that each is a click's first sample.</summary>
    private static void WriteWaveforms(HeardBeatAnalysis a, short[] samples, string path)
    {
        var sb = new StringBuilder("onset sample: the 8 samples before it | it and the 11 after\n");
        foreach (var c in a.Clicks.Where(c => c.Found).Take(12))
        {
            long o = c.Onset;
            // The end is exclusive, and positions outside the recording are dropped: for an onset
            // at sample 3, the range from -5 to 3 shows only samples 0 to 2.
            string Range(long from, long to) => string.Join(' ', Enumerable.Range(0, (int)(to - from)).Select(k => from + k)
                .Where(k => k >= 0 && k < samples.Length).Select(k => samples[k].ToString(CultureInfo.InvariantCulture)));
            sb.AppendLine($"{o} ({c.Played.Clip}): {Range(o - 8, o)} | {Range(o, o + 12)}");
        }
        File.WriteAllText(path, sb.ToString());
    }

    private static void Keep(string work, string keep)
    {
        Directory.CreateDirectory(keep);
        // Each pair is the name in the work folder and the name when kept. Run and Analyse open
        // heard.raw, clicks.json, pulse.log and server-start.txt by their kept names, so a change
        // here has to be made there too.
        foreach (var (from, to) in new[]
        {
            ("heard.raw", "heard.raw"), ("onsets.csv", "onsets.csv"), ("around-onsets.txt", "around-onsets.txt"), ("report.json", "clicks.json"),
            ("pulse.log", "pulse.log"), ("server-start.txt", "server-start.txt"), ("parec.err.txt", "parec.err.txt"), ("window.out.txt", "window.out.txt"), ("window.err.txt", "window.err.txt"), ("data/log.txt", "game.log"),
        })
        {
            var source = Path.Combine(work, from);
            // Files that don't exist are passed over, because a run that failed early has not
            // written all of them.
            if (File.Exists(source)) File.Copy(source, Path.Combine(keep, to), overwrite: true);
        }
        Console.WriteLine($"  kept in {keep}: the recording (heard.raw, s16le mono {PulseServer.Rate} Hz), onsets.csv, around-onsets.txt, " +
                          "clicks.json, the game's and the sound server's logs");
    }

    /// <summary>
    /// Figures whose names end in "Latency" are taken as seconds and shown in milliseconds, so
    /// 0.0235 prints as 23.500 ms; others print as plain numbers.
    /// </summary>
    private static string Figure(string name, double value) =>
        name.EndsWith("Latency", StringComparison.Ordinal) ? $"{value * 1000:0.000} ms" : value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Ms(double samples, int rate) => (samples * 1000 / rate).ToString("0.000", CultureInfo.InvariantCulture);
    private static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Verdict(bool ok) => ok ? "PASS" : "FAIL";

    /// <summary>The programs the benchmark runs, installed with apt-get when missing and run as root.</summary>
    private static class Tools
    {
        /// <summary>
        /// Commands and packages are listed apart because their names differ: parec and pactl come
        /// with pulseaudio-utils.
        /// </summary>
        private static readonly string[] Commands = ["xvfb-run", "xauth", "pulseaudio", "parec", "pactl"];
        private const string Packages = "xvfb xauth pulseaudio pulseaudio-utils";

        /// <summary>
        /// Returns true when every command can be found, and otherwise names the absent ones in
        /// missing.
        /// </summary>
        public static bool Ensure(out string missing)
        {
            missing = string.Join(", ", Commands.Where(c => !Found(c)));
            if (missing.Length == 0) return true;
            if (geteuid() == 0 && Found("apt-get"))
            {
                Console.WriteLine($"  installing {Packages}");
                // The exit code is ignored and the output discarded; looking for the commands
                // again below decides whether the installation worked.
                Shell($"(apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq {Packages}) >/dev/null 2>&1");
            }
            missing = string.Join(", ", Commands.Where(c => !Found(c)));
            return missing.Length == 0;
        }

        /// <summary>
        /// "command" is built into the shell and not a program of its own, so the lookup goes
        /// through bash, which exits with 0 when it finds the name.
        /// </summary>
        private static bool Found(string command) => Shell($"command -v {command} >/dev/null 2>&1") == 0;

        /// <summary>
        /// The line is passed as one argument and bash interprets it, which the redirections and
        /// &amp;&amp; in the callers' lines depend on.
        /// </summary>
        private static int Shell(string line)
        {
            using var p = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", line } })!;
            p.WaitForExit();
            return p.ExitCode;
        }

        [DllImport("libc")]
        private static extern uint geteuid();
    }
}
