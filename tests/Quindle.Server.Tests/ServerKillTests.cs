/*
 * Runs a real server process under eight parallel writers, kills it without warning and checks
 * what its restart left in the database. The test signs up six users and grants them points
 * directly in the tables, then repeats five rounds of start, traffic, kill, restart and check.
 * During traffic each worker notes in one shared Acknowledged object what the server confirmed,
 * and CheckConsistent later looks for those entries in the tables. Entries pile up over the
 * rounds, so a later round also checks earlier writes. The workers must have ended before the
 * check reads that object.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>
/// The server killed (SIGKILL) in the middle of a stream of concurrent writes, again and again,
/// and started on the same data: the database is whole, every reward balance matches its ledger,
/// no exchange is half written, every request that was answered with success is stored, and the
/// server serves as before.
/// </summary>
public sealed partial class ServerKillTests : IAsyncLifetime
{
    /// <summary>
    /// The same value stands as the application's Secret in Rewards below; the two must change
    /// together, or the requests name an application that the content does not hold.
    /// </summary>
    private const string App = "Qd9Ut8Fu0Zx0Yb4D";
    /// <summary>
    /// These three also appear as mission secrets in Rewards. OneWriteAsync picks among them, and
    /// sends a varying count for the last one only.
    /// </summary>
    private const string Play = "Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya", Taps = "Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp", Score = "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne";
    /// <summary>
    /// Large against the item costs of 7 and 45, so a user can exchange many times: 400 points pay
    /// for 57 of the cheaper item (399).
    /// </summary>
    private const int Grant = 400;
    /// <summary>
    /// Item id to price, a copy of Id and Cost in Rewards. CheckConsistent looks up each exchange
    /// here, so an item added there without an entry here fails with a missing key.
    /// </summary>
    private static readonly Dictionary<int, long> Costs = new() { [1] = 7, [2] = 45 };

    // Cheap items and a mission that takes several actions, so exchanges and half-done missions happen often.
    private const string Rewards = """
        [ { "Secret": "Qd9Ut8Fu0Zx0Yb4D", "Name": "Quindle",
            "Missions": [
              { "Secret": "Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya", "Position": 0, "Rule": "sum", "Title": "Play a game", "Target": 1, "Points": 10 },
              { "Secret": "Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp", "Position": 1, "Rule": "sum", "Title": "Tap", "Target": 6, "Points": 20 },
              { "Secret": "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne", "Position": 2, "Rule": "best", "Title": "Score 300", "Target": 300, "Points": 30 } ],
            "Items": [
              { "Id": 1, "Kind": "NoAds", "Nums": 7, "Cost": 7, "Title": "No ads for 7 days" },
              { "Id": 2, "Kind": "NoAds", "Nums": 30, "Cost": 45, "Title": "No ads for 30 days" } ],
            "Links": [] } ]
        """;

    /// <summary>
    /// Holds both the content and the data directory. xUnit creates a new instance for each test,
    /// so the field initializer gives each test its own folder, and the same folder serves every
    /// restart within the test.
    /// </summary>
    private readonly string folder = TestServer.NewFolder();
    private readonly string content;
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public ServerKillTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        foreach (var seed in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
            File.Copy(seed, Path.Combine(content, Path.GetFileName(seed)));
        // Written after the copy loop on purpose: File.Copy does not overwrite, so a seed file of
        // the same name would make it throw if this one were already there.
        File.WriteAllText(Path.Combine(content, "rewards.json"), Rewards);
    }

    public async Task InitializeAsync() => await Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Idle pooled connections can still hold a database open, so both pools are emptied before
        // the folder is deleted.
        SqliteConnection.ClearAllPools();
        Npgsql.NpgsqlConnection.ClearAllPools();
        await TestServer.DeleteFolderAsync(folder);
    }

    /// <summary>
    /// The server is told only the data directory, so the file name here must match the one it
    /// creates there.
    /// </summary>
    private string DatabasePath => Path.Combine(folder, "data", "quindle-server.db");

    /// <summary>"serve" on the folder's data: the SQLite file, or the folder's PostgreSQL database when the tests run on one.</summary>
    private async Task<ServerProcess> StartAsync()
    {
        // Port 0 lets the system choose a free port. The address can therefore differ after each
        // start, and clients must be built from the current server's BaseAddress.
        string[] settings = ["--data", Path.Combine(folder, "data"), "--content", content, "--urls", "http://127.0.0.1:0"];
        if (await TestDatabases.ConnectionForAsync(folder) is { } postgres) settings = [.. settings, "--postgres", postgres];
        return await ServerProcess.StartAsync(settings);
    }

    /// <summary>
    /// Connects straight to the tables, past the server; the caller disposes the connection.
    /// Pooling is off for SQLite so that disposing it really closes the file.
    /// </summary>
    private async Task<DbConnection> OpenDatabaseAsync()
    {
        DbConnection c = await TestDatabases.ConnectionForAsync(folder) is { } postgres
            ? new Npgsql.NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        await c.OpenAsync();
        return c;
    }

    /// <summary>A signed-up reward user: the id the game is given and the portal's session token.</summary>
    private sealed record User(string Id, string Token);

    /// <summary>What the server answered with success; all of it must be stored.</summary>
    private sealed class Acknowledged
    {
        /// <summary>
        /// Workers add to these collections in parallel, hence the concurrent types. Hits holds the
        /// cid values sent and Names the names signed up, both being the worker's unique tag.
        /// </summary>
        public readonly ConcurrentBag<string> Hits = new(), Names = new();
        /// <summary>
        /// Ids of reward_ledger rows, read from the page that follows a successful exchange.
        /// </summary>
        public readonly ConcurrentBag<long> Exchanges = new();
        public readonly ConcurrentBag<(string User, string Mission)> Completed = new();
        /// <summary>
        /// The highest best score the server has reported for each player, not each score sent.
        /// </summary>
        public readonly ConcurrentDictionary<string, long> Best = new();
        /// <summary>
        /// Fields rather than properties, because Interlocked needs a ref to them. Count rises for
        /// each write that ran to its end, even a refused one; Failed rises when a request threw.
        /// </summary>
        public int Count, Failed;
    }

    /// <summary>
    /// Matches a link inside HTML, so the ampersand is in its escaped form. Group 1 is the token
    /// and group 2 the user id, the reverse of the order in the User record.
    /// </summary>
    [GeneratedRegex(@"token=([A-Za-z0-9_-]{43})&amp;userid=([A-Za-z0-9]{20})")]
    private static partial Regex SignedIn();

    /// <summary>
    /// The number captured is the ledger id of the exchange, which CheckConsistent looks up again.
    /// </summary>
    [GeneratedRegex(@"changeItem\?ID=(\d+)")]
    private static partial Regex Exchanged();

    /// <summary>
    /// Cookies and redirects are left to PostAsync, which has to see the 303 and its Set-Cookie
    /// itself. A request that exceeds the timeout throws TaskCanceledException, which Traffic
    /// counts as failed.
    /// </summary>
    private static HttpClient Client(string baseAddress) =>
        new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A post with the session <paramref name="token"/>; a portal form's 303 is followed to its result page, with the session it set.</summary>
    private static async Task<(HttpStatusCode Status, string Body)> PostAsync(HttpClient http, string path, string token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token != null) request.Headers.Add("Cookie", "zelvo_session=" + token);
        using var reply = await http.SendAsync(request);
        // Any status but 303 is final and returned as it is, refusals included; the callers decide
        // what counts as success.
        if (reply.StatusCode != HttpStatusCode.SeeOther) return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        // A cookie set by the reply replaces the token passed in. From "zelvo_session=abc; path=/"
        // the slice drops the name and the split keeps "abc".
        if (reply.Headers.TryGetValues("Set-Cookie", out var cookies) && cookies.FirstOrDefault(c => c.StartsWith("zelvo_session=", StringComparison.Ordinal)) is { } set)
            token = set["zelvo_session=".Length..].Split(';')[0];
        using var result = new HttpRequestMessage(HttpMethod.Get, reply.Headers.Location);
        if (token != null) result.Headers.Add("Cookie", "zelvo_session=" + token);
        // If the server dies between the post and this request, the exception leaves the write
        // unacknowledged although it may be stored. The checks allow for that, as they only go
        // from acknowledged to stored.
        using var page = await http.SendAsync(result);
        return (page.StatusCode, await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Returns null when the sign-up is refused or the result page has no token link. Setup turns
    /// that into an exception, while a worker just does not note the name.
    /// </summary>
    private static async Task<User> SignUpAsync(HttpClient http, string name)
    {
        var (status, body) = await PostAsync(http, "/zelvo/signup.php", null, ("AppSecret", App), ("Name", name), ("Password", "kill-test-pass"), ("Password2", "kill-test-pass"));
        if (status != HttpStatusCode.OK || SignedIn().Match(body) is not { Success: true } m) return null;
        return new User(m.Groups[2].Value, m.Groups[1].Value);
    }

    /// <summary>One write of a random kind; what succeeded is noted.</summary>
    private static async Task OneWriteAsync(HttpClient http, Random random, IReadOnlyList<User> users, Acknowledged acked, int worker, string tag)
    {
        // The list is filled before the first round and only read afterwards, so workers share it
        // without a lock. Eight workers on six users make parallel writes to one account likely.
        var user = users[random.Next(users.Count)];
        switch (random.Next(6))
        {
            case 0:
            {
                var (status, _) = await PostAsync(http, "/collect", null, ("v", "1"), ("tid", "UA-KILL-1"), ("cid", tag), ("t", "event"));
                if (status == HttpStatusCode.OK) acked.Hits.Add(tag);
                break;
            }
            case 1:
            {
                if (await SignUpAsync(http, tag) != null) acked.Names.Add(tag);
                break;
            }
            case 2:
            {
                string mission = new[] { Play, Taps, Score }[random.Next(3)];
                // Next excludes its upper bound, so a score is 0 to 399 and about one in four
                // reaches the target of 300. The other missions count one action at a time, so the
                // tap mission needs six.
                long count = mission == Score ? random.Next(0, 400) : 1;
                var (status, body) = await PostAsync(http, "/zelvo/mysql/post_unitydata_v2.php", null, ("mode", "Action"), ("AppSecret", App),
                    ("MissionSecret", mission), ("Count", count.ToString(CultureInfo.InvariantCulture)), ("UserId", user.Id), ("AppOS", "Android"));
                // A success status alone is not enough: only the body "complete" says that the
                // mission was finished, and only that is looked up later.
                if (status == HttpStatusCode.OK && body == "complete") acked.Completed.Add((user.Id, mission));
                break;
            }
            case 3:
                // Nothing is noted here. A half-done collection would show up in CheckConsistent,
                // where the balance and the uncollected points are compared with the ledger.
                await PostAsync(http, "/zelvo/collect.php", user.Token, ("AppSecret", App));
                break;
            case 4:
            {
                // The item is 1 or 2, and the tag gives every attempt its own Request value. An
                // answer without an exchange link, such as a refusal, is not noted.
                var (status, body) = await PostAsync(http, "/zelvo/exchange.php", user.Token, ("AppSecret", App), ("ItemId", random.Next(1, 3).ToString(CultureInfo.InvariantCulture)), ("Request", "kill-exchange-" + tag));
                if (status == HttpStatusCode.OK && Exchanged().Match(body) is { Success: true } m) acked.Exchanges.Add(long.Parse(m.Groups[1].Value));
                break;
            }
            default:
            {
                // Eight workers share four players, so two of them compete for the same best
                // score: workers 1 and 5 both post as KillPlayer000001.
                string player = "KillPlayer" + (worker % 4).ToString("D6", CultureInfo.InvariantCulture);
                // This break leaves the switch, not the method, so a refused sign-in still counts
                // as a finished write.
                if ((await PostAsync(http, "/games/v1/signin", null, ("playerId", player))).Status != HttpStatusCode.OK) break;
                long score = random.Next(0, 1_000_000);
                var (status, body) = await PostAsync(http, "/games/v1/scores", null, ("playerId", player), ("leaderboardId", "kill-board"), ("score", score.ToString(CultureInfo.InvariantCulture)));
                if (status == HttpStatusCode.OK)
                {
                    // The server's own best is noted instead of the score sent: a post of 500 by a
                    // player whose best is 900 acknowledges 900.
                    long best = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("best").GetInt64();
                    // Replies to two workers can be handled out of order, so the maximum is kept:
                    // after 900, a late 700 changes nothing.
                    acked.Best.AddOrUpdate(player, best, (_, old) => Math.Max(old, best));
                }
                break;
            }
        }
        // Reached after refusals too, and skipped only when a request throws. The test measures
        // its progress towards the kill by this number.
        Interlocked.Increment(ref acked.Count);
    }

    /// <summary>Workers that write until stopped; a failed request (the server is gone) is simply not acknowledged.</summary>
    private static Task[] Traffic(string baseAddress, IReadOnlyList<User> users, Acknowledged acked, int seed, CancellationToken stop) =>
        Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
        {
            // Random is not safe to share between threads, so each worker has its own. Round 2,
            // worker 3 gets seed 203, and with eight workers no two seeds coincide.
            var random = new Random(seed * 100 + worker);
            using var http = Client(baseAddress);
            int serial = 0;
            while (!stop.IsCancellationRequested)
            {
                // Names unique across rounds, and short enough for a reward user's name.
                string tag = $"s{seed}w{worker}n{serial++}";
                // Only connection failures and timeouts are expected. Anything else, such as a
                // reply that cannot be parsed, ends the worker and surfaces when the test awaits
                // it.
                try { await OneWriteAsync(http, random, users, acked, worker, tag); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref acked.Failed);
                    // Without the pause, workers would spin on refused connections between the
                    // kill and the stop signal.
                    await Task.Delay(5); // the server is down: no success to note
                }
            }
        })).ToArray();

    /// <summary>
    /// The server variable is replaced at each restart, and the finally block disposes whichever
    /// one is current, so a failed check leaves no process behind.
    /// </summary>
    [Fact]
    public async Task AServerKilledMidStreamRestartsOnWholeConsistentDataWithEveryAcknowledgedWrite()
    {
        var acked = new Acknowledged();
        var users = new List<User>();
        var server = await StartAsync();
        try
        {
            using (var http = Client(server.BaseAddress))
                for (int i = 0; i < 6; i++)
                    users.Add(await SignUpAsync(http, $"kill-user{i}") ?? throw new InvalidOperationException("sign-up failed"));
            // The grants below go straight into the tables, so the server is stopped first and
            // cannot write between the two statements.
            server.Kill();
            // Points to spend, granted in the ledger as the balance is, so the books still balance.
            using (var db = await OpenDatabaseAsync())
                foreach (var user in users)
                {
                    // The update and the ledger row belong together: CheckConsistent compares the
                    // balance with the ledger sum. Writing the grant itself as balance_after is
                    // right only because these users have just signed up and hold no points.
                    Exec(db, "UPDATE reward_users SET points_balance = points_balance + @grant WHERE user_id = @user", ("@grant", Grant), ("@user", user.Id));
                    Exec(db, """
                        INSERT INTO reward_ledger (user_id, day, at, kind, points, balance_after)
                        VALUES (@user, '2026-01-01', '2026-01-01T00:00:00Z', 'grant', @grant, @grant)
                        """, ("@grant", Grant), ("@user", user.Id));
                }

            // The fixed seed repeats the same kill thresholds on every run, though the
            // interleaving of the workers still varies.
            var random = new Random(1223);
            for (int round = 0; round < 5; round++)
            {
                // Ends the server left by the setup or by the previous round. Disposing one that
                // was already killed is fine, since Kill skips a process that has exited.
                server.Dispose();
                server = await StartAsync();
                using var stop = new CancellationTokenSource();
                int before = acked.Count;
                var workers = Traffic(server.BaseAddress, users, acked, round, stop.Token);
                // Killed after a random number of writes, so at any point of one.
                int after = 20 + random.Next(60);
                // The threshold is 20 to 79 writes. The deadline keeps a stalled server from
                // hanging the loop, and the assertion after the kill then reports the shortfall.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (acked.Count - before < after && DateTime.UtcNow < until) await Task.Delay(1);
                // The kill comes before the stop signal so that workers are still sending when the
                // process dies. The other way round, they could finish their current writes and
                // leave nothing to interrupt.
                server.Kill();
                stop.Cancel();
                // Once the workers have ended, nothing changes the acknowledged sets, so the
                // checks can enumerate them.
                await Task.WhenAll(workers);
                Assert.True(acked.Count - before >= after, $"round {round}: only {acked.Count - before} writes in a minute");

                // The database is opened only after a new server has started on it, so the checks
                // see the data as the restart left it.
                server.Dispose();
                server = await StartAsync();
                using (var db = await OpenDatabaseAsync()) CheckConsistent(db, acked, round);
                output.WriteLine($"round {round}: {acked.Count - before} writes answered before the kill; so far {acked.Exchanges.Count} exchanges, " +
                    $"{acked.Hits.Count} hits, {acked.Names.Count} sign-ups, {acked.Completed.Count} completions acknowledged; {acked.Failed} requests failed");
                await CheckServesAsync(server, users[0]);
            }
            // Assert.All passes on an empty collection, so these two lines make sure that the
            // exchange and hit checks had something to look for.
            Assert.NotEmpty(acked.Exchanges);
            Assert.NotEmpty(acked.Hits);
        }
        finally { server.Dispose(); }
    }

    private static void Exec(DbConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads all rows before returning, so the reader is closed before the next command runs.
    /// Numbers arrive in the provider's own type, which is why callers use Convert.ToInt64, and a
    /// database NULL arrives as DBNull.
    /// </summary>
    private static List<object[]> Rows(DbConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            // A new array for each row; a shared one would leave every entry in the list showing
            // the last row.
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Checks the tables first against themselves and then against what was acknowledged. Extra
    /// rows are no error: the kill may fall after a write is stored and before its answer arrives.
    /// </summary>
    private static void CheckConsistent(DbConnection db, Acknowledged acked, int round)
    {
        string At(string what) => $"round {round}: {what}";
        if (db is SqliteConnection)
        {
            Assert.Equal("ok", Rows(db, "PRAGMA integrity_check").Single()[0]);
            Assert.Empty(Rows(db, "PRAGMA foreign_key_check"));
        }
        Assert.Equal((long)Migrations.Latest, Convert.ToInt64(Rows(db, "SELECT MAX(version) FROM schema_version").Single()[0]));

        // Every user's balance is what the ledger adds up to, and the points not yet collected too.
        foreach (var row in Rows(db, """
                     SELECT u.user_id, u.points_yet, u.points_balance,
                            COALESCE((SELECT SUM(points) FROM reward_ledger l WHERE l.user_id = u.user_id AND l.kind <> 'earn'), 0),
                            COALESCE((SELECT SUM(points) FROM reward_ledger l WHERE l.user_id = u.user_id AND l.kind = 'earn'), 0),
                            COALESCE((SELECT SUM(points) FROM reward_ledger l WHERE l.user_id = u.user_id AND l.kind = 'collect'), 0),
                            COALESCE((SELECT SUM(points) FROM reward_ledger l WHERE l.user_id = u.user_id AND l.kind = 'collect_doubled'), 0),
                            (SELECT balance_after FROM reward_ledger l WHERE l.user_id = u.user_id AND l.kind <> 'earn' ORDER BY id DESC LIMIT 1)
                     FROM reward_users u
                     """))
        {
            // Earned points wait in points_yet until collected, so 'earn' rows stay out of the
            // balance sum. A grant of 400, 10 earned and collected, and an exchange at -7 give a
            // balance of 403.
            long yet = Convert.ToInt64(row[1]), balance = Convert.ToInt64(row[2]), spentAndCollected = Convert.ToInt64(row[3]);
            long earned = Convert.ToInt64(row[4]), collected = Convert.ToInt64(row[5]), doubled = Convert.ToInt64(row[6]);
            Assert.True(balance == spentAndCollected, At($"user {row[0]} has {balance} points, the ledger says {spentAndCollected}"));
            // A doubled collection is in the ledger at twice the points it takes from the waiting
            // ones, hence the half: 30 earned and 60 collected doubled leave 30 - 0 - 30 = 0.
            Assert.True(yet == earned - collected - doubled / 2, At($"user {row[0]} has {yet} points not yet collected, the ledger says {earned - collected - doubled / 2}"));
            Assert.True(balance >= 0 && yet >= 0, At($"user {row[0]} is below zero"));
            // The newest row by id, other than 'earn', must carry the current balance. The value
            // is NULL for a user with no such row, such as one who only signed up, and the check
            // is skipped.
            if (row[7] is not DBNull) Assert.True(Convert.ToInt64(row[7]) == balance, At($"user {row[0]}: the last balance noted is {row[7]}, not {balance}"));
        }
        // No exchange half written: each has its item and the item's price.
        foreach (var row in Rows(db, "SELECT id, item_id, item_kind, item_nums, points FROM reward_ledger WHERE kind = 'exchange'"))
        {
            Assert.False(row[1] is DBNull || row[2] is DBNull || row[3] is DBNull, At($"exchange {row[0]} lacks its item"));
            // An exchange is stored as negative points: item 2 must show -45. The NULL check has
            // to come first, because converting DBNull would throw.
            Assert.Equal(-Costs[Convert.ToInt32(row[1])], Convert.ToInt64(row[4]));
        }

        var hits = Rows(db, "SELECT cid FROM hits").Select(r => (string)r[0]).ToHashSet();
        Assert.All(acked.Hits, cid => Assert.True(hits.Contains(cid), At($"hit {cid} was acknowledged but is not stored")));
        var names = Rows(db, "SELECT name FROM reward_users").Select(r => (string)r[0]).ToHashSet();
        Assert.All(acked.Names, name => Assert.True(names.Contains(name), At($"sign-up {name} was acknowledged but is not stored")));
        var exchanges = Rows(db, "SELECT id FROM reward_ledger WHERE kind = 'exchange'").Select(r => Convert.ToInt64(r[0])).ToHashSet();
        Assert.All(acked.Exchanges, id => Assert.True(exchanges.Contains(id), At($"exchange {id} was acknowledged but is not stored")));
        var completed = Rows(db, "SELECT user_id, mission_secret FROM reward_progress WHERE completed = 1").Select(r => ((string)r[0], (string)r[1])).ToHashSet();
        Assert.All(acked.Completed, c => Assert.True(completed.Contains(c), At($"the completion of {c.Mission} by {c.User} is not stored")));
        // ToDictionary throws on a repeated key, so this also requires a single row per player on
        // the board.
        var best = Rows(db, "SELECT player_id, score FROM scores WHERE leaderboard_id = 'kill-board'").ToDictionary(r => (string)r[0], r => Convert.ToInt64(r[1]));
        // The stored score may be higher than the acknowledged one, since a better score can be
        // saved just before the kill without its answer arriving. A missing player fails and is
        // reported as 0.
        foreach (var (player, score) in acked.Best)
            Assert.True(best.TryGetValue(player, out var stored) && stored >= score, At($"{player}'s best {score} was acknowledged, {stored} is stored"));
    }

    /// <summary>After the restart the server reads and writes as before.</summary>
    private static async Task CheckServesAsync(ServerProcess server, User user)
    {
        // A new client, because the restarted server may listen on another port.
        using var http = Client(server.BaseAddress);
        Assert.Equal("ok", await http.GetStringAsync("/healthz"));
        var (status, body) = await PostAsync(http, "/rizuz/AppProperty/mysql_GetData.php", null, ("Mode", "Property"), ("Bundle", TestServer.Bundle));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"Bundle\":\"Quindl\"", body);
        (status, _) = await PostAsync(http, "/collect", null, ("v", "1"), ("tid", "UA-KILL-1"), ("cid", "after-restart"));
        Assert.Equal(HttpStatusCode.OK, status);
        (status, body) = await PostAsync(http, "/zelvo/mysql/post_unitydata_v2.php", null, ("mode", "Yet"), ("AppSecret", App), ("UserId", user.Id), ("AppOS", "Android"));
        Assert.Equal(HttpStatusCode.OK, status);
        // Only the form of the answer is checked, as the points waiting depend on the random
        // traffic; the body serves as the failure message.
        Assert.True(long.TryParse(body, out _), body);
    }
}
