/*
 * Checks the server-backed leaderboard from the sign-in at start to the overlay, with a
 * FakeMakerServer holding the scores. Tests fill server.Scores, build the harness, which signs in
 * as it starts, and then tap RankBtn and run until the board's State leaves "loading". The
 * player's own score goes in after the harness is built, because it is keyed by CmnMng.UUID.
 */
using Quindle.Config;
using Quindle.Engine.Testing;
using Quindle.Engine;
using Quindle.Shell;
using Quindle.StandIns;

namespace Quindle.Tests;

public class LeaderboardTests
{
    private static ServerLeaderboard Board(GameHarness h) => h.Scene.Find("Leaderboard").GetComponent<ServerLeaderboard>();

    [Fact]
    public void SignInAtStartThenTheOverlayShowsTheServersTopWithThePlayerMarkedAndSwallowsTaps()
    {
        var server = new FakeMakerServer();
        // Scores run 100, 95, 90 down to 45: twelve players, two more than the overlay shows.
        for (int i = 0; i < 12; i++) server.Scores["other" + i] = 100 - i * 5;
        using var h = new GameHarness(server: server);
        var signIn = Assert.Single(h.Http.Calls, c => c.Url.EndsWith("/games/v1/signin"));
        Assert.Equal(CmnMng.UUID, signIn.Field("playerId"));
        Assert.True(h.LogCapture.Contains("Start GameCenter Auth"));
        Assert.True(h.LogCapture.Contains("Authenticated, checking achievements"));
        Assert.True(RankingMng.connect);
        server.Scores[CmnMng.UUID] = 88;

        h.Tap("RankBtn");
        Assert.False(CmnMng.processFlag); // the lock goes at once
        Assert.True(h.RunUntil(() => Board(h).State == "shown", 5));
        var rows = Board(h).Shown;
        Assert.Equal(10, rows.Count);
        Assert.Equal((1, "other0", 100L), (rows[0].Rank, rows[0].Name, rows[0].Score));
        var me = Assert.Single(rows, r => r.IsPlayer);
        // 88 falls between other2 with 90 and other3 with 85, which makes the player fourth.
        Assert.Equal((4, 88L), (me.Rank, me.Score));
        // Row objects count from 0, so Name3 is rank 4. The name is built from the last four
        // characters of the id in upper case.
        Assert.Equal("Player-" + CmnMng.UUID[^4..].ToUpperInvariant() + " (you)", h.Scene.Find("Name3").GetComponent<UiText>().Text);

        int sound = h.Prefs.GetInt("setSoundFlag");
        h.Tap("VolumeBtn"); // under the overlay: nothing happens
        Assert.Equal(sound, h.Prefs.GetInt("setSoundFlag"));
        h.Tap("LeaderboardClose");
        Assert.False(h.Scene.Find("LeaderboardView").ActiveSelf);
        h.Tap("VolumeBtn");
        Assert.NotEqual(sound, h.Prefs.GetInt("setSoundFlag"));
    }

    [Fact]
    public void APlayerBelowTheTopSeesTheirOwnRankUnderIt()
    {
        var server = new FakeMakerServer();
        for (int i = 0; i < 10; i++) server.Scores["other" + i] = 100 - i;
        using var h = new GameHarness(server: server);
        // The others hold 100 down to 91, so a score of 3 comes eleventh, just outside the ten
        // rows.
        server.Scores[CmnMng.UUID] = 3;
        h.Tap("RankBtn");
        Assert.True(h.RunUntil(() => Board(h).State == "shown", 5));
        Assert.DoesNotContain(Board(h).Shown, r => r.IsPlayer);
        Assert.Equal("You: #11 with 3", h.Scene.Find("LeaderboardPlayerText").GetComponent<UiText>().Text);
    }

    [Fact]
    public void WithTheServiceDownTheGameGoesOnAndTheOverlaySaysSoAfterLoading()
    {
        var server = new FakeMakerServer { GamesDown = true };
        using var h = new GameHarness(server: server);
        Assert.True(h.LogCapture.Contains("Failed to authenticate"));
        Assert.False(RankingMng.connect);

        RankingMng.ReportScore(7); // still sent without a sign-in
        Assert.True(h.RunUntil(() => h.LogCapture.Contains("スコア報告は失敗しました"), 5));
        // Exactly one request: the failed report was sent, and not repeated by then.
        Assert.Single(h.Http.Calls, c => c.Url.EndsWith("/games/v1/scores"));

        // The one-second delay keeps the request open long enough to see "loading" before the 503
        // turns it into "failed".
        h.Http.On("GET", $"{FakeMakerServer.Base}/games/v1/leaderboard?leaderboardId={AppConfig.Current.LeaderboardId}&playerId={CmnMng.UUID}&top=10",
            new FakeHttpReply(503, "down", Delay: 1));
        h.Tap("RankBtn");
        Assert.Equal("loading", Board(h).State);
        Assert.True(h.RunUntil(() => Board(h).State != "loading", 5));
        Assert.Equal("failed", Board(h).State);
        Assert.StartsWith("Could not load", h.Scene.Find("LeaderboardStatus").GetComponent<UiText>().Text);
        h.Tap("LeaderboardClose");
        // Reaching a player turn shows that neither the failed sign-in nor the failed overlay
        // blocks play.
        h.StartAndReachPlayerTurn();
    }
}
