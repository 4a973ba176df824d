using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Server.Storage;

namespace Quindle.LoadBench;

/// <summary>
/// The reward service under the game's end-of-game traffic. Every client is signed up as its
/// own user (not timed), then plays service days: a launch's state requests, game ends (the
/// play and score actions, the video action, the points request after a completion), and at
/// the day's end a collect (plain or doubled) and, when the balance allows, an exchange and
/// its result page. Then groups of clients share a few users and send the same day's actions,
/// collects and exchanges at once. The clock moves a day between rounds, when no request is
/// under way, so every reply and every stored count is known in advance; afterwards every
/// user's counts, points and ledger are read back from the store and compared.
/// </summary>
internal sealed partial class RewardBench
{
    private const int GamesPerDay = 6;
    private const int ClientsPerSharedUser = 50;
    private const string Password = "load-bench-password";
    // Every sign-in is made on the first day: the simulated days end before the sessions do,
    // however quickly the days go (a few clients get through hundreds in the time given).
    private static readonly int MaxDays = (int)RewardRules.SessionLife.TotalDays - 2;
    private static readonly string PortalAgent = HtmlWebView.DefaultUserAgent + " " + ZelvoSDK.UserAgentMarker;

    private readonly Deployment deployment;
    private readonly int clientCount;
    private readonly TimeSpan budget;
    private readonly string runId = Guid.NewGuid().ToString("N")[..6];
    private readonly List<string> problems = new();

    private RewardApp app = null!;
    private RewardMission play = null!, video = null!, score = null!;
    private RewardItem cheap = null!, dear = null!;

    public RewardBench(Deployment deployment, int clients, TimeSpan budget)
    {
        this.deployment = deployment;
        clientCount = clients;
        this.budget = budget;
    }

    public sealed record Result(Figures Own, Figures Shared, Figures All, bool Exact, int Users, int OwnDays, int SharedDays);

    // ---- the models: what the server must hold

    private sealed class MissionModel
    {
        public long Count;
        public bool Done;
    }

    private sealed class UserModel(string name)
    {
        public string Name { get; } = name;
        public string Id = "";
        public long Yet, Balance, Earned, Told;
        public readonly Dictionary<(string Day, string Mission), MissionModel> Missions = new();
        public readonly HashSet<string> Days = new();
        public readonly HashSet<(string Day, string Mission)> Completions = new();
        public readonly HashSet<long> Exchanges = new();
        public readonly HashSet<string> Doubled = new();

        public MissionModel State(string day, string mission)
        {
            Days.Add(day);
            if (!Missions.TryGetValue((day, mission), out var m)) Missions[(day, mission)] = m = new MissionModel();
            return m;
        }
    }

    private sealed class Client(int index, HttpClient http, Meter meter, string zv)
    {
        public int Index { get; } = index;
        public HttpClient Http { get; } = http;
        /// <summary>The meter of the part under way.</summary>
        public Meter Meter { get; set; } = meter;
        /// <summary>The reward service's base address on this client's server instance, ending in '/'.</summary>
        public string Zv { get; } = zv;
        public UserModel User = null!;
    }

    /// <summary>The reply a mission action must get, and whether it completes the mission now.</summary>
    private (string Reply, bool Completed) Apply(UserModel user, string day, RewardMission mission, long count)
    {
        var m = user.State(day, mission.Secret);
        if (m.Done) return ("complete", false);
        m.Count = mission.Rule == "best" ? Math.Max(m.Count, count) : m.Count + count;
        if (m.Count < mission.Target) return (m.Count.ToString(CultureInfo.InvariantCulture), false);
        m.Done = true;
        user.Yet += mission.Points;
        user.Earned += mission.Points;
        user.Completions.Add((day, mission.Secret));
        return ("complete", true);
    }

    // ---- the run

