/*
 * Runs the load benchmark from the command line: it reads the options, measures the constant-reply
 * host, the start-up chain and the reward service, and ends with a table of the figures. A given
 * PostgreSQL database is probed before anything is measured. Each pair of part and database gets a
 * fresh Deployment; the chain goes through Load.AlternatingAsync beside the ceiling, the rewards
 * through RewardBench. Results meet in summary, for the table, and in allPass, which decides the
 * exit code. The ceiling's host and clients are shared by the chain parts, so those clients are
 * disposed only after the last part.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Quindle.LoadBench;
using Quindle.Server.Storage;

// Exit code 0 when every goal and check passes, 1 when one fails, 2 for bad options.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above serves threads without a culture of their own; this sets the thread already
// running, so the figures print with a decimal point on any machine.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// Looked for before TryParse, which takes arguments in pairs and would ask these switches for a
// value.
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (args.Any(a => a is "--version"))
{
    Console.WriteLine(Quindle.Server.Cli.OperatorCli.VersionLine(typeof(Options).Assembly));
    return 0;
}
if (!Options.TryParse(args, out var options, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
// The PostgreSQL database is tried before anything runs, not after the whole SQLite part.
string? postgresDescription = null;
if (options.Postgres != null)
{
    // An ArgumentException covers a malformed connection string, the others a server that cannot
    // be reached or refuses. All end as bad options, with code 2.
    try { postgresDescription = await Deployment.DescribePostgresAsync(options.Postgres); }
    catch (Exception e) when (e is ArgumentException or Npgsql.NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
    {
        Console.Error.WriteLine($"--postgres: the database cannot be used: {e.Message}");
        return 2;
    }
}

// Enough pool threads from the start: 200 clients and the servers share this process.
ThreadPool.GetMinThreads(out int workers, out int io);
// Only ever raises the minimum. Below it the pool starts threads at once; above it, it adds them
// slowly, and that delay would show up in the latencies.
ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), io);

var summary = new List<(string Database, Figures Figures, string Check)>();
// Only lowered, through &=, so a failed part does not stop the later ones from being measured.
bool allPass = true;
var window = TimeSpan.FromSeconds(options.Seconds);
// A quarter of the window, held between 0.5 and 2 seconds: 4 s gives 1 s, the default 10 s gives 2
// s. The ceiling measured alone uses it; the chains use sliceWarmUp.
var warmUp = TimeSpan.FromSeconds(Math.Min(2, Math.Max(0.5, options.Seconds / 4.0)));
// The start-up is served from memory: it should cost little more than the constant reply.
const double ChainGoal = 0.8;
// Five slices of each part, each after a short warm-up on connections already open.
const int Slices = 5;
var sliceWarmUp = TimeSpan.FromSeconds(0.5);
Console.WriteLine($"load benchmark: {options.Clients} clients, {options.Seconds} s a part, servers in this process on loopback, one HTTP client per simulated game"
    + $", MaxConnections {Deployment.MaxConnectionsFor(options.Clients)} an instance");

// The ceiling stays up through the chains: each chain is measured in slices that alternate with
// slices of the ceiling, and its goal compares it with the ceiling measured beside it.
await using var ceilingHost = options.Runs("ceiling") || options.Runs("chain") ? await CeilingHost.StartAsync() : null;
// Empty when there is no host, so the clean-up at the end needs no check. Otherwise one client for
// each simulated game, kept across databases so that its connection stays open.
var ceilingClients = ceilingHost == null ? [] : Enumerable.Range(0, options.Clients).Select(_ => Load.NewClient()).ToArray();
// The host is not null here: this is passed on only when the ceiling or the chain runs, and either
// one starts it.
Task CeilingRound(int i, HttpClient http, Meter meter) => ChainBench.CeilingRoundAsync(ceilingHost!.BaseAddress, http, meter);
if (ceilingHost != null)
    Console.WriteLine("ceiling: Kestrel with one endpoint answering a constant text, built as the server is"
        + (options.Runs("chain") ? $"; each chain alternates with it in {Slices} slices of {options.Seconds / (double)Slices:0.#} s each" : ""));
// Tests Only and not Runs: in a full run the ceiling is measured just beside the chains. With this
// option Databases is empty, so the loop below does nothing.
if (options.Only == "ceiling")
{
    var ceiling = await Load.TimedAsync("ceiling", options.Clients, warmUp, window, i => ceilingClients[i], CeilingRound);
    Print("ceiling", ceiling);
    summary.Add(("-", ceiling, ceiling.Errors == 0 ? "" : "errors"));
    allPass &= ceiling.Errors == 0;
}

// Every chain first, then every reward run: a database still busy with the writes of a reward
// run (checkpoints, vacuum) would slow the next chain for reasons of its own.
var parts = new List<string>();
if (options.Runs("chain")) parts.Add("chain");
if (options.Runs("rewards")) parts.Add("rewards");
foreach (var part in parts)
    foreach (var database in options.Databases)
    {
        // Concurrent because server threads write to it, and declared outside the deployment's
        // block so that lines logged while the servers stop are shown too.
        var log = new ConcurrentQueue<string>();
        Console.WriteLine();
        Console.WriteLine($"{database.Name}, {part}:");
        if (database.Postgres != null) Console.WriteLine($"  PostgreSQL: {postgresDescription}");
        // Disposed at the end of the block, before the next part starts; for SQLite that also
        // deletes the folder, so no data passes from one part to another.
        await using (var deployment = await Deployment.StartAsync(database, options.Clients, log.Enqueue))
        {
            if (part == "chain")
            {
                var clients = Enumerable.Range(0, options.Clients).Select(_ => Load.NewClient()).ToArray();
                // The window is split, not repeated: 10 s makes five slices of 2 s for each side.
                // With the 0.5 s warm-ups the pair takes about 25 s.
                var (ceiling, chain) = await Load.AlternatingAsync(Slices, options.Clients, sliceWarmUp, window,
                    ("ceiling", i => ceilingClients[i], CeilingRound),
                    ("chain", i => clients[i], (i, http, meter) => ChainBench.RoundAsync(deployment.BaseOf(i), http, meter)));
                foreach (var c in clients) c.Dispose();
                string label = $"{database.Name} chain";
                Print($"{label}, its ceiling", ceiling);
                Print(label, chain);
                Console.WriteLine($"{label} chains/s: {chain.PerSecond / ChainBench.RequestsPerChain:0}");
                // Each is one read of the whole start-up data: when the memory was out of date or not trusted.
                Console.WriteLine($"{label} start-up reads from the database: {deployment.Servers.Sum(s => ((SqlAppStore)s.Store).StartupReads)}");
                // Both rates count requests, not chains: a ceiling of 50000 requests/s asks for
                // 40000 from the chain.
                double goal = ceiling.PerSecond * ChainGoal;
                // Errors on the ceiling's side fail the chain as well, since the goal would then
                // rest on a faulty measure.
                bool pass = chain.Errors == 0 && ceiling.Errors == 0 && chain.PerSecond >= goal;
                Console.WriteLine($"{label} share of its ceiling: {chain.PerSecond / ceiling.PerSecond:0.00}");
                Console.WriteLine($"{label} goal (at least {ChainGoal:0.0} of its ceiling, {goal:0} requests/s, no errors): {(pass ? "PASS" : "FAIL")}");
                summary.Add((database.Name, ceiling, ceiling.Errors == 0 ? "" : "errors"));
                summary.Add((database.Name, chain with { Label = $"chain ({chain.PerSecond / ceiling.PerSecond:0.00} of ceiling)" }, pass ? "PASS" : "FAIL"));
                allPass &= pass;
            }
            else
            {
                // Twice the window, as the part is made of two loads, own users and shared ones.
                var bench = new RewardBench(deployment, options.Clients, window * 2);
                var result = await bench.RunAsync();
                string label = $"{database.Name} rewards";
                Console.WriteLine($"  {result.Users} users, {result.OwnDays} days of own users then {result.SharedDays} days of shared ones");
                Print(label + ", own users", result.Own);
                Print(label + ", shared users", result.Shared);
                Print(label, result.All);
                Console.WriteLine($"{label} exactness (counts, points, balance against the ledger): {(result.Exact ? "PASS" : "FAIL")}");
                summary.Add((database.Name, result.All with { Label = "rewards" }, result.Exact ? "PASS" : "FAIL"));
                // Rewards have no speed goal; only exactness decides.
                allPass &= result.Exact;
            }
        }
        // The start lines are expected; anything else the servers logged is shown.
        var lines = log.Where(l => !l.StartsWith("Quindle server listening", StringComparison.Ordinal)).ToList();
        // Read after the deployment is gone, so the count is final. Five lines at most are
        // printed, the count tells of the rest.
        if (lines.Count > 0)
        {
            Console.WriteLine($"  server log: {lines.Count} lines");
            foreach (var line in lines.Take(5)) Console.WriteLine($"    {line}");
        }
    }

foreach (var c in ceilingClients) c.Dispose();
Console.WriteLine();
Console.WriteLine("| database | part | requests/s | p50 ms | p99 ms | errors | goal/check |");
Console.WriteLine("|---|---|---:|---:|---:|---:|---|");
foreach (var (db, f, check) in summary)
    Console.WriteLine($"| {db} | {f.Label} | {f.PerSecond:0} | {f.P50Ms:0.00} | {f.P99Ms:0.00} | {f.Errors} | {check} |");
return allPass ? 0 : 1;

static void Print(string label, Figures f)
{
    Console.WriteLine($"{label} requests: {f.Requests} in {f.Seconds:0.0} s");
    Console.WriteLine($"{label} requests/s: {f.PerSecond:0}");
    Console.WriteLine($"{label} p50 ms: {f.P50Ms:0.00}");
    Console.WriteLine($"{label} p99 ms: {f.P99Ms:0.00}");
    Console.WriteLine($"{label} errors: {f.Errors}");
}

internal sealed record Options(int Seconds, int Clients, string? Only, string? Postgres)
{
    public const string Usage = """
        usage: dotnet run -c Release --project bench/Quindle.LoadBench -- [options]
          --seconds N                  each timed part's length (default 10; the reward part runs twice that)
          --clients N                  simulated games in every part (default 200)
          --only ceiling|chain|rewards one part only
          --postgres "CONNECTION"      also on that PostgreSQL database, with one server instance and with two
          --help, --version
        """;

    /// <summary>
    /// No --only means that each part runs.
    /// </summary>
    public bool Runs(string part) => Only == null || Only == part;

    public IEnumerable<Database> Databases
    {
        get
        {
            // The ceiling needs no database.
            if (Only == "ceiling") yield break;
            yield return new Database("SQLite", null, 1);
            if (Postgres != null)
            {
                // Both entries name the same database, used one after the other. Deployment
                // removes only its own SQLite folder, so rows written by the first are still there
                // for the second.
                yield return new Database("PostgreSQL", Postgres, 1);
                yield return new Database("PostgreSQL, 2 instances", Postgres, 2);
            }
        }
    }

    /// <summary>
    /// Starts from the defaults and replaces one value for each pair of arguments, so a repeated
    /// option keeps its last value. When it returns false, options holds just what was read so far
    /// and problem says why.
    /// </summary>
    public static bool TryParse(string[] args, out Options options, out string problem)
    {
        options = new Options(10, 200, null, null);
        problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // An option's value never starts with "--": "--postgres --only chain" lacks the connection.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"{name} needs a value";
                return false;
            }
            // Moves the index on to the value, so the loop's own step lands on the next name.
            string value = args[++i];
            switch (name)
            {
                // NumberStyles.None takes digits alone: "+5", "-1" and " 5" fail, as do 0 and a
                // number too large for an int. They fall through to the default case.
                case "--seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s >= 1:
                    options = options with { Seconds = s };
                    break;
                case "--clients" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c >= 1:
                    options = options with { Clients = c };
                    break;
                case "--only" when value is "ceiling" or "chain" or "rewards":
                    options = options with { Only = value };
                    break;
                case "--postgres" when value.Trim().Length > 0:
                    options = options with { Postgres = value };
                    break;
                // Reached by unknown names and also by known ones whose value fails the case's
                // condition, hence both in the message.
                default:
                    problem = $"bad option: {name} {value}";
                    return false;
            }
        }
        return true;
    }
}
