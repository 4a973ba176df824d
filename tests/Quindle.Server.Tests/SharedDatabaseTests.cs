using System.Net;
using Npgsql;
using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>
/// Several server instances on one database, as behind a load balancer: which instance a request
/// reaches must not change its answer, and requests at once, spread over them, lose and double
/// nothing. Runs on the SQLite file and, on the PostgreSQL run, on one PostgreSQL database.
/// </summary>
public class SharedDatabaseTests
{
    [Fact]
    public async Task InstancesStartingAtOnceOnAnEmptyDatabaseMigrateAndSeedItOnce()
    {
        string folder = TestServer.NewFolder();
        var starts = Enumerable.Range(0, 3).Select(_ => TestServer.StartAsync(folder: folder)).ToList();
        try
        {
            var servers = await Task.WhenAll(starts);
            var seed = SeedContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
            foreach (var s in servers)
            {
                Assert.Equal(seed.CommonInfo.Count, (await s.PostAsync(("Mode", "CommonInfo"))).Json().GetArrayLength());
                Assert.Equal(seed.Promo.Apps.Count, (await s.Server.Store.GetPromoAsync()).Apps.Count);
                Assert.Equal(seed.Apps.Count, (await s.Server.Store.ListAppsAsync()).Count);
            }
        }
        finally
        {
            // WhenAll has waited for every start: none is left running when one failed.
            foreach (var start in starts)
                if (start.IsCompletedSuccessfully) await (await start).DisposeAsync();
            await TestServer.DeleteFolderAsync(folder);
        }
    }

    [Fact]
    public async Task InstancesOnOneDatabaseGiveTheSameAnswersAndParallelRequestsOverBothAreExact()
    {
        await using var a = await RewardServer.StartAsync();
        await using var b = await a.AnotherInstanceAsync();
        RewardServer On(int i) => i % 2 == 0 ? a : b;
        const string app = RewardServer.App;

        // Signed up on one, signed in on the other, by password and by the game's token.
        var (atA, user, token) = await a.SignUpAsync("mika");
        using var atB = b.NewBrowser();
        var signedIn = await atB.PostAsync("signin.php", ("AppSecret", app), ("Name", "mika"), ("Password", "correct horse"));
        Assert.Equal(user, signedIn.Message("userdata")["userid"]);
        using var game = b.NewBrowser();
        Assert.Equal(user, (await game.GetAsync($"signin_connect.php?AppSecret={app}&Token={Uri.EscapeDataString(token)}")).Message("userdata")["userid"]);

        // Actions spread over both: every count is taken once, and the mission pays once.
        var taps = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => On(i).ActionAsync(user, RewardServer.Taps, 1)));
        Assert.Equal(Enumerable.Range(1, 60), taps.Select(r => int.Parse(r.Body)).Order());
        var videos = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => On(i).ActionAsync(user, RewardServer.Video, 1)));
        Assert.All(videos, r => Assert.Equal("complete", r.Body));
        await b.ActionAsync(user, RewardServer.Play, 1);
        foreach (var s in new[] { a, b })
        {
            Assert.Equal("60", (await s.CompleteAsync(user, RewardServer.Taps)).Body);
            Assert.Equal("30", (await s.YetAsync(user)).Body);
        }

        // Collected once from two pages at once; then the balance pays one item, not two.
        var collects = await Task.WhenAll(atA.PostAsync("collect.php", ("AppSecret", app)), atB.PostAsync("collect.php", ("AppSecret", app)));
        Assert.Single(collects, p => p.Html.Contains("Collected 30 points"));
        var exchanges = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? atA : atB).ExchangeAsync(app, "1")));
        Assert.Single(exchanges, p => p.Status == HttpStatusCode.OK);
        Assert.Equal(9, exchanges.Count(p => p.Status == HttpStatusCode.Conflict));
        Assert.Equal((0L, 0L), await Points(b, user));

        // One name signed up at once on both: one account, the others refused.
        var signUps = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            using var browser = On(i).NewBrowser();
            return (await browser.PostAsync("signup.php", ("AppSecret", app), ("Name", "rin"), ("Password", "long enough"), ("Password2", "long enough"))).Status;
        }));
        Assert.Single(signUps, status => status == HttpStatusCode.OK);
        Assert.Equal(7, signUps.Count(status => status == HttpStatusCode.Conflict));

        // Wrong passwords at once over both: the limit holds across instances, then locks the right one out too.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            using var browser = On(i).NewBrowser();
            return (await browser.PostAsync("signin.php", ("AppSecret", app), ("Name", "mika"), ("Password", "guess " + i))).Status;
        }));
        Assert.Equal(MaxFailures, guesses.Count(status => status == HttpStatusCode.Unauthorized));
        Assert.Equal(12 - MaxFailures, guesses.Count(status => status == HttpStatusCode.TooManyRequests));
        foreach (var s in new[] { a, b })
        {
            using var browser = s.NewBrowser();
            var locked = await browser.PostAsync("signin.php", ("AppSecret", app), ("Name", "mika"), ("Password", "correct horse"));
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        }

        // Scores posted at once over both: the highest stays the best, whatever order they land in.
        string player = "ppppPPPP1234abcd";
        await a.Test.PostFormAsync("/games/v1/signin", ("playerId", player));
        var posts = await Task.WhenAll(Enumerable.Range(1, 40).Select(n =>
            On(n).Test.PostFormAsync("/games/v1/scores", ("playerId", player), ("leaderboardId", "main"), ("score", (n * 10).ToString()))));
        Assert.All(posts, p => Assert.Equal(HttpStatusCode.OK, p.Status));
        Assert.Contains(posts, p => p.Json().GetProperty("best").GetInt64() == 400 && p.Json().GetProperty("isNewBest").GetBoolean());
        foreach (var s in new[] { a, b })
        {
            var board = (await s.Test.GetAsync("/games/v1/leaderboard?leaderboardId=main")).Json();
            Assert.Equal(1, board.GetProperty("count").GetInt32());
            Assert.Equal(400, board.GetProperty("top")[0].GetProperty("score").GetInt64());
        }

        foreach (var s in new[] { a, b })
            Assert.DoesNotContain(s.Test.Log, line => line.Contains("failed"));
        if (TestDatabases.OnPostgres)
        {
            string password = new NpgsqlConnectionStringBuilder(TestDatabases.Admin).Password;
            Assert.Contains(a.Test.Log, line => line.Contains("PostgreSQL database"));
            Assert.DoesNotContain(a.Test.Log, line => line.Contains(password));
        }
    }

    private const int MaxFailures = 5;

    private static async Task<(long Yet, long Balance)> Points(RewardServer s, string user)
    {
        var row = await s.Store.GetRewardUserAsync(user);
        return (row!.Yet, row.Balance);
    }
}
