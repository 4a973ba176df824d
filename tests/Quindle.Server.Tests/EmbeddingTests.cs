using System.Net;
using Microsoft.Data.Sqlite;

namespace Quindle.Server.Tests;

/// <summary>The server as the game starts it: in this process, on a free loopback port.</summary>
public class EmbeddingTests
{
    [Fact]
    public async Task Each_server_takes_its_own_free_loopback_port_and_stops()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();
        foreach (var s in new[] { a, b })
        {
            Assert.Matches(@"^http://127\.0\.0\.1:[1-9]\d*$", s.Server.BaseAddress);
            Assert.Equal("ok", (await s.GetAsync("/healthz")).Body);
        }
        Assert.NotEqual(a.Server.BaseAddress, b.Server.BaseAddress);

        await a.Server.StopAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => a.Http.GetAsync("/healthz"));
        Assert.Equal("ok", (await b.GetAsync("/healthz")).Body);
    }

    [Fact]
    public async Task Instances_on_one_database_share_every_edit_and_a_restart_keeps_them()
    {
        string folder = TestServer.NewFolder();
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
            await a.Server.StopAsync();
        }
        // Seeding happens once: a restart keeps the edits instead of the seed files' values.
        await using var again = await TestServer.StartAsync(folder: folder);
        Assert.Equal("こんにちは", (await again.NewsAsync()).Json()[0].GetProperty("DiscriptJP").GetString());
        Assert.Equal("1.4.0", (await again.PropertyAsync()).Json()[1].GetProperty("AndroidVer").GetString());
        await again.Server.StopAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task A_fault_inside_answers_an_Error_text_and_is_logged()
    {
        await using var s = await TestServer.StartAsync();
        // Spoil the database under the running server.
        SqliteConnection.ClearAllPools();
        string db = s.Server.DatabasePath;
        foreach (var extra in new[] { "-wal", "-shm" }) File.Delete(db + extra);
        File.WriteAllText(db, new string('x', 4096));

        var reply = await s.PostAsync(("Mode", "CommonInfo"));
        reply.AssertError(HttpStatusCode.InternalServerError);
        Assert.DoesNotContain("Sqlite", reply.Body, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(s.Log, line => line.Contains("failed") && line.Contains("SqliteException"));
    }

    [Fact]
    public async Task Seed_files_that_do_not_read_stop_the_start_naming_the_file()
    {
        string folder = TestServer.NewFolder();
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "apps.json"), "{ \"Maintenance\": false, \"Apps\": [ { \"Bundle\": 7 } ] }");
        var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
            AppServer.StartAsync(new ServerOptions { DataFolder = folder, ContentFolder = content }));
        Assert.Contains("apps.json", e.Message);
        Directory.Delete(folder, true);
    }
}
