/*
 * Plays games to their end, by a full grid or by the stop button, and checks what is left in the
 * static GmMng and CmnMng state, the preferences, the log and the recorded HTTP calls. A full grid
 * sets overFlag and can store and report a new best; a stop sets finishFlag without overFlag and
 * reports nothing. AlmostFullGrid skips the title and count-in by setting the flags itself and
 * then starting RhythmCtr, so beat times count from that call. Other tests start through the
 * buttons or hand the harness stored preferences before it loads.
 */
using Quindle.Engine;
using Quindle.Game;
using Quindle.Shell;

namespace Quindle.Tests;

public class GameEndTests
{
    /// <summary>
    /// The player's group with every pad numbered but Pad2: the top row reads 3, 2, _ and every
    /// other pad holds a 1, so a 1 on Pad2 completes a line and a 2 completes nothing.
    /// </summary>
    private static GameHarness AlmostFullGrid(int best = 0, IPreferences prefs = null)
    {
        var h = new GameHarness(prefs: prefs);
        // Written after the harness has loaded, so GmMng.Best keeps its loaded value while the
        // store holds this one.
        h.Prefs.SetInt("recBestScr", best);
        GmMng.startFlag = true;
        GmMng.turnFlag = GmMng.padFlag = true;
        // At 98 BPM a beat lasts 60 / 98 = 0.612 s and half a beat 0.306 s; the short waits in the
        // tests are cut to these figures.
        GmMng.ClapTime = 60f / 98f;
        h.Scene.Find("CmnScene").SetActive(false);
        for (int i = 3; i < 25; i++) h.Pad(i).NumSet(1);
        h.Pad(0).NumSet(3);
        h.Pad(1).NumSet(2);
        // The 22 ones plus the 3 and the 2 make 24; with another count the grid would not be one
        // placement short of full.
        Assert.Equal(24, GmMng.padCnt);
        h.Gm.StartSequence(nameof(GmMng.RhythmCtr));
        return h;
    }

    [Fact]
    public void AFullGridIsSavedByALineThatClearsWithinHalfABeat()
    {
        using var h = AlmostFullGrid();
        // The tap at 0.55 s falls inside the first beat, which ends at 0.612 s. Its line clears
        // half a beat after the tap, while the full-grid check comes half a beat after the beat's
        // end. The clear wins by about 0.06 s, so the check finds 25 - 3 = 22 pads.
        h.AdvanceTo(h.Now + 0.55); // late in the first beat, just before its end
        h.Tap("Pad2");
        Assert.Equal(25, GmMng.padCnt);
        h.Advance(0.45); // past the clear (0.856 s) and the full-grid check (0.918 s)
        Assert.False(GmMng.finishFlag);
        Assert.False(GmMng.overFlag);
        Assert.Equal(22, GmMng.padCnt);
        Assert.Equal(3, GmMng.Score);
    }