    public async Task<Result> RunAsync()
    {
        var store = deployment.Rewards;
        var config = new AppConfig();
        app = await store.GetRewardAppAsync(config.ZelvoAppSecret)
              ?? throw new InvalidOperationException($"the server has no reward app {config.ZelvoAppSecret}");
        RewardMission Mission(int i) => app.Missions.FirstOrDefault(m => m.Secret == config.ZelvoMissionSecrets[i])
                                       ?? throw new InvalidOperationException($"the server has no mission {config.ZelvoMissionSecrets[i]}");
        (play, video, score) = (Mission(0), Mission(1), Mission(2));
        // The shared users' expected counts rest on these rules.
        if (play.Rule != "sum" || video.Rule != "sum" || score.Rule != "best" || score.Target < 2)
            throw new InvalidOperationException("the benchmark expects sum rules for the play and video missions and a best rule with a target of 2 or more for the score");
        if (app.Items.Count == 0) throw new InvalidOperationException("the reward app has no items");
        cheap = app.Items.MinBy(i => i.Cost)!;
        dear = app.Items.MaxBy(i => i.Cost)!;

        int shared = Math.Max(1, clientCount / ClientsPerSharedUser);
        var own = new List<Client>();
        var sharedClients = new List<Client>();
        var sharedUsers = Enumerable.Range(0, shared).Select(h => new UserModel($"lb{runId}-s{h}")).ToList();
        var setup = Stopwatch.StartNew();
        var setupRun = new Run();
        for (int i = 0; i < clientCount; i++)
        {
            own.Add(new Client(i, Load.NewClient(), setupRun.NewMeter(), deployment.BaseOf(i) + "/zelvo/") { User = new UserModel($"lb{runId}-u{i}") });
            sharedClients.Add(new Client(i, Load.NewClient(), setupRun.NewMeter(), deployment.BaseOf(i) + "/zelvo/") { User = sharedUsers[i % shared] });
        }
        // Sign-ups first (a password hash each), then the sharing clients sign in to their users.
        using var gate = new SemaphoreSlim(Environment.ProcessorCount);
        async Task Limited(Func<Task> work)
        {
            await gate.WaitAsync();
            try { await work(); }
            finally { gate.Release(); }
        }
        await Task.WhenAll(own.Select(c => Limited(() => SignUpAsync(c)))
            .Concat(sharedClients.Take(shared).Select(c => Limited(() => SignUpAsync(c)))));
        // An attempt counts against the address until its password proves right, and every client
        // here has the same address: a few at a time stay under the limit of failures.
        using var signIns = new SemaphoreSlim(3);
        await Task.WhenAll(sharedClients.Skip(shared).Select(async c =>
        {
            await signIns.WaitAsync();
            try { await SignInAsync(c); }
            finally { signIns.Release(); }
        }));
        if (setupRun.Errors > 0) throw new InvalidOperationException("sign-up failed: " + string.Join("; ", setupRun.FirstErrors));
        Console.WriteLine($"  set-up: {own.Count + shared} users signed up, {sharedClients.Count - shared} sign-ins, {setup.Elapsed.TotalSeconds:0.0} s (not timed)");

        var clock = deployment.Clock;
        var ownRun = new Run { Recording = true };
        foreach (var c in own) Rebind(c, ownRun);
        var watch = Stopwatch.StartNew();
        int ownDays = 0;
        do
        {
            int d = ownDays++;
            string day = clock.Day;
            await Task.WhenAll(own.Select(c => Guarded(ownRun, c, () => OwnDayAsync(c, d, day))));
            clock.Advance(TimeSpan.FromDays(1));
        } while ((watch.Elapsed < budget * 0.6 || ownDays < 2) && ownDays < MaxDays * 6 / 10);
        double ownSeconds = watch.Elapsed.TotalSeconds;

        var sharedRun = new Run { Recording = true };
        foreach (var c in sharedClients) Rebind(c, sharedRun);
        var groups = sharedClients.GroupBy(c => c.User).Select(g => g.ToList()).ToList();
        var sharedWatch = Stopwatch.StartNew();
        int sharedDays = 0;
        do
        {
            sharedDays++;
            string day = clock.Day;
            await Task.WhenAll(groups.Select(g => SharedDayAsync(sharedRun, g, day)));
            clock.Advance(TimeSpan.FromDays(1));
        } while ((watch.Elapsed < budget || sharedDays < 2) && ownDays + sharedDays < MaxDays);
        if (ownDays + sharedDays >= MaxDays)
            Console.WriteLine($"  the days stop at {MaxDays}, before the sign-ins' {RewardRules.SessionLife.TotalDays:0} days end: {watch.Elapsed.TotalSeconds:0.0} s of the {budget.TotalSeconds:0} s given");
        double sharedSeconds = sharedWatch.Elapsed.TotalSeconds;

        var ownFigures = ownRun.Figures("rewards, own users", ownSeconds);
        var sharedFigures = sharedRun.Figures("rewards, shared users", sharedSeconds);
        var all = Merge("rewards", ownRun, sharedRun, ownSeconds + sharedSeconds);
        foreach (var e in ownRun.FirstErrors.Concat(sharedRun.FirstErrors)) problems.Add("reply: " + e);

        var users = own.Select(c => c.User).Concat(sharedUsers).ToList();
        foreach (var u in users) await CheckAsync(u);
        foreach (var c in own.Concat(sharedClients)) c.Http.Dispose();
        foreach (var p in problems.Take(20)) Console.WriteLine($"  mismatch: {p}");
        if (problems.Count > 20) Console.WriteLine($"  ... and {problems.Count - 20} more");
        bool exact = problems.Count == 0 && ownRun.Errors == 0 && sharedRun.Errors == 0;
        return new Result(ownFigures, sharedFigures, all, exact, users.Count, ownDays, sharedDays);
    }

    private static Figures Merge(string label, Run a, Run b, double seconds)
    {
        var both = new Run();
        var m = both.NewMeter();
        m.Ticks.AddRange(a.AllTicks());
        m.Ticks.AddRange(b.AllTicks());
        return both.Figures(label, seconds) with { Errors = a.Errors + b.Errors };
    }

    private static void Rebind(Client c, Run run) => c.Meter = run.NewMeter();

    private static async Task Guarded(Run run, Client c, Func<Task> work)
    {
        try { await work(); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            run.Error($"client {c.Index}: {e.GetType().Name}: {e.Message}");
        }
    }
}
