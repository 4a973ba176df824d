using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>
/// The start-up data served from memory: every edit made outside the serving process (plain SQL
/// here, as a command of another process or another instance would write it) reaches every
/// instance within 100 ms, and a watch whose connection drops loses nothing.
/// </summary>
public class StartupMemoryTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string B = TestServer.Bundle;
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(100);

    private static SqlAppStore Store(TestServer s) => (SqlAppStore)s.Server.Store;

    /// <summary>Runs SQL on the server's database over a connection of the test's own, as another process would.</summary>
    private static async Task EditAsync(TestServer s, string sql)
    {
        if (TestDatabases.OnPostgres)
        {
            await using var connection = new NpgsqlConnection(await TestDatabases.ConnectionForAsync(s.Folder));
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
        else
        {
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = s.Server.DatabasePath, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
    }

    private static async Task UntilServingFromMemoryAsync(TestServer s)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            await s.Server.Store.GetPropertyAsync(B);
            if (Store(s).ServesStartupFromMemory) return;
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the start-up data is never served from memory");
            await Task.Delay(5);
        }
    }

    private static async Task<string> PostAsync(HttpClient http, params (string Name, string Value)[] fields)
    {
        using var reply = await http.PostAsync(TestServer.GetDataPath, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
        return await reply.Content.ReadAsStringAsync();
    }

    private static Task<string> PropertyAsync(HttpClient http) => PostAsync(http, ("Mode", "Property"), ("Bundle", B));

    /// <summary>
    /// Asks until the reply shows the edit: when, after the edit's commit, the last request that
    /// got the old answer was sent (zero when none did). A stalled test only sends later, so this
    /// stays honest on a busy machine.
    /// </summary>
    private static async Task<TimeSpan> StaleUntilAsync(HttpClient http, Stopwatch sinceCommit, Func<HttpClient, Task<bool>> shows)
    {
        var stale = TimeSpan.Zero;
        while (true)
        {
            var asked = sinceCommit.Elapsed;
            if (await shows(http)) return stale;
            stale = asked;
            if (asked > TimeSpan.FromSeconds(5)) return stale;
            await Task.Delay(1);
        }
    }

    /// <summary>The operator's command as another process runs it, on the server's database.</summary>
    private static async Task RunCommandAsync(TestServer s, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quindle.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(s.Folder);
        if (await TestDatabases.ConnectionForAsync(s.Folder) is { } postgres)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, await error);
    }

    [Fact]
    public async Task AnEditFromAnotherProcessReachesBothInstancesWithinATenthOfASecond()
    {
        // One instance here, one in a process of its own, as behind a load balancer.
        await using var a = await TestServer.StartAsync();
        string[] settings = ["--data", a.Folder, "--urls", "http://127.0.0.1:0"];
        if (await TestDatabases.ConnectionForAsync(a.Folder) is { } postgres) settings = [.. settings, "--postgres", postgres];
        using var other = await ServerProcess.StartAsync(settings);
        using var b = new HttpClient { BaseAddress = new Uri(other.BaseAddress) };
        var instances = new[] { a.Http, b };

        var cases = new (string Name, Func<Task> Edit, Func<HttpClient, Task<bool>> Shows)[]
        {
            ("maintenance for every app", () => EditAsync(a, "UPDATE settings SET value = 'true' WHERE name = 'maintenance'"),
                async h => (await PropertyAsync(h)).Contains("\"Bundle\":\"All\",\"Maintenance\":\"true\"")),
            ("a version", () => EditAsync(a, $"UPDATE apps SET android_ver = '9.8.7' WHERE bundle = '{B}'"),
                async h => (await PropertyAsync(h)).Contains("\"AndroidVer\":\"9.8.7\"")),
            ("device information", () => EditAsync(a, "INSERT INTO common_info (kind, data) VALUES ('iPadModel', 'Test Pad')"),
                async h => (await PostAsync(h, ("Mode", "CommonInfo"))).Contains("Test Pad")),
            ("news added", () => EditAsync(a, $"INSERT INTO news (bundle, os, text_en, text_jp, link_url, created_at) VALUES ('{B}', 'Android', 'Hello', 'Konnichiwa', NULL, '2030-01-01T00:00:00Z')"),
                async h => (await PostAsync(h, ("Mode", "Nortification"), ("OS", "android"), ("Bundle", B))).Contains("Hello")),
            ("news removed", () => EditAsync(a, "DELETE FROM news"),
                async h => await PostAsync(h, ("Mode", "Nortification"), ("OS", "Android"), ("Bundle", B)) == "null"),
            ("the promotion count", () => EditAsync(a, "UPDATE settings SET value = '2' WHERE name = 'promo_count'"),
                async h => (await h.GetStringAsync("/rizuz/Quindl/Property_v3.php")).Contains("\"IconCnt\":\"2\"")),
            ("the operator's command", () => RunCommandAsync(a, "version", "set", "--bundle", B, "--ios", "6.5.4"), IosVersion("6.5.4")),
        };
        foreach (var (name, edit, shows) in cases)
        {
            // Both have answered from memory for a while first: the edit must take that memory out of date.
            await UntilServingFromMemoryAsync(a);
            foreach (var h in instances) Assert.False(await shows(h), name);
            await Task.Delay(50);
            foreach (var h in instances) Assert.False(await shows(h), name);
            await edit();
            var sinceCommit = Stopwatch.StartNew();
            var stale = await Task.WhenAll(instances.Select(h => StaleUntilAsync(h, sinceCommit, shows)));
            output.WriteLine($"{name}: the old answer until {stale[0].TotalMilliseconds:0.0} ms here and {stale[1].TotalMilliseconds:0.0} ms in the other process");
            Assert.True(stale.Max() <= Limit, $"{name}: the old answer to requests sent {stale[0].TotalMilliseconds:0} and {stale[1].TotalMilliseconds:0} ms after the edit");
        }
    }

    [Fact]
    public async Task ServedFromMemoryTheStartupReadsTheDatabaseOnlyAfterAnEdit()
    {
        await using var s = await TestServer.StartAsync();
        await UntilServingFromMemoryAsync(s);
        long reads = Store(s).StartupReads;
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(200, (int)(await s.PostAsync(("Mode", "CommonInfo"))).Status);
            Assert.Equal(200, (int)(await s.PropertyAsync()).Status);
            Assert.Equal(200, (int)(await s.NewsAsync()).Status);
        }
        // A read now and then, when a busy machine made the watch late, is allowed; one a request is not.
        Assert.True(Store(s).StartupReads - reads < 50, $"{Store(s).StartupReads - reads} reads for 150 requests");

        // The store's own edit shows in the very next reply, without waiting for the watch.
        await s.Server.Store.SetVersionsAsync(B, "5.0.0", null);
        Assert.Equal("5.0.0", (await s.PropertyAsync()).Json()[1].GetProperty("AndroidVer").GetString());
    }

    private static async Task UntilLoggedAsync(TestServer s, string text)
    {
        var waited = Stopwatch.StartNew();
        while (!s.Log.Any(l => l.Contains("start-up data watch") && l.Contains(text)))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"the watch never logs \"{text}\"");
            await Task.Delay(1);
        }
    }

    private static Func<HttpClient, Task<bool>> IosVersion(string version) =>
        async h => (await PropertyAsync(h)).Contains($"\"iOSVer\":\"{version}\"");

    [PostgresFact]
    public async Task AWatchWhoseConnectionDropsListensAgainAndCountsTheGapAsAChange()
    {
        await using var s = await TestServer.StartAsync();
        await UntilServingFromMemoryAsync(s);

        // The watch's connection ends, and once the server knows, an edit is made before the watch
        // tries again (a second later): its notification goes nowhere.
        await using var db = new NpgsqlConnection(await TestDatabases.ConnectionForAsync(s.Folder));
        await db.OpenAsync();
        async Task Run(string sql)
        {
            await using var command = new NpgsqlCommand(sql, db);
            await command.ExecuteNonQueryAsync();
        }
        await Run($"""
            SELECT pg_terminate_backend(pid) FROM pg_stat_activity
            WHERE application_name = '{PostgresDatabase.WatchApplicationName}' AND datname = current_database()
            """);
        await UntilLoggedAsync(s, "lost (PostgresException");
        Assert.False(Store(s).ServesStartupFromMemory);
        await Run($"UPDATE apps SET ios_ver = '7.7.7' WHERE bundle = '{B}'");
        var stale = await StaleUntilAsync(s.Http, Stopwatch.StartNew(), IosVersion("7.7.7"));
        output.WriteLine($"edit in the gap: the old answer until {stale.TotalMilliseconds:0.0} ms");
        Assert.True(stale <= Limit, $"the old answer to a request sent {stale.TotalMilliseconds:0} ms after the edit");

        // The watch comes back, and the memory with it; the next edit elsewhere still reaches it.
        await UntilLoggedAsync(s, "open again");
        await UntilServingFromMemoryAsync(s);
        Assert.Equal("7.7.7", (await s.PropertyAsync()).Json()[1].GetProperty("iOSVer").GetString());
        await Run($"UPDATE apps SET ios_ver = '8.8.8' WHERE bundle = '{B}'");
        var again = await StaleUntilAsync(s.Http, Stopwatch.StartNew(), IosVersion("8.8.8"));
        Assert.True(again <= Limit, $"after the watch came back, the old answer to a request sent {again.TotalMilliseconds:0} ms after the edit");
    }
}
