using System.Diagnostics;
using System.Globalization;
using Quindle.Fuzz;

// The long fuzz run: every target in turn for its share of the time, failures saved with the
// seed that replays them (--target NAME --case SEED runs one case again).
int seconds = 60, seed = Environment.TickCount & 0x7FFFFFFF;
string only = null, outFolder = Path.Combine(Environment.CurrentDirectory, "fuzz-failures");
int? replay = null;
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--target": only = Value(); break;
        case "--case": replay = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--out": outFolder = Value(); break;
        default:
            Console.Error.WriteLine("usage: Quindle.Fuzz [--seconds N] [--seed S] [--target NAME] [--case SEED] [--out DIR]");
            return 2;
    }
}

await using var server = await FuzzServer.StartAsync();
var targets = new List<FuzzTarget> { new ServerRequestTarget(server) };
targets.AddRange(GameTargets.All());
if (only != null) targets = targets.Where(t => t.Name == only).ToList();
if (targets.Count == 0)
{
    Console.Error.WriteLine($"no target {only}; targets: server, {string.Join(", ", GameTargets.All().Select(t => t.Name))}");
    return 2;
}

if (replay is { } caseSeed)
{
    var result = await FuzzRunner.RunCaseAsync(targets[0], caseSeed);
    Console.WriteLine($"{targets[0].Name} case {caseSeed}: {(result.Problem ?? "ok")}\ninput: {result.Input}");
    return result.Problem == null ? 0 : 1;
}

Console.WriteLine($"fuzz: seed {seed}, {seconds} s over {targets.Count} targets; failures go to {outFolder}");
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
        string file = Path.Combine(outFolder, $"{target.Name}-{cs}.txt");
        File.WriteAllText(file, $"target {target.Name}\ncase {cs} (run seed {seed})\nreplay: dotnet run -c Release --project bench/Quindle.Fuzz -- --target {target.Name} --case {cs}\nproblem: {c.Problem}\ninput: {c.Input}\n",
            new System.Text.UTF8Encoding(false, false));
    }, caseLimit: TimeSpan.FromSeconds(30));
    anyHung |= r.Hung;
    total += r.Tried;
    failed += r.Failures.Count;
    double rate = r.Tried / Math.Max(0.001, (clock.Elapsed - started).TotalSeconds);
    Console.WriteLine($"{target.Name,-12} {r.Tried,8} inputs {rate,8:0.0}/s {r.Failures.Count,5} failures");
    if (target is ServerRequestTarget st) Console.WriteLine("    statuses: " + string.Join(", ", st.Statuses.Select(p => $"{p.Key}: {p.Value}")));
    foreach (var (cs, c) in r.Failures.Take(3)) Console.WriteLine($"    case {cs}: {FuzzRunner.Clip(c.Problem.Split('\n')[0], 200)}");
}
Console.WriteLine($"summary: seed {seed}, {total} inputs in {clock.Elapsed.TotalSeconds:0} s, {failed} failures over {targets.Count} targets");
// A hung case still holds a thread, so the process is ended rather than left to finish it.
if (anyHung) Environment.Exit(1);
return failed == 0 ? 0 : 1;