    [Fact]
    public void AGridStillFullHalfABeatAfterABeatEndEndsTheGame()
    {
        using var h = AlmostFullGrid(best: 0);
        // Waiting for ClapCnt 1 matters: the player's number is then a 2, where a tap in the first
        // beat would place the 1 that completes the top row.
        h.RunUntil(() => GmMng.ClapCnt == 1 && GmMng.padFlag);
        h.Tap("Pad2"); // a 2: no line
        h.RunUntil(() => GmMng.finishFlag);
        Assert.True(GmMng.overFlag);
        h.RunUntil(() => h.Gm.BoardText.Sprite?.Id == "board.over", 2);
        Assert.True(CmnMng.processFlag);

        h.RunUntil(() => !GmMng.startFlag, 10);
        // By the time startFlag drops, the grid and score are back to zero, so the outcome has to
        // be read from the store, the log and the calls.
        Assert.Equal(0, GmMng.padCnt);
        Assert.All(h.Numbers, n => Assert.Equal(0, n));
        Assert.Equal(0, GmMng.Score);
        Assert.Equal(0, h.Prefs.GetInt("recBestScr")); // an equal score is no new best
        Assert.False(h.LogCapture.Contains("Leaderboard に報告します"));
        Assert.DoesNotContain(h.Http.Calls, c => c.Url.EndsWith("/games/v1/scores"));
        Assert.Single(h.Capture.Requests, p => p.EndsWith("screenshotR.png"));
        Assert.True(h.Scene.Find("CmnScene").ActiveSelf);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void AHigherScoreAtGameOverIsStoredShownAndReportedOnce()
    {
        using var h = AlmostFullGrid(best: 2);
        // Score 3 first: a 1 on Pad2 clears the top row; then fill it again without a line.
        h.RunUntil(() => GmMng.padFlag);
        h.Tap("Pad2");
        // 0.31 s is just over the half beat (0.306 s) that a line waits before it clears and
        // scores.
        h.Advance(0.31);
        Assert.Equal(3, GmMng.Score);
        // The clear left 22 pads, so three more fill the grid to 25. Three ones form no line, and
        // the game ends with a score of 3 against the stored 2.
        for (int i = 0; i < 3; i++) h.Pad(i).NumSet(1);
        h.RunUntil(() => !GmMng.startFlag, 20);

        Assert.True(GmMng.overFlag);
        Assert.Equal(3, h.Prefs.GetInt("recBestScr"));
        Assert.Equal("  3", h.Digits(h.Gm.BestDigs));
        Assert.Equal(0, GmMng.Best); // the value from load stays
        Assert.Single(h.LogCapture.Lines, l => l == "スコア 3 を次の Leaderboard に報告します。" + Quindle.Config.AppConfig.Current.LeaderboardId);
        var report = Assert.Single(h.Http.Calls, c => c.Url.EndsWith("/games/v1/scores"));
        Assert.Equal((CmnMng.UUID, "3", Quindle.Config.AppConfig.Current.LeaderboardId), (report.Field("playerId"), report.Field("score"), report.Field("leaderboardId")));
        Assert.True(h.RunUntil(() => h.LogCapture.Contains("スコア報告は成功しました"), 5));
    }

    [Fact]
    public void ANewBestIsOnDiskInTheFrameItIsMadeNotAtTheStoresNextTimedWrite()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-best-").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            using var prefs = new FilePreferences(file, autoFlushSeconds: 3600); // the timer never comes
            // The harness is declared after the store and so is disposed before it, and both are
            // gone before the finally block deletes the directory.
            using var h = AlmostFullGrid(best: 2, prefs);
            h.RunUntil(() => GmMng.padFlag);
            h.Tap("Pad2");
            h.Advance(0.31);
            for (int i = 0; i < 3; i++) h.Pad(i).NumSet(1);

            // Separate stores read the file and its backup while the playing store is still open,
            // so neither its timer nor its disposal can have done the writing.
            Assert.True(h.RunUntil(() => prefs.GetInt("recBestScr") == 3, 20));
            // A kill now keeps it: the file and its backup have it.
            Assert.Equal((3, 3), (new FilePreferences(file).GetInt("recBestScr"), new FilePreferences(file + ".bak").GetInt("recBestScr")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ANegativeStoredBestIsReadAsNoneAndTheGamePlays()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("recBestScr", -5);
        // The store holds -5 before the harness loads, so this covers the reading at start, where
        // Best has to come out as 0.
        using var h = new GameHarness(prefs: prefs);
        Assert.DoesNotContain(h.LogCapture.Lines, l => l.Contains("Exception"));
        Assert.Equal(0, GmMng.Best);
        Assert.Equal("  0", h.Digits(h.Gm.BestDigs));
        h.StartAndReachPlayerTurn();
        Assert.DoesNotContain(h.LogCapture.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void ANoughtOverANegativeStoredBestIsNoNewBest()
    {
        // Here -5 is stored after the load and is still there at game over. The score of 0 is
        // greater than -5 but must not count as a best.
        using var h = AlmostFullGrid(best: -5);
        h.RunUntil(() => GmMng.ClapCnt == 1 && GmMng.padFlag);
        h.Tap("Pad2"); // a 2: no line, the grid stays full
        h.RunUntil(() => !GmMng.startFlag, 10);
        Assert.True(GmMng.overFlag);
        Assert.Equal(-5, h.Prefs.GetInt("recBestScr"));
        Assert.NotEqual("board.best", h.Gm.BoardText.Sprite?.Id);
    }

    [Fact]
    public void BestScoreIsReadBackOnTheNextLaunch()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("recBestScr", 42);
        using var h = new GameHarness(prefs: prefs);
        Assert.Equal(42, GmMng.Best);
        Assert.Equal(" 42", h.Digits(h.Gm.BestDigs));
    }

    [Fact]
    public void StopInTheMiddleOfABeatLetsTheBeatFinishThenEndsWithoutBestOrScreenshot()
    {
        using var h = new GameHarness();
        h.StartAndReachPlayerTurn();
        h.Advance(0.15);
        h.Tap("StopBtn");
        Assert.True(GmMng.finishFlag);
        Assert.True(CmnMng.processFlag);
        // The tap changes the flags at once, but the sequence plays its beat out; an unchanged
        // ClapCnt shows that the beat was not cut short.
        int beat = GmMng.ClapCnt;

        h.Advance(0.1); // still in the same beat: nothing finished yet
        Assert.Equal(beat, GmMng.ClapCnt);
        Assert.NotEqual("board.stopped", h.Gm.BoardText.Sprite?.Id);
        h.RunUntil(() => h.Gm.BoardText.Sprite?.Id == "board.stopped", 2);
        Assert.True(h.Gm.StopBtnCvr.Visible); // lit by the press until the end

        h.RunUntil(() => !GmMng.startFlag, 10);
        Assert.False(GmMng.overFlag);
        Assert.Empty(h.Capture.Requests);
        Assert.False(h.LogCapture.Contains("Leaderboard に報告します"));
        Assert.DoesNotContain(h.Http.Calls, c => c.Url.EndsWith("/games/v1/scores"));
        Assert.True(h.Scene.Find("InterstitialAd").ActiveSelf); // the ad step still runs
        Assert.False(h.Gm.StopBtnCvr.Visible);
        Assert.False(CmnMng.processFlag);
        Assert.All(h.Numbers, n => Assert.Equal(0, n));
    }

    [Fact]
    public void AStopEarlyInTheCountInStillEndsThatGame()
    {
        using var h = new GameHarness();
        h.Tap("StartBtn");
        h.Advance(0.2);
        h.Tap("StopBtn");
        Assert.True(GmMng.finishFlag);
        // The stop request comes before the player's first turn and has to survive the rest of the
        // start; if it were lost, the game would run on and the wait would time out.
        Assert.True(h.RunUntil(() => !GmMng.startFlag, 10));
        Assert.False(CmnMng.processFlag);
        Assert.False(GmMng.overFlag);
    }

    [Fact]
    public void TheComputerFindingNoEmptyPadPlacesNothing()
    {
        using var h = new GameHarness();
        GmMng.startFlag = true;
        // With 25 pads taken, a search for an empty one cannot succeed. No frame is run after the
        // sequence starts, so the checks cover its opening move.
        for (int i = 0; i < 25; i++) h.Pad(i).NumSet(1);
        h.Gm.StartSequence(nameof(GmMng.RhythmCtr));
        Assert.Equal(25, GmMng.padCnt);
        Assert.All(h.Numbers, n => Assert.Equal(1, n));
    }
}
