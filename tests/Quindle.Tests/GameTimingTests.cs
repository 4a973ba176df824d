/*
 * Plays the game through GameHarness, moving its clock to chosen moments and checking pads, tempo
 * digits, markers and the clicks that were played. The expected times follow from the starting
 * tempo of 98 beats a minute, or 60 / 98 = 0.612 s a beat, with three beats to a group. Much of
 * the state is read from static members of GmMng: turnFlag, padFlag and ClapCnt tell the tests
 * when a tap will count. MakePlayerLine is the shared step that clears a line, and it relies on
 * those flags to hit the right beat.
 */
using Quindle.Game;

namespace Quindle.Tests;

public class GameTimingTests
{
    [Fact]
    public void NewGameFollowsTheCountInThenTheComputersGroupThenThePlayersGroup()
    {
        using var h = new GameHarness();
        h.Tap("StartBtn");
        // Later times are offsets from this moment, so they do not depend on how long the harness
        // took to get here.
        double t0 = h.Now;

        // Numbers land exactly on the computer's beats: 1, then 2, then 3.
        double[] computerBeats = { 2.237, 2.849, 3.461 };
        for (int k = 0; k < 3; k++)
        {
            // Two milliseconds on either side of the beat pin the moment down: k numbered pads
            // just before it and k + 1 just after.
            h.AdvanceTo(t0 + computerBeats[k] - 0.002);
            Assert.Equal(k, h.NumberedPads);
            h.AdvanceTo(t0 + computerBeats[k] + 0.002);
            Assert.Equal(k + 1, h.NumberedPads);
            Assert.Contains(k + 1, h.Numbers);
            Assert.False(GmMng.padFlag);
        }

        // One beat after the computer's third: 3.461 + 0.612 = 4.073.
        h.AdvanceTo(t0 + 4.073 - 0.002);
        Assert.False(GmMng.turnFlag);
        h.AdvanceTo(t0 + 4.073 + 0.002);
        Assert.True(GmMng.turnFlag);
        Assert.True(GmMng.padFlag);

        // Seven clicks 0.612 s apart from 0.4 s on: three of count-in, three of the computer's
        // group and the first of the player's. The accent falls on the first of each three.
        var clicks = h.Audio.Played.Select(p => (Math.Round(p.Time - t0, 3), p.Clip)).ToArray();
        Assert.Equal(new[]
        {
            (0.4, "click.accent"), (1.012, "click.tick"), (1.624, "click.tick"),
            (2.237, "click.accent"), (2.849, "click.tick"), (3.461, "click.tick"),
            (4.073, "click.accent"),
        }, clicks);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.06, 0.06 - 1.0 / 120)]
    public void TheLampAndTheBeatMarkerShowWhenTheClickIsHeardNotWhenItIsDue(double heard, double shownAfter)
    {
        using var h = new GameHarness();
        h.Audio.HeardLatency = heard;
        h.StartAndReachPlayerTurn();
        // The last click played so far is the one that opens the player's group, so its time is
        // when the first marker is due.
        double due = h.Audio.Played[^1].Time;
        var marker = h.Gm.ClapObj[0];

        // Without latency the marker is due at once, and there is no earlier moment in this beat
        // to check.
        if (shownAfter > 0)
        {
            h.AdvanceTo(due + shownAfter - 0.001);
            Assert.False(marker.Visible);
        }
        h.AdvanceTo(due + shownAfter);
        Assert.True(marker.Visible);
        Assert.Equal(h.Gm.RhythmColor[0], h.Gm.RhythmRender.Sprite);
        Assert.Equal(1f, h.Gm.RhythmRender.Color.A);
        // The fade and the markers' end follow by as much.
        h.AdvanceTo(due + GmMng.ClapTime + shownAfter - 0.001);
        // With 0.06 s of latency the marker comes on about 0.052 s after the due time and goes out
        // a beat later, at about 0.664 s.
        Assert.True(marker.Visible);
        h.AdvanceTo(due + GmMng.ClapTime + shownAfter);
        Assert.False(marker.Visible);
    }

    [Fact]
    public void SoundSwitchedOffPlaysNoClicks()
    {
        using var h = new GameHarness();
        // The flag is inverted: 1 means the sound is off. It is set before the game starts.
        h.Prefs.SetInt("setSoundFlag", 1);
        h.StartAndReachPlayerTurn();
        Assert.Empty(h.Audio.Played);
    }

    [Fact]
    public void TapsPlaceTheBeatsNumberOncePerBeatAndOnlyInThePlayersGroup()
    {
        // A seed whose computer moves leave the taps below out of any line.
        using var h = new GameHarness(random: new Quindle.Engine.SystemRandom(7));
        h.Tap("StartBtn");
        h.RunUntil(() => h.NumberedPads == 1);
        // Pads without a number read 0, so this finds the first free one after the computer's
        // first move.
        int empty = Array.IndexOf(h.Numbers, 0);
        h.Tap($"Pad{empty}"); // the computer's group: nothing
        Assert.Equal(0, h.Pad(empty).MyNo);

        h.RunUntil(() => GmMng.padFlag);
        // Four free pads: two for the first beat, of which only the first may take a number, and
        // one each for the second and third beats.
        var free = Enumerable.Range(0, 25).Where(i => h.Pad(i).MyNo == 0).Take(4).ToArray();
        h.Tap($"Pad{free[0]}");
        h.Tap($"Pad{free[1]}"); // a second tap in the same beat
        Assert.Equal(1, h.Pad(free[0]).MyNo);
        Assert.Equal(0, h.Pad(free[1]).MyNo);

        // ClapCnt counts from 0, so 1 is the second beat, in which a tap places a 2.
        h.RunUntil(() => GmMng.ClapCnt == 1 && GmMng.padFlag);
        h.Tap($"Pad{free[2]}");
        h.RunUntil(() => GmMng.ClapCnt == 2 && GmMng.padFlag);
        h.Tap($"Pad{free[3]}");
        Assert.Equal(2, h.Pad(free[2]).MyNo);
        Assert.Equal(3, h.Pad(free[3]).MyNo);
    }

    [Fact]
    public void EachClearedLineRaisesTheTempoByTwoFromTheNextBeatEnd()
    {
        using var h = new GameHarness(random: new Quindle.Engine.SystemRandom(1));
        h.StartAndReachPlayerTurn();

        MakePlayerLine(h);
        Assert.Equal(" 98", h.Digits(h.Gm.BPMDigs));
        h.Advance(0.31); // the clear lands half a beat after the placement
        Assert.Equal("100", h.Digits(h.Gm.BPMDigs));
        // The digits already show 100 while the beat in progress keeps its old length; ClapTime
        // follows only when the beat ends.
        Assert.Equal(60f / 98f, GmMng.ClapTime);
        h.RunUntil(() => GmMng.ClapCnt == 0);
        Assert.Equal(0.6f, GmMng.ClapTime, 5);

        // The next beat lasts 0.6 s.
        int before = h.Audio.Played.Count;
        // Waits for one more click, so that the last two enclose a whole beat at the new tempo.
        h.RunUntil(() => h.Audio.Played.Count == before + 1);
        Assert.Equal(0.6, h.Audio.Played[^1].Time - h.Audio.Played[^2].Time, 4);

        h.RunUntil(() => GmMng.turnFlag && GmMng.padFlag && GmMng.ClapCnt == 0);
        Assert.Equal(100, h.Gm.BPM); // with this seed the computer's own numbers made no line
        MakePlayerLine(h);
        h.Advance(0.31);
        Assert.Equal("102", h.Digits(h.Gm.BPMDigs));
        h.RunUntil(() => GmMng.ClapCnt == 0);
        Assert.Equal(60f / 102f, GmMng.ClapTime, 5);
        Assert.Equal(0.588, GmMng.ClapTime, 3);
    }

    /// <summary>The player taps 1, 2, 3 along three empty pads in a row or a column during their group.</summary>
    internal static void MakePlayerLine(GameHarness h)
    {
        // Step 1 runs along a row and step 5 down a column of the 5 by 5 grid. Start 3 with step 1
        // is refused because 3, 4, 5 would wrap into the next row, and start 15 with step 5
        // because 25 is off the grid.
        var runs = from start in Enumerable.Range(0, 25)
                   from step in new[] { 1, 5 }
                   let run = new[] { start, start + step, start + 2 * step }
                   where run[2] < 25 && (step == 5 || start % 5 <= 2)
                   where run.All(i => h.Pad(i).MyNo == 0)
                   select run;
        var line = runs.First();
        for (int beat = 0; beat < 3; beat++)
        {
            // A tap places the number of the current beat, so the helper waits for that beat and
            // fails if it does not come within the limit.
            Assert.True(h.RunUntil(() => GmMng.turnFlag && GmMng.padFlag && GmMng.ClapCnt == beat, 5));
            h.Tap($"Pad{line[beat]}");
        }
    }

    [Fact]
    public void TempoChangeLeftPendingByTheLastGameIsDroppedAtTheNextStart()
    {
        using var h = new GameHarness();
        h.StartAndReachPlayerTurn();
        h.Tap("StopBtn");
        h.RunUntil(() => !GmMng.startFlag, 20);
        // Called directly, with no beat loop left to take the change up, so it is still pending
        // when the next game starts.
        h.Gm.NewClapCtr(); // a clear that landed after the beat loop ended

        h.Tap("InterstitialClose"); // the game end's ad
        h.Tap("StartBtn");
        h.RunUntil(() => GmMng.padFlag, 10);
        // Both the beat length and the digits have to be back at 98; a leftover change would give
        // 0.6 s and 100.
        Assert.Equal(60f / 98f, GmMng.ClapTime);
        Assert.Equal(" 98", h.Digits(h.Gm.BPMDigs));
    }
}
