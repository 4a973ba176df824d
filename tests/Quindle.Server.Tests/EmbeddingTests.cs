/*
 * Starts servers inside the test process, through TestServer or straight through
 * AppServer.StartAsync, and follows them from start to stop: the port they take, what a restart
 * keeps, what a fault answers and how a bad seed file ends the start. The data folder carries
 * state from one server to the next, so tests about sharing or restarting pass the same folder to
 * several starts. Such a test stops its servers before it deletes the folder. Where a test touches
 * the SQLite file itself, it clears the connection pools first, because pooled connections keep
 * the file open.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Quindle.Server.Tests;

/// <summary>The server as the game starts it: in this process, on a free loopback port.</summary>
public class EmbeddingTests
{
    [Fact]
    public async Task EachServerTakesItsOwnFreeLoopbackPortAndStops()
    {
        // Both servers run at the same time, so two starts on one fixed port would fail here.
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();
        foreach (var s in new[] { a, b })
        {
            // The port must begin with 1 to 9, so an address that still ends in the requested ":0"
            // does not match: BaseAddress has to give the port really bound.
            Assert.Matches(@"^http://127\.0\.0\.1:[1-9]\d*$", s.Server.BaseAddress);
            Assert.Equal("ok", (await s.GetAsync("/healthz")).Body);
        }
        Assert.NotEqual(a.Server.BaseAddress, b.Server.BaseAddress);

        await a.Server.StopAsync();
        // GetAsync returns normally for an error status and throws HttpRequestException when it
        // cannot connect, so this proves the port is closed. The next line proves that stopping
        // one server leaves the other running.
        await Assert.ThrowsAsync<HttpRequestException>(() => a.Http.GetAsync("/healthz"));
        Assert.Equal("ok", (await b.GetAsync("/healthz")).Body);
    }

    [Fact]
    public async Task InstancesOnOneDatabaseShareEveryEditAndARestartKeepsThem()
    {
        string folder = TestServer.NewFolder();
        // Both servers open the same folder, so they share one database. The edits go through the
        // first only and are read from both, so a server answering with the values from its own
        // start would fail.
        await using (var a = await TestServer.StartAsync(folder: folder))
        await using (var b = await TestServer.StartAsync(folder: folder))
        {
            await a.RunOkAsync("news", "add", "--bundle", TestServer.Bundle, "--en", "Hello", "--jp", "こんにちは");
            await a.RunOkAsync("version", "set", "--bundle", TestServer.Bundle, "--android", "1.4.0");
            foreach (var s in new[] { a, b })
            {
                Assert.Equal("Hello", (await s.NewsAsync()).Json()[0].GetProperty("DiscriptEN").GetString());
                Assert.Equal("1.4.0", (await s.PropertyAsync()).Json()[1].GetProperty("AndroidVer").GetString());
            }
            // The end of the block disposes both servers, so none is left running when the next
            // start reads the folder.
            await a.Server.StopAsync();
        }
        // Seeding happens once: a restart keeps the edits instead of the seed files' values.
        await using var again = await TestServer.StartAsync(folder: folder);
        Assert.Equal("こんにちは", (await again.NewsAsync()).Json()[0].GetProperty("DiscriptJP").GetString());
        Assert.Equal("1.4.0", (await again.PropertyAsync()).Json()[1].GetProperty("AndroidVer").GetString());
        await again.Server.StopAsync();
        // The variable is disposed only at the end of the method, after this delete, which is why
        // the server is stopped by hand just before.
        await TestServer.DeleteFolderAsync(folder);
    }

    [Fact]
    public async Task AFaultInsideAnswersAnErrorTextAndIsLogged()
    {
        await using var s = await TestServer.StartAsync();
        // Spoil the database under the running server.
        string fault;
        // Each branch breaks the database in its own way and names the exception type that the log
        // line must hold.
        if (TestDatabases.OnPostgres)
        {
            await using var connection = new Npgsql.NpgsqlConnection(await TestDatabases.ConnectionForAsync(s.Folder));
            await connection.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand("DROP TABLE common_info", connection);
            await drop.ExecuteNonQueryAsync();
            fault = "PostgresException";
        }
        else
        {
            // Disposed connections go back to a pool with the file still open. Clearing the pools
            // makes the next request open the spoiled file afresh, and lets the file be replaced
            // on systems that lock open files.
            SqliteConnection.ClearAllPools();
            string db = s.Server.DatabasePath;
            // A write-ahead log left beside the file could still supply good pages. File.Delete
            // does nothing when a file is absent, so it does not matter which of the two exist.
            foreach (var extra in new[] { "-wal", "-shm" }) File.Delete(db + extra);
            // A SQLite file starts with a fixed header; 4096 letters have none, so the first
            // statement on the file fails.
            File.WriteAllText(db, new string('x', 4096));
            fault = "SqliteException";
        }

        var reply = await s.PostAsync(("Mode", "CommonInfo"));
        reply.AssertError(HttpStatusCode.InternalServerError);
        // The client learns only that something failed: the kind of database stays out of the
        // reply, while the log line checked below names the exception.
        Assert.DoesNotContain("Sqlite", reply.Body, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Postgres", reply.Body, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(s.Log, line => line.Contains("failed") && line.Contains(fault));
    }

    [Theory]
    [InlineData("apps.json", "{ \"Maintenance\": false, \"Apps\": [ { \"Bundle\": 7 } ] }", "line 1")]
    [InlineData("promo.json", "{ \"InUse\": 1, \"Apps\": [] }", "numbers")]
    [InlineData("promo.json", "{ \"InUse\": 1, \"Apps\": [ { \"Number\": 17 } ] }", "line 1")]
    // The reader's strictness: an unknown field, a missing one, a null where a text must be.
    [InlineData("common-info.json", "[ { \"Kind\": \"iPadModel\", \"Data\": \"iPad9\", \"Extra\": 1 } ]", "Extra")]
    [InlineData("common-info.json", "[ { \"Kind\": \"iPadModel\" } ]", "Data")]
    [InlineData("common-info.json", "[ { \"Kind\": null, \"Data\": \"iPad9\" } ]", "Kind")]
    public async Task SeedFilesThatDoNotReadStopTheStartNamingTheFile(string file, string text, string message)
    {
        string folder = TestServer.NewFolder();
        string content = Path.Combine(folder, "content");
        // The folder gets a full copy of the seed files before one is overwritten, so the start
        // can fail only because of the file under test.
        Directory.CreateDirectory(content);
        foreach (var seed in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
            File.Copy(seed, Path.Combine(content, Path.GetFileName(seed)));
        File.WriteAllText(Path.Combine(content, file), text);
        var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
            AppServer.StartAsync(new ServerOptions { DataFolder = folder, ContentFolder = content }));
        Assert.Contains(file, e.Message);
        Assert.Contains(message, e.Message);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// A content folder that does not exist must give the same message as a folder lacking only
    /// apps.json; the third case has the file, with a number where a text belongs.
    /// </summary>
    [Theory]
    [InlineData("no apps.json", "apps.json is missing")]
    [InlineData("no folder", "apps.json is missing")]
    [InlineData("bad apps.json", "apps.json does not read")]
    public async Task ASeedThatFailsWhileTheWebAppStartsEndsTheStartAndFreesTheAddress(string fault, string message)
    {
        // The seed is read beside the web app's start: the failure must still stop the start, and
        // the listener already open must be closed again.
        string folder = TestServer.NewFolder();
        string content = Path.Combine(folder, "content");
        if (fault != "no folder")
        {
            Directory.CreateDirectory(content);
            foreach (var seed in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
                if (fault != "no apps.json" || Path.GetFileName(seed) != "apps.json")
                    File.Copy(seed, Path.Combine(content, Path.GetFileName(seed)));
            if (fault == "bad apps.json") File.WriteAllText(Path.Combine(content, "apps.json"), "{ \"Apps\": [ { \"Bundle\": 7 } ] }");
        }
        // The address needs a fixed port. With port 0 the second start below would get another
        // port and prove nothing about the first.
        string address = $"http://127.0.0.1:{FreePort()}";
        var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
            AppServer.StartAsync(new ServerOptions { DataFolder = folder, ContentFolder = content, Urls = address }));
        Assert.Contains(message, e.Message);

        // A listener left open by the failed start would make this bind fail, so a second server
        // answering on the same address shows that it was closed.
        await using var again = await AppServer.StartAsync(new ServerOptions { DataFolder = TestServer.NewFolder(), Urls = address });
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(address + "/healthz"));
    }

    /// <summary>
    /// Port 0 is known only after binding, and "*" is no host a client can connect to, so the
    /// warm-up request has to work out a reachable address from what was bound.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://*:0")]
    public async Task TheWarmUpRequestFindsTheServerOnThePortItBound(string urls)
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = await AppServer.StartAsync(new ServerOptions
        {
            DataFolder = TestServer.NewFolder(), Urls = urls, WarmUp = true, Log = lines.Enqueue,
        });
        // StartAsync can return before the warm-up is over. Without this wait the log could be
        // checked too early and the test would pass whatever happened; after ten seconds the wait
        // throws.
        await server.WarmedUp.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.DoesNotContain(lines, l => l.Contains("Warm-up"));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port. It is read while the listener is active,
    /// then released so that the server under test can bind it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [SqliteFact]
    public async Task ADatabaseFromBeforeThePromotionListIsUpgradedAndKeepsItsRows()
    {
        // The first schema step only, seeded, with one edit the upgrade must keep.
        string folder = TestServer.NewFolder();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "quindle-server.db")}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The single row in schema_version says that only step 1 was applied, so the start has
            // the later steps to run. The "seeded" setting marks the store as already filled, and
            // 1.7.0 is the edited version to look for afterwards.
            command.CommandText = Quindle.Server.Storage.SqlDialect.Sqlite.Render(Quindle.Server.Storage.Migrations.Steps[0].Sql) + """
                CREATE TABLE schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at TEXT NOT NULL);
                INSERT INTO schema_version VALUES (1, '2026-01-01T00:00:00Z');
                INSERT INTO settings VALUES ('maintenance', 'false'), ('seeded', '2026-01-01T00:00:00Z');
                INSERT INTO apps VALUES ('Quindl', 'com.velmora.quindle', '1.7.0', '6471203385', '1.7.0', '0.0.0', 1, 1, 1, 1, 0);
                """;
            command.ExecuteNonQuery();
        }
        // Disposing the connection only returned it to the pool; this closes the file before the
        // server opens it.
        SqliteConnection.ClearAllPools();

        await using (var s = await TestServer.StartAsync(folder: folder))
        {
            Assert.Equal("1.7.0", (await s.PropertyAsync()).Json()[1].GetProperty("AndroidVer").GetString());
            // The hand-made database has no promotion list, so this count comes from what the
            // upgrade added. Setting it to 5 next makes a second seeding visible, as that would
            // bring 19 back.
            Assert.Equal("19", (await s.GetAsync("/rizuz/Quindl/Property_v3.php")).Json().GetProperty("IconCnt").GetString());
            await s.RunOkAsync("promo", "count", "5");
            await s.Server.StopAsync();
        }
        // A later start neither seeds the list again nor forgets the count.
        await using (var again = await TestServer.StartAsync(folder: folder))
        {
            Assert.Equal("5", (await again.GetAsync("/rizuz/Quindl/Property_v3.php")).Json().GetProperty("IconCnt").GetString());
            await again.Server.StopAsync();
        }
        Directory.Delete(folder, true);
    }
}
