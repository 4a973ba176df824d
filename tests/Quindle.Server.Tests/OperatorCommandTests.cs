/*
 * Runs operator commands on the database of a running server, then asks that server over HTTP, so
 * a change has to show in the next reply without a restart. RunOkAsync is used where a command
 * must succeed, and RunAsync where the exit code, the output or the error text matters. In the
 * cases here, code 2 means that the command line or a setting was wrong, and code 1 that a
 * well-formed command could not be carried out. One test calls OperatorCli.RunAsync itself,
 * because it needs a folder in which no server has run yet.
 */
using System.Text.Json;

namespace Quindle.Server.Tests;

/// <summary>The operator's commands change the running server's next replies.</summary>
public class OperatorCommandTests
{
    private const string B = TestServer.Bundle;

    /// <summary>
    /// The property reply is an array: element 0 holds the switch for every app, element 1 the
    /// app's own. Both come back as the texts "true" and "false", not as JSON booleans.
    /// </summary>
    private static async Task<(string All, string App)> MaintenanceAsync(TestServer s)
    {
        var rows = (await s.PropertyAsync()).Json().EnumerateArray().ToList();
        return (rows[0].GetProperty("Maintenance").GetString(), rows[1].GetProperty("Maintenance").GetString());
    }

    [Fact]
    public async Task MaintenanceSwitchesForEveryAppOrForOne()
    {
        await using var s = await TestServer.StartAsync();
        await s.RunOkAsync("maintenance", "on");
        // Switching maintenance on for every app leaves the app's own switch off, so the two are
        // stored apart and neither is worked out from the other.
        Assert.Equal(("true", "false"), await MaintenanceAsync(s));
        await s.RunOkAsync("maintenance", "on", "--bundle", B);
        // The app's own switch is on by now, and switching off the general one must not clear it.
        await s.RunOkAsync("maintenance", "off");
        Assert.Equal(("false", "true"), await MaintenanceAsync(s));
        await s.RunOkAsync("maintenance", "off", "--bundle", B);
        Assert.Equal(("false", "false"), await MaintenanceAsync(s));
    }

    [Fact]
    public async Task VersionsShowInTheNextPropertyReply()
    {
        await using var s = await TestServer.StartAsync();
        await s.RunOkAsync("version", "set", "--bundle", B, "--android", "1.2.0", "--ios", "1.3.0");
        await s.RunOkAsync("review-version", "set", "--bundle", B, "1.2.0");
        // This uses the --name=value form and gives only iOS. Android must stay at 1.2.0, so an
        // option left out keeps its stored value.
        await s.RunOkAsync("version", "set", "--bundle", B, "--ios=1.3.1");
        var app = (await s.PropertyAsync()).Json()[1];
        Assert.Equal("1.2.0", app.GetProperty("AndroidVer").GetString());
        Assert.Equal("1.3.1", app.GetProperty("iOSVer").GetString());
        Assert.Equal("1.2.0", app.GetProperty("ReviewVer").GetString());
        // The other app is untouched.
        Assert.Equal("2.3.1", (await s.PropertyAsync(TestServer.OtherBundle)).Json()[1].GetProperty("AndroidVer").GetString());
    }

