/*
 * Reads the options, starts one fuzz server, then gives the targets equal slices of the run's time
 * one after another, saving failures as text files that hold the command to replay them. With
 * --case it runs a single case instead and prints its input. The exit code is 0 when no case
 * failed, 1 when one failed or hung, and 2 for bad options or an unknown target.
 */
using System.Diagnostics;
using System.Globalization;
using Quindle.Fuzz;

// The long fuzz run: every target in turn for its share of the time, failures saved with the
// seed that replays them (--target NAME --case SEED runs one case again).
int seconds = 60, seed = Environment.TickCount & 0x7FFFFFFF;
string only = null, outFolder = Path.Combine(Environment.CurrentDirectory, "fuzz-failures");
int? replay = null;
const string Usage = """
    usage: dotnet run -c Release --project bench/Quindle.Fuzz -- [options]
      --seconds N     the whole run's length, shared by the targets (default 60)
      --seed S        the run's seed, 0 or more (default: from the clock)
      --target NAME   that target only: server or one of the game's (an unknown name lists them)
      --case SEED     with --target, runs that one case again
      --out DIR       where failures are saved (default ./fuzz-failures)
      --help, --version
    """;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // An option's value never starts with "--": "--out --seed 1" lacks the folder.
        string Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
            ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        int Number(int least)
        {
            // The name is read before Value moves i on to the option's value, so the error message
            // names the option.
            string name = args[i], text = Value();
            // NumberStyles.None takes digits alone, so a sign or a space is refused, and so is
            // 3000000000, which does not fit an int.
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= least
                ? n : throw new ArgumentException($"{name} takes a whole number from {least}, not \"{text}\"");
        }
        switch (args[i])
        {
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            case "--version": Console.WriteLine(Quindle.Server.Cli.OperatorCli.VersionLine(typeof(FuzzRunner).Assembly)); return 0;
            case "--seconds": seconds = Number(1); break;
            case "--seed": seed = Number(0); break;
            case "--target": only = Value(); break;
            case "--case": replay = Number(0); break;
            case "--out": outFolder = Path.GetFullPath(Value()); break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"fuzz: {e.Message}");
    Console.Error.WriteLine(Usage);
    return 2;
}

await using var server = await FuzzServer.StartAsync();
var targets = new List<FuzzTarget> { new ServerRequestTarget(server) };
targets.AddRange(GameTargets.All());
// The name must match exactly, case included; no match leaves the list empty.
if (only != null) targets = targets.Where(t => t.Name == only).ToList();
if (targets.Count == 0)
{
    Console.Error.WriteLine($"no target {only}; targets: server, {string.Join(", ", GameTargets.All().Select(t => t.Name))}");
    return 2;
}

// With --target the filter has left the named target at index 0; without it, index 0 is the server
// target.
if (replay is { } caseSeed)
{
    var result = await FuzzRunner.RunCaseAsync(targets[0], caseSeed);
    Console.WriteLine($"{targets[0].Name} case {caseSeed}: {(result.Problem ?? "ok")}\ninput: {result.Input}");
    return result.Problem == null ? 0 : 1;
}

Console.WriteLine($"fuzz: seed {seed}, {seconds} s over {targets.Count} targets; failures go to {outFolder}");
// The cast keeps the fraction: 60 s over 7 targets is about 8.57 s each, where whole-number
// division would give 8.
var share = TimeSpan.FromSeconds((double)seconds / targets.Count);
int total = 0, failed = 0;
bool anyHung = false;
var clock = Stopwatch.StartNew();
foreach (var target in targets)
{
    var started = clock.Elapsed;
    var r = await FuzzRunner.RunAsync(target, seed, int.MaxValue, share, (cs, c) =>
    {
        Directory.CreateDirectory(outFolder);
        // Named by target and case seed, so meeting the same case again overwrites its file.
        string file = Path.Combine(outFolder, $"{target.Name}-{cs}.txt");
        // Mutated text can hold unpaired surrogates. This encoding writes a replacement character
        // for them, where a strict one would throw and lose the report.
        File.WriteAllText(file, $"target {target.Name}\ncase {cs} (run seed {seed})\nreplay: dotnet run -c Release --project bench/Quindle.Fuzz -- --target {target.Name} --case {cs}\nproblem: {c.Problem}\ninput: {c.Input}\n",
            new System.Text.UTF8Encoding(false, false));
    }, caseLimit: TimeSpan.FromSeconds(30));
    anyHung |= r.Hung;
    total += r.Tried;
    failed += r.Failures.Count;
    // The floor of 0.001 s keeps the division from giving infinity when a target returns at once.
    double rate = r.Tried / Math.Max(0.001, (clock.Elapsed - started).TotalSeconds);
    Console.WriteLine($"{target.Name,-12} {r.Tried,8} inputs {rate,8:0.0}/s {r.Failures.Count,5} failures");
    if (target is ServerRequestTarget st) Console.WriteLine("    statuses: " + string.Join(", ", st.Statuses.Select(p => $"{p.Key}: {p.Value}")));
    // The console gets three cases at most and the first line of each; the saved files hold the
    // whole problem.
    foreach (var (cs, c) in r.Failures.Take(3)) Console.WriteLine($"    case {cs}: {FuzzRunner.Clip(c.Problem.Split('\n')[0], 200)}");
}
Console.WriteLine($"summary: seed {seed}, {total} inputs in {clock.Elapsed.TotalSeconds:0} s, {failed} failures over {targets.Count} targets");
// A hung case still holds a thread, so the process is ended rather than left to finish it.
if (anyHung) Environment.Exit(1);
return failed == 0 ? 0 : 1;
