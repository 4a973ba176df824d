/*
 * Checks the analytics hits that a launch and later calls send, first against FakeMakerServer and
 * last against a real AppServer on a temporary folder. The GameHarness constructor plays the
 * start-up, so the launch's own three hits lead the list and a test that sends more has to skip
 * them. Hits are read back as key and value pairs through Field, or from the server's store by the
 * id saved in the preferences before the launch.
 */
using Quindle.Config;
using Quindle.Engine.Testing;
using Quindle.Engine;
using Quindle.Shell;
using Quindle.StandIns;

namespace Quindle.Tests;

public class AnalyticsTests
{
    /// <summary>
    /// A pair is a struct, so a key that is missing gives the default pair and a null Value rather
    /// than an exception.
    /// </summary>
    private static string Field(IReadOnlyList<KeyValuePair<string, string>> hit, string key) => hit.FirstOrDefault(f => f.Key == key).Value;

    [Theory]
    [InlineData(RuntimePlatform.Android, "1.2", "クインドル_And_1.2")]
    [InlineData(RuntimePlatform.IPhonePlayer, "1.0.0", "クインドル_iOS_1.0.0")]
    [InlineData(RuntimePlatform.Desktop, "1.0.0", "クインドル_PC_1.0.0")]
    public void EachLaunchSendsSessionStartTheStartUpViewAndSessionEndWithTheStoredId(RuntimePlatform platform, string version, string name)
    {
        var server = new FakeMakerServer();
        var prefs = new MemoryPreferences();
        // Has to be stored before the harness is built, as the launch sends it: it is the cid
        // expected in each hit below.
        prefs.SetString("setUUIDmock", "abcdEFGH12345678");
        var info = new PlatformInfo { Platform = platform, AppVersion = version, SystemLanguage = "Japanese", PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache };
        using var h = new GameHarness(server: server, prefs: prefs, platform: info);
        h.Advance(2);
        Assert.Equal(3, server.Hits.Count);
        // The null in the middle says that the screen view carries no sc field at all.
        Assert.Equal(new[] { "start", null, "end" }, server.Hits.Select(x => Field(x, "sc")));
        Assert.Equal(new[] { "event", "screenview", "event" }, server.Hits.Select(x => Field(x, "t")));
        Assert.Equal(name + " | StartUp", Field(server.Hits[1], "cd"));
        Assert.All(server.Hits, hit =>
        {
            Assert.Equal(("1", AppConfig.Current.AnalyticsTrackingId, "abcdEFGH12345678"), (Field(hit, "v"), Field(hit, "tid"), Field(hit, "cid")));
            Assert.Equal((name, version, "640x960", "ja"), (Field(hit, "an"), Field(hit, "av"), Field(hit, "sr"), Field(hit, "ul")));
        });
    }

    [Fact]
    public void HitsGoOneAfterAnotherAndThoseThatCannotBeSentAreDroppedWithOneLogLine()
    {
        using var h = new GameHarness();
        h.Http.On("POST", FakeMakerServer.Base + "/collect", FakeHttpReply.Fail(delay: 0.5));
        var ga = h.Scene.Find("Common").GetComponent<GaAnalytics>();
        ga.Client.LogScreen("a");
        ga.Client.LogScreen("b");
        h.Advance(2);
        Assert.Single(h.LogCapture.Lines, l => l.StartsWith("Analytics: a hit could not be sent"));
        // Skips the launch's three hits, which leaves "a" and "b". Both fail after 0.5 s, so
        // starts 0.5 s apart show that "b" was held until "a" had failed.
        var times = h.Http.Calls.Where(c => c.Url.EndsWith("/collect")).Skip(3).Select(c => c.Time).ToArray();
        Assert.Equal(0.5, times[1] - times[0], 3); // the next waits for the one before
        Assert.Equal(new[] { "a", "b" }, h.Http.Calls.Where(c => c.Url.EndsWith("/collect")).Skip(3).Select(c => c.Field("cd")));
    }

    [Fact]
    public async Task AgainstTheRealServerTheLaunchsThreeHitsArriveInOrderAndTheLeaderboardAnswers()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-services").FullName;
        try
        {
            // Declared before the harness, so it is disposed after it, and the finally block
            // deletes the folder once both are gone.
            await using var server = await Quindle.Server.AppServer.StartAsync(new Quindle.Server.ServerOptions { DataFolder = dir });
            var prefs = new MemoryPreferences();
            prefs.SetString("setUUIDmock", "RealServer000042");
            using var h = new GameHarness(realServer: server.BaseAddress, prefs: prefs);
            Assert.True(h.RunUntil(() => h.LogCapture.Contains("Authenticated, checking achievements"), 30));
            RankingMng.ReportScore(12);
            Assert.True(h.RunUntil(() => h.LogCapture.Contains("スコア報告は成功しました"), 30));
            h.Tap("RankBtn");
            var board = h.Scene.Find("Leaderboard").GetComponent<ServerLeaderboard>();
            Assert.True(h.RunUntil(() => board.State != "loading", 30));
            var me = Assert.Single(board.Shown);
            // The folder is new, so this is the only entry and ranks first. The name ends in the
            // last four characters of the stored id, 0042.
            Assert.Equal((1, "Player-0042", 12L, true), me);

            var hits = await server.Store.ListHitsAsync("RealServer000042");
            Assert.Equal(new[] { ("event", "start", ""), ("screenview", "", "クインドル_PC_1.0.0 | StartUp"), ("event", "end", "") },
                hits.Select(x => (x.T, x.Sc ?? "", x.Cd ?? "")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
