/*
 * Plays reward days against the server while keeping a UserModel of what should come out, so that
 * replies can be checked as they arrive and the store afterwards. SignUpAsync must come first, as
 * it gives the user the id that the sign-in check and the game's posts rely on. OwnDayAsync takes
 * one client through a day and can predict its replies; SharedDayAsync lets a group act on one
 * user at once, where some replies can be checked only by range or total. Wrong replies are
 * counted in the Run, while sums that do not add up go to the locked problems list. CheckAsync
 * compares the stored user, mission states and ledger with the model.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quindle.Server.Storage;

namespace Quindle.LoadBench;

internal sealed partial class RewardBench
{
    private const string DataPage = "mysql/post_unitydata_v2.php";
    private const string AppOs = "Android";
    /// <summary>
    /// Shared by the clients, which read it at the same time, so it must not be changed once made.
    /// </summary>
    private static readonly Dictionary<string, string> PortalHeaders = new() { ["User-Agent"] = PortalAgent };

    /// <summary>
    /// Takes the user's id, 20 letters or digits, from a link in the page. Its absence is how a
    /// failed sign-up or sign-in shows.
    /// </summary>
    [GeneratedRegex("userid=([A-Za-z0-9]{20})")]
    private static partial Regex UserIdLink();

    /// <summary>
    /// Matched against the raw HTML, where the link's ampersand is written &amp;amp;. The group is
    /// the exchange's id, the same as its ledger row's.
    /// </summary>
    [GeneratedRegex("changeItem\\?ID=([0-9]+)&amp;Kind=")]
    private static partial Regex ExchangeLink();

    /// <summary>
    /// The number may have thousands separators, as in "1,250 points"; Moved strips them.
    /// </summary>
    [GeneratedRegex("[Cc]ollected ([0-9,]+) points")]
    private static partial Regex CollectedText();

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- the requests, with the fields in the game's order

    /// <summary>The game's posts to the data address carry the service's address as referer.</summary>
    private Task<Reply> Data(Client c, params (string, string)[] fields) =>
        c.Meter.PostFormAsync(c.Http, c.Zv + DataPage, fields, new Dictionary<string, string> { ["referer"] = c.Zv });

    private Task<Reply> Action(Client c, RewardMission m, long count) =>
        Data(c, ("mode", "Action"), ("AppSecret", app.Secret), ("MissionSecret", m.Secret), ("Count", N(count)), ("UserId", c.User.Id), ("AppOS", AppOs));

    /// <summary>
    /// Asks for a mission's state: "true" once it is complete, otherwise its count in digits.
    /// </summary>
    private Task<Reply> Complete(Client c, RewardMission m) =>
        Data(c, ("mode", "Complete"), ("AppSecret", app.Secret), ("MissionSecret", m.Secret), ("UserId", c.User.Id), ("AppOS", AppOs));

    /// <summary>
    /// Asks for the points earned and not yet collected, answered as a bare number.
    /// </summary>
    private Task<Reply> Yet(Client c) => Data(c, ("mode", "Yet"), ("AppSecret", app.Secret), ("UserId", c.User.Id), ("AppOS", AppOs));

    private Task<Reply> Portal(Client c, string page) => c.Meter.GetAsync(c.Http, c.Zv + page, PortalHeaders);

    /// <summary>
    /// Puts AppSecret ahead of the page's own fields, so callers pass only the latter.
    /// </summary>
    private Task<Reply> PortalPost(Client c, string page, params (string, string)[] fields) =>
        c.Meter.PostFormAsync(c.Http, c.Zv + page, [("AppSecret", app.Secret), .. fields], PortalHeaders);

    private Task<Reply> Collect(Client c) => PortalPost(c, "collect.php");

    private Task<Reply> CollectDoubled(Client c) => Portal(c, $"mission_get.php?AppSecret={app.Secret}&VideoResult=True");

    // Each exchange a form of its own, as each tap on the page's button is.
    private Task<Reply> Exchange(Client c, RewardItem item) =>
        PortalPost(c, "exchange.php", ("ItemId", item.Id.ToString(CultureInfo.InvariantCulture)), ("Request", Guid.NewGuid().ToString("N")));

    private Task<Reply> ExchangeResult(Client c, long id) => Portal(c, $"user_app_complete.php?AppSecret={app.Secret}&ID={N(id)}");

    /// <summary>
    /// Reads the points a collect page says it moved; "1,250 points" gives 1250. A page without the
    /// text gives 0, so a refusal and an empty collect look alike here and callers check the status
    /// too.
    /// </summary>
    private static long Moved(Reply r)
    {
        var m = CollectedText().Match(r.Body);
        return m.Success ? long.Parse(m.Groups[1].Value.Replace(",", ""), CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Compares the whole body, apart from white space around it. A mismatch is counted as an error
    /// and does not throw, so the day goes on.
    /// </summary>
    private static void Expect(Client c, string what, Reply r, string body)
    {
        if (r.Status != 200 || r.Body.Trim() != body)
            c.Meter.Run.Error($"{c.User.Name} {what}: expected 200 '{body}', got {r.Status} '{ChainBench.Short(r.Body)}'");
    }

    /// <summary>
    /// For replies that no single text can describe: the caller works out the condition, and the
    /// reply serves only for the message.
    /// </summary>
    private static void Expect(Client c, string what, bool ok, Reply r)
    {
        if (!ok) c.Meter.Run.Error($"{c.User.Name} {what}: got {r.Status} '{ChainBench.Short(r.Body)}'");
    }

    // ---- set-up

    private async Task SignUpAsync(Client c)
    {
        var r = await PortalPost(c, "signup.php", ("Name", c.User.Name), ("Password", Password), ("Password2", Password));
        var m = UserIdLink().Match(r.Body);
        // On failure the user's id is left as it was.
        if (r.Status != 200 || !m.Success) c.Meter.Run.Error($"sign-up of {c.User.Name}: {r.Status} {ChainBench.Short(r.Body)}");
        else c.User.Id = m.Groups[1].Value;
    }

    private async Task SignInAsync(Client c)
    {
        var r = await PortalPost(c, "signin.php", ("Name", c.User.Name), ("Password", Password));
        var m = UserIdLink().Match(r.Body);
        // The page must name the id given at sign-up; another one means the name led to a
        // different account.
        if (r.Status != 200 || !m.Success || m.Groups[1].Value != c.User.Id)
            c.Meter.Run.Error($"sign-in of {c.User.Name}: {r.Status} {ChainBench.Short(r.Body)}");
    }

    // ---- a day of a user's own

    /// <summary>A mission action as a game end sends it; a completion makes the game ask for its points.</summary>
    private async Task ActAsync(Client c, string day, RewardMission m, long count)
    {
        // The model takes the action first and from it tells the reply to expect, and whether this
        // very action completed the mission.
        var (expected, completed) = Apply(c.User, day, m, count);
        Expect(c, $"action '{m.Title}' {count}", await Action(c, m, count), expected);
        if (completed) Expect(c, "points not yet collected", await Yet(c), N(c.User.Yet));
    }

    private async Task OwnDayAsync(Client c, int d, string day)
    {
        var u = c.User;
        // The launch: each mission's state, then the points not yet collected.
        foreach (var m in new[] { play, video, score })
        {
            // The model's state for that day and mission, which the server must answer in the same
            // form.
            var state = u.State(day, m.Secret);
            Expect(c, $"state of '{m.Title}'", await Complete(c, m), state.Done ? "true" : N(state.Count));
        }
        Expect(c, "points not yet collected", await Yet(c), N(u.Yet));

        // Game ends: each reports a game played and its score; after the second game, a video.
        // Two days in three one game reaches the score; on the third the best stays below it.
        var rng = new Random(unchecked(c.Index * 7919 + d * 104729 + 17));
        // The second-last game of a day reaches the target, with up to 499 points more, unless d %
        // 3 is 2; the other games stay between 0 and one below it. So days 0 and 1 complete the
        // score mission and day 2 does not. The random numbers are seeded from client and day, so
        // a rerun sends the same scores.
        for (int g = 0; g < GamesPerDay; g++)
        {
            // Sent at the start of the second pass, so it falls between the first game's score and
            // the second game's play.
            if (g == 1) await ActAsync(c, day, video, 1);
            await ActAsync(c, day, play, 1);
            long points = d % 3 != 2 && g == GamesPerDay - 2 ? score.Target + rng.Next(500) : rng.NextInt64(score.Target);
            await ActAsync(c, day, score, points);
        }

        // The day's end: a collect, doubled every other day (the second doubling is refused).
        if (d % 2 == 0)
        {
            var r = await Collect(c);
            // Must come before the model is updated below, which clears Yet.
            Expect(c, $"collect of {u.Yet}", r.Status == 200 && Moved(r) == u.Yet, r);
            Moved(c, Moved(r));
        }
        else
        {
            var r = await CollectDoubled(c);
            // A doubling pays twice the uncollected points, once a day: 120 waiting should come
            // out as 240.
            long want = u.Doubled.Contains(day) ? 0 : 2 * u.Yet;
            Expect(c, $"doubled collect of {u.Yet}", r.Status == 200 && Moved(r) == want, r);
            // The day counts as used only if points really moved.
            if (Moved(r) > 0) u.Doubled.Add(day);
            Moved(c, Moved(r));
            // The same request again must still answer 200, but move nothing and say why.
            var again = await CollectDoubled(c);
            Expect(c, "second doubling of the day", again.Status == 200 && Moved(again) == 0 && again.Body.Contains("doubling is used"), again);
        }

        // An exchange when the balance allows, and its result page, as the game loads it.
        if (u.Balance >= cheap.Cost)
        {
            var r = await Exchange(c, cheap);
            var m = ExchangeLink().Match(r.Body);
            Expect(c, $"exchange of item {cheap.Id} with {u.Balance}", r.Status == 200 && m.Success, r);
            // The model pays only for an exchange that went through, so a failed one leaves its
            // balance alone.
            if (r.Status == 200 && m.Success)
            {
                long id = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                u.Balance -= cheap.Cost;
                u.Exchanges.Add(id);
                var result = await ExchangeResult(c, id);
                Expect(c, $"result of exchange {id}", result.Status == 200 && result.Body.Contains("Exchange complete"), result);
            }
        }
        else if (d % 4 == 3 && u.Balance < dear.Cost)
        {
            // On days 3, 7, 11 and so on, when even the cheap item is out of reach: the dear one
            // must be refused with 409, and the model stays as it is.
            var r = await Exchange(c, dear);
            Expect(c, $"refused exchange of item {dear.Id} with {u.Balance}", r.Status == 409, r);
        }
    }

    /// <summary>
    /// Books the reported points and clears Yet, even for 0. Told adds up what the replies claimed,
    /// for CheckAsync to hold against the ledger.
    /// </summary>
    private static void Moved(Client c, long moved)
    {
        // The points the reply says moved: the model follows the server only when they are what it expected.
        var u = c.User;
        u.Balance += moved;
        u.Told += moved;
        u.Yet = 0;
    }

    // ---- a day of a user shared by many clients at once

    private async Task SharedDayAsync(Run run, List<Client> group, string day)
    {
        var u = group[0].User;
        // Gives the clients different scores from one below the target down to 1, then starts
        // over. With a target of 1000, k 0 gives 999, k 998 gives 1 and k 999 gives 999 again. The
        // target must be at least 2, or the remainder would divide by zero.
        long Below(int k) => score.Target - 1 - k % (score.Target - 1);

        // Every client at once: a game played, a video, a score below the target, the points.
        await Task.WhenAll(group.Select((c, k) => Guarded(run, c, async () =>
        {
            // Each client must be told "complete", also those whose action arrives after another
            // has completed the mission.
            Expect(c, "shared play", await Action(c, play, 1), "complete");
            Expect(c, "shared video", await Action(c, video, 1), "complete");
            var r = await Action(c, score, Below(k));
            // The reply is the best score so far, which depends on who came first: at least this
            // client's own, and still below the target.
            Expect(c, $"shared score {Below(k)}", r.Status == 200 && long.TryParse(r.Body.Trim(), out long n) && n >= Below(k) && n < score.Target, r);
            var y = await Yet(c);
            // Others are still acting, so only the limits are known. The score mission cannot be
            // complete yet, so play and video are the most there can be.
            Expect(c, "shared points", y.Status == 200 && long.TryParse(y.Body.Trim(), out long p) && p >= 0 && p <= play.Points + video.Points, y);
        })));
        // Done after the whole group has finished, so the model needs no lock. One play and one
        // video are booked however many were sent, as the store must show them once.
        Apply(u, day, play, 1);
        Apply(u, day, video, 1);
        for (int k = 0; k < group.Count; k++) Apply(u, day, score, Below(k));

        // One of them reaches the score.
        var first = group[0];
        await Guarded(run, first, async () =>
        {
            Apply(u, day, score, score.Target);
            Expect(first, "shared score at the target", await Action(first, score, score.Target), "complete");
            Expect(first, "shared score's state", await Complete(first, score), "true");
        });

        // Every client collects at once, half of them doubled: the points move once.
        long before = u.Yet, told = 0, doubledMoves = 0;
        // Even positions collect plainly, odd ones ask for the doubling. Whoever is first takes
        // the points and the others should move 0; the totals are added with Interlocked because
        // the replies arrive on different threads.
        await Task.WhenAll(group.Select((c, k) => Guarded(run, c, async () =>
        {
            var r = k % 2 == 0 ? await Collect(c) : await CollectDoubled(c);
            Expect(c, "shared collect", r.Status == 200, r);
            long moved = Moved(r);
            Interlocked.Add(ref told, moved);
            if (k % 2 == 1 && moved > 0) Interlocked.Increment(ref doubledMoves);
        })));
        // Just two outcomes are right. With 150 points waiting, the replies add up to 150 with no
        // doubling, or to 300 with one; 450 would mean the points were paid more than once.
        if (!(told == before && doubledMoves == 0) && !(told == 2 * before && doubledMoves == 1))
            lock (problems) problems.Add($"{u.Name} on {day}: {before} points collected at once came out as {told} ({doubledMoves} doubled)");
        if (doubledMoves > 0) u.Doubled.Add(day);
        // Books what the replies said, right or wrong, so the read-back can compare the ledger
        // with it.
        u.Balance += told;
        u.Told += told;
        u.Yet = 0;

        // Every client exchanges at once: as many go through as the balance pays for.
        var ids = new List<(Client, long)>();
        await Task.WhenAll(group.Select(c => Guarded(run, c, async () =>
        {
            var r = await Exchange(c, cheap);
            var m = ExchangeLink().Match(r.Body);
            Expect(c, "shared exchange", (r.Status == 200 && m.Success) || r.Status == 409, r);
            // A refusal lists the exchanges not yet in the game, with the same links: only a 200 went through.
            if (r.Status == 200 && m.Success) lock (ids) ids.Add((c, long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        })));
        // Whole division, on the balance after the collect: 250 points at a cost of 100 pay for 2
        // exchanges, even if eight clients ask.
        long paid = Math.Min(group.Count, u.Balance / cheap.Cost);
        if (ids.Count != paid)
            lock (problems) problems.Add($"{u.Name} on {day}: {ids.Count} of {group.Count} exchanges at once went through with a balance of {u.Balance}; {paid} should");
        // Subtracts the exchanges that went through, not the number expected, so one mismatch does
        // not spoil the checks of later days.
        u.Balance -= ids.Count * cheap.Cost;
        foreach (var (_, id) in ids) u.Exchanges.Add(id);
        // Each result page is loaded by the client that made the exchange.
        await Task.WhenAll(ids.Select(x => Guarded(run, x.Item1, async () =>
        {
            var r = await ExchangeResult(x.Item1, x.Item2);
            Expect(x.Item1, $"result of exchange {x.Item2}", r.Status == 200 && r.Body.Contains("Exchange complete"), r);
        })));
    }

    // ---- the read-back

    private async Task CheckAsync(UserModel u)
    {
        // Reads the user's model without a lock, so the clients acting for that user must have
        // finished.
        var store = deployment.Rewards;
        void Problem(string text)
        {
            // Only collects the text, under the list's lock, so one run of the check can report
            // several problems.
            lock (problems) problems.Add($"{u.Name}: {text}");
        }

        var stored = await store.GetRewardUserAsync(u.Id);
        if (stored == null)
        {
            Problem("not in the store");
            return;
        }
        if (stored.Yet != u.Yet || stored.Balance != u.Balance)
            Problem($"stored {stored.Yet} not yet collected and a balance of {stored.Balance}; expected {u.Yet} and {u.Balance}");
        foreach (var day in u.Days.Order())
            foreach (var state in await store.GetMissionStatesAsync(u.Id, app.Secret, day))
            {
                // A mission the model never touched that day is compared with a new, empty model.
                var want = u.Missions.GetValueOrDefault((day, state.Mission.Secret)) ?? new MissionModel();
                if (state.Count != want.Count || state.Complete != want.Done)
                    Problem($"{day} '{state.Mission.Title}': stored {state.Count} {(state.Complete ? "complete" : "open")}, expected {want.Count} {(want.Done ? "complete" : "open")}");
            }

        long balance = 0, earned = 0, collected = 0, doubled = 0;
        var earns = new HashSet<(string, string)>();
        var doubledDays = new HashSet<string>();
        var exchanges = new HashSet<long>();
        // The rows must come in the order they were written, as the balance is rebuilt one row at
        // a time.
        foreach (var row in await store.ListLedgerAsync(u.Id))
        {
            switch (row.Kind)
            {
                // Earning leaves the balance alone: points count there only once collected. A
                // mission may earn once a day, so the pair of day and mission must be new.
                case "earn":
                    earned += row.Points;
                    if (!earns.Add((row.Day, row.MissionSecret ?? ""))) Problem($"ledger {row.Id}: {row.MissionSecret} earned twice on {row.Day}");
                    break;
                case "collect":
                    balance += row.Points;
                    collected += row.Points;
                    break;
                // The row holds the amount already doubled, so it goes into the balance as it is
                // and is halved only in the sum below.
                case "collect_doubled":
                    balance += row.Points;
                    doubled += row.Points;
                    if (!doubledDays.Add(row.Day)) Problem($"ledger {row.Id}: doubled twice on {row.Day}");
                    break;
                // Points are negative here, minus the item's cost, so adding them lowers the
                // balance. An item the app does not have is reported as well.
                case "exchange":
                    balance += row.Points;
                    exchanges.Add(row.Id);
                    if (app.Items.FirstOrDefault(i => i.Id == row.ItemId) is not { } item || row.Points != -item.Cost)
                        Problem($"ledger {row.Id}: exchange of item {row.ItemId} for {-row.Points}");
                    break;
                default:
                    Problem($"ledger {row.Id}: unknown kind {row.Kind}");
                    break;
            }
            // Checked on each row, earnings included, so the first report shows where the ledger
            // went astray.
            if (row.BalanceAfter != balance) Problem($"ledger {row.Id} ({row.Kind}): balance after {row.BalanceAfter}, the rows so far make {balance}");
        }
        if (earned != u.Earned || !earns.SetEquals(u.Completions)) Problem($"ledger earns {earned} in {earns.Count} completions; expected {u.Earned} in {u.Completions.Count}");
        if (balance != stored.Balance) Problem($"balance {stored.Balance}, the ledger makes {balance}");
        // A doubled collect uses up half of what it pays. Earned 500, collected 200 and doubled
        // 300 leave 500 - 200 - 150 = 150 uncollected. An odd doubled sum cannot be right.
        if (doubled % 2 != 0 || stored.Yet != earned - collected - doubled / 2)
            Problem($"{stored.Yet} not yet collected, the ledger makes {earned} - {collected} - {doubled}/2");
        if (collected + doubled != u.Told) Problem($"the ledger collects {collected + doubled}, the replies said {u.Told}");
        // Compares the ids themselves, while the message gives only the counts, so the two numbers
        // in it can be equal.
        if (!exchanges.SetEquals(u.Exchanges)) Problem($"the ledger has {exchanges.Count} exchanges, the replies gave {u.Exchanges.Count}");
        if (!doubledDays.SetEquals(u.Doubled)) Problem($"doubled on {doubledDays.Count} days, expected {u.Doubled.Count}");
    }
}