    [Fact]
    public async Task NewsAddedListedAndRemoved()
    {
        await using var s = await TestServer.StartAsync();
        // The three items differ in whom they reach: one app on any system, all apps, and one app
        // on iOS only. That gives two items on Android and three on iOS.
        await s.RunOkAsync("news", "add", "--bundle", B, "--en", "New boards", "--jp", "新しい盤面", "--link", "https://velmora.example/news");
        await s.RunOkAsync("news", "add", "--bundle", "All", "--en", "Sale", "--jp", "セール");
        await s.RunOkAsync("news", "add", "--bundle", B, "--en", "iPhone only", "--jp", "iPhoneのみ", "--os", "ios");

        var android = (await s.NewsAsync("Android")).Json().EnumerateArray().ToList();
        Assert.Equal(2, android.Count);
        JsonAssert.StringsOnly(android[0], "DiscriptJP", "DiscriptEN", "LinkURL");
        Assert.Equal("新しい盤面", android[0].GetProperty("DiscriptJP").GetString());
        Assert.Equal("New boards", android[0].GetProperty("DiscriptEN").GetString());
        Assert.Equal("https://velmora.example/news", android[0].GetProperty("LinkURL").GetString());
        // The second item was added without a link. The field must still be there, holding null,
        // so the shape of an item does not depend on what was given.
        Assert.Equal(new[] { "DiscriptJP", "DiscriptEN", "LinkURL" }, android[1].EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, android[1].GetProperty("LinkURL").ValueKind);
        Assert.Equal(3, (await s.NewsAsync("iOS")).Json().GetArrayLength());
        // "All" news reaches the other app too; the app's own news does not.
        Assert.Equal("Sale", (await s.NewsAsync("Android", TestServer.OtherBundle)).Json().EnumerateArray().Single().GetProperty("DiscriptEN").GetString());

        // The list prints one item a line with tabs between the fields and the id first, which is
        // how the ids to remove are found. It holds all three items, whatever their system.
        var (_, list, _) = await s.RunAsync("news", "list");
        var ids = list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('\t')[0]).ToList();
        Assert.Equal(3, ids.Count);
        foreach (var id in ids) await s.RunOkAsync("news", "remove", id);
        // With no news left the body is the bare text null, not an empty array.
        Assert.Equal("null", (await s.NewsAsync("Android")).Body);
        Assert.Equal("null", (await s.NewsAsync("iOS")).Body);
    }

    [Fact]
    public async Task BadCommandsFailWithAMessageAndChangeNothing()
    {
        await using var s = await TestServer.StartAsync();
        // The whole reply is kept as text, so the comparison at the end catches a change in any of
        // its fields.
        string before = (await s.PropertyAsync()).Body;
        // Each case gives the arguments, the exit code and a piece of the error text. An app that
        // does not exist or an id with no news gives 1, since the command itself was well formed;
        // a missing option or an unreadable value gives 2. The last case has a connection string
        // that reads well but cannot connect, hence 1.
        var cases = new (string[] Args, int Code, string Message)[]
        {
            (["frobnicate"], 2, "unknown command"),
            (["maintenance", "maybe"], 2, "on or off"),
            (["maintenance"], 2, "needs 1"),
            (["maintenance", "on", "--frob", "1"], 2, "unknown option --frob"),
            (["version", "set", "--bundle", B], 2, "needs --android, --ios"),
            (["version", "set", "--bundle", B, "--android", "1.x"], 2, "not a version"),
            (["version", "set", "--android", "1.2"], 2, "needs --bundle"),
            (["version", "set", "--bundle", "nope", "--android", "1.2"], 1, "No app with bundle \"nope\""),
            (["review-version", "set", "--bundle", B], 2, "needs 1"),
            (["news", "add", "--bundle", B, "--en", "x"], 2, "needs --jp"),
            (["news", "add", "--bundle", B, "--en", "x", "--jp", "y", "--link", "javascript:alert(1)"], 2, "not an http or https address"),
            (["news", "add", "--bundle", B, "--en", "x", "--jp", "y", "--os", "Desktop"], 2, "--os is one of"),
            (["news", "add", "--bundle", "nope", "--en", "x", "--jp", "y"], 1, "No app with bundle"),
            (["news", "list", "--en", "x"], 2, "does not take --en"),
            (["news", "list", "--bundle", "NoSuch"], 1, "No app with bundle \"NoSuch\""),
            (["news"], 2, "news takes add, list or remove"),
            (["hits", "lits"], 2, "hits takes list or days, not \"lits\""),
            (["news", "remove", "abc"], 2, "a news id"),
            (["news", "remove", "999"], 1, "No news with id 999"),
            (["status", "--default-country", "JPN"], 2, "DefaultCountry"),
            (["status", "--max-connections", "lots"], 2, "MaxConnections must be a whole number"),
            (["status", "--keep-alive", "0"], 2, "KeepAliveSeconds must be at least 1"),
            (["status", "--bundle"], 2, "--bundle needs a value"),
            (["promo", "count"], 2, "needs 1"),
            (["promo", "count", "5", "--cid", "x"], 2, "does not take --cid"),
            (["hits", "list", "--last", "0"], 2, "--last takes a number"),
            (["hits", "list", "--last", "many"], 2, "--last takes a number"),
            // A PostgreSQL connection that cannot work; its password is never shown.
            (["status", "--postgres", "Host=;Password=hunter2-secret"], 2, "names no Host"),
            (["status", "--postgres", "Password=hunter2-secret;Colour=blue"], 2, "not a connection string"),
            (["status", "--postgres", "Host=127.0.0.1;Port=1;Username=quindle;Password=hunter2-secret;Timeout=5"], 1, "127.0.0.1:1"),
        };
        foreach (var (args, code, message) in cases)
        {
            var (actual, output, err) = await s.RunAsync(args);
            // The assertion names the command and prints its error text, since a bare mismatch of
            // codes would not tell which case of the table failed.
            Assert.True(code == actual, $"{string.Join(' ', args)}: exit {actual}, expected {code}; {err}");
            Assert.Contains(message, err);
            // Only the start of the password is searched for, in both streams, so a message that
            // shows part of it fails too.
            Assert.DoesNotContain("hunter2", output + err);
        }
        Assert.Equal(before, (await s.PropertyAsync()).Body);
        Assert.Equal("null", (await s.NewsAsync()).Body);
    }

    [Fact]
    public async Task CommandsActOnlyOnADatabaseAServerMadeAndNameIt()
    {
        // The folder of a server that has never run (or the wrong one): on PostgreSQL, an empty database.
        string folder = TestServer.NewFolder();
        try
        {
            // The connection is null when the tests run on SQLite; the options and the expected
            // name below depend on that.
            string postgres = await TestDatabases.ConnectionForAsync(folder);
            string[] database = postgres == null ? ["--data", folder] : ["--data", folder, "--postgres", postgres];
            string named = postgres == null ? "SQLite file " + Path.Combine(folder, "quindle-server.db") : TestDatabases.NameFor(folder);
            // A command that only reads and three that write are tried, since all of them must
            // refuse a database that no server has made.
            foreach (var command in new[] { ["status"], ["maintenance", "on"], ["news", "add", "--bundle", "All", "--en", "x", "--jp", "y"], new[] { "promo", "count", "3" } })
            {
                // New writers for each command keep an earlier command's message from satisfying
                // the checks.
                var output = new StringWriter();
                var error = new StringWriter();
                int code = await Quindle.Server.Cli.OperatorCli.RunAsync([.. database, .. command], output, error);
                Assert.True(code == 1, $"{string.Join(' ', command)}: exit {code}; {error}");
                // For PostgreSQL the expected text adds the opening quote before the name, while
                // the SQLite text already holds the full path.
                Assert.Contains("Database: " + (postgres == null ? named : "PostgreSQL database \"" + named), error.ToString());
                Assert.Contains("only serve creates one", error.ToString());
            }
            // Opening a SQLite file that does not exist normally creates it, so the refused
            // commands must leave the folder empty.
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));

            // Once serve has made it, they act on it and say so.
            await using var s = await TestServer.StartAsync(folder: folder);
            var (done, _, err) = await s.RunAsync("maintenance", "on");
            Assert.Equal(0, done);
            // The database is named on the error stream even when the command succeeds, which
            // keeps the standard output to the command's own result.
            Assert.Contains("Database: " + s.Server.DatabaseDescription, err);
            Assert.Equal("true", (await MaintenanceAsync(s)).All);
        }
        finally { await TestServer.DeleteFolderAsync(folder); }
    }

    [Fact]
    public async Task StatusDescribesTheStore()
    {
        await using var s = await TestServer.StartAsync();
        // Maintenance is switched on first, so the status has to show a stored change and not just
        // the starting value.
        await s.RunOkAsync("maintenance", "on");
        var (code, output, _) = await s.RunAsync("status");
        Assert.Equal(0, code);
        Assert.Contains("Maintenance for every app: on", output);
        Assert.Contains($"{B}: Android 1.0.0", output);
        Assert.Contains("News items: 0", output);
    }
}
