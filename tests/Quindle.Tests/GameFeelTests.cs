/*
 * Checks the effects around play: lit and bursting lines, the counting score, flashing panels,
 * popping numbers, the new-best celebration and the fade between title and game. PlayersGroup sets
 * the static GmMng flags by hand and starts no rhythm sequence, so pads can be filled directly
 * with NumSet and the effects watched frame by frame. The celebration test starts RhythmCtr
 * itself, and the fade test goes through the buttons. Several tests also wait for the effects to
 * return to rest.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Game;

namespace Quindle.Tests;

public class GameFeelTests
{
    /// <summary>
    /// The harness steps by this length, so a loop over Advance(Frame) samples frame by frame.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>The player's group of a running game at 98 BPM, with the title hidden.</summary>
    private static GameHarness PlayersGroup(double heard = 0)
    {
        var h = new GameHarness(frameLength: Frame);
        // With 0 the computer's numbers pop without delay; a larger value holds them back by that
        // many seconds.
        h.Audio.HeardLatency = heard;
        GmMng.startFlag = true;
        GmMng.turnFlag = GmMng.padFlag = true;
        GmMng.ClapTime = 60f / 98f;
        h.Scene.Find("CmnScene").SetActive(false);
        return h;
    }

    private static PadFeel Feel(GameHarness h, int pad) => h.Pad(pad).Feel;

    /// <summary>
    /// Points equal the number of distinct pads cleared. In the last case row 5 6 7 and column 1 6
    /// 11 share pad 6, so 3 + 3 - 1 = 5. The "+N" belongs on the pad that holds the 2.
    /// </summary>
    [Theory]
    // pads set first (pad:number), the placement, the pads of the lines, the middle pad, its "+N"
    [InlineData("0:1 1:2", "2:3", "0 1 2", 1, 3)]          // a 3 ends a row
    [InlineData("0:1 2:3", "1:2", "0 1 2", 1, 3)]          // a 2 between a 1 and a 3
    [InlineData("2:3 7:2", "12:1", "2 7 12", 7, 3)]        // a column, read from its 1
    [InlineData("5:1 7:3 1:1 11:3", "6:2", "1 5 6 7 11", 6, 5)] // two lines share the 2: 5 points
    public void ALineLightsItsPadsAsItFormsAndClearsWithABurstInItsColoursAndItsPoints(
        string before, string placement, string linePads, int middle, int points)
    {
        using var h = PlayersGroup();
        foreach (var (pad, no) in Parse(before)) h.Pad(pad).NumSet(no);
        h.Advance(0.5);
        var line = linePads.Split(' ').Select(int.Parse).ToArray();
        Assert.All(Enumerable.Range(0, 25), i => Assert.False(Feel(h, i).Ring.Visible));

        var (at, placed) = Parse(placement).Single();
        // Copied before the line clears, because each burst sprite is named after the number its
        // pad held. The target pad is still empty here, so its number comes from the placement.
        var numbers = line.ToDictionary(i => i, i => i == at ? placed : h.Pad(i).MyNo);
        h.Pad(at).NumSet(placed);
        h.Driver.Frame();
        // Lit the moment the line forms: its pads, and no other.
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal(line.Contains(i), Feel(h, i).Ring.Visible && Feel(h, i).Glow.Visible));

        var shown = new List<string>();
        h.RunUntil(() => GmMng.Score == points, 1);
        h.Driver.Frame();
        foreach (int i in line)
        {
            Assert.True(Feel(h, i).BurstRing.Visible);
            Assert.Equal($"feel.burst{numbers[i]}", Feel(h, i).BurstRing.Sprite.Id);
            Assert.False(Feel(h, i).Ring.Visible);
        }
        Assert.Equal(line.Select(i => numbers[i]).Distinct().Order(), new[] { 1, 2, 3 });
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal(i == middle, Feel(h, i).Plus.Visible));
        Assert.Equal($"feel.plus{points}", Feel(h, middle).Plus.Sprite.Id);
        var rise0 = Feel(h, middle).Plus.GameObject.Position.Y;

        // The score counts up one point a step to the score; the panels pulse and come back.
        for (double end = h.Now + 1; h.Now < end; h.Advance(Frame))
        {
            var d = h.Digits(h.Gm.ScrDigs);
            if (shown.Count == 0 || shown[^1] != d) shown.Add(d);
        }
        // GmMng.Score already holds the full points when sampling starts, yet the digits must
        // begin at 0 and skip nothing. A reading is kept only when it differs from the last, so 3
        // points give 0, 1, 2, 3, each padded to three characters.
        Assert.Equal(Enumerable.Range(0, points + 1).Select(n => $"{n,3}"), shown);
        Assert.True(Feel(h, middle).Plus.GameObject.Position.Y > rise0 || !Feel(h, middle).Plus.Visible);
        var gf = h.Gm.Feel;
        Assert.All(new[] { gf.ScorePanel, gf.TempoPanel }, p => Assert.Equal(Vector2.One, p.Scale));
        Assert.All(gf.ScoreDigits.Concat(gf.TempoDigits), d => Assert.Equal(Color.White, d.Color));
        Assert.False(gf.ScoreFlash.Visible || gf.TempoFlash.Visible);
        Assert.All(line, i => Assert.False(Feel(h, i).BurstRing.Visible || Feel(h, i).Plus.Visible));
    }

    [Fact]
    public void ATempoRiseFlashesTheTempoPanelWithItsNewFigure()
    {
        using var h = PlayersGroup();
        h.Pad(0).NumSet(1);
        h.Pad(1).NumSet(2);
        h.Pad(2).NumSet(3);
        // The line completed by the 3 raises the tempo; waiting for the text "100" lands on the
        // rise itself, while the flash is still showing.
        h.RunUntil(() => h.Digits(h.Gm.BPMDigs) == "100", 1);
        h.Driver.Frame();
        var gf = h.Gm.Feel;
        Assert.True(gf.TempoFlash.Visible);
        Assert.True(gf.TempoPanel.Scale.X > 1);
        Assert.NotEqual(Color.White, gf.TempoDigits[0].Color);
        Assert.False(gf.BestFlash.Visible);
    }

    [Fact]
    public void TheComputersNumberPopsWhenItsClickIsHeardAndThePlayersAtOnce()
    {
        const double heard = 0.1;
        using var h = PlayersGroup(heard);
        var player = Feel(h, 0).Number;
        var computer = Feel(h, 24).Number;
        h.Pad(0).NumSet(1);
        // turnFlag decides whose number is placed: true for the player's above, false for the
        // computer's here. Single ones in opposite corners form no line.
        GmMng.turnFlag = false;
        h.Pad(24).NumSet(1);
        double placed = h.Now;

        // This is 0.1 - 0.008 - 0.01 = 0.082 s after the placement, half a frame and a margin
        // before the click is heard. The computer's number must still be at its starting scale of
        // 0.45 while the player's has grown past 0.6.
        h.AdvanceTo(placed + heard - 1.0 / 120 - 0.01);
        Assert.Equal(0.45f, computer.Scale.X, 3);
        Assert.True(player.Scale.X > 0.6f);
        h.AdvanceTo(placed + heard + 0.05);
        Assert.True(computer.Scale.X > 0.6f);

        // Both settle on their size within a beat.
        h.AdvanceTo(placed + GmMng.ClapTime);
        Assert.Equal(Vector2.One, player.Scale);
        Assert.Equal(Vector2.One, computer.Scale);
    }

    [Fact]
    public void ANewBestIsCelebratedOnTheBoardWhichComesBackToItsPlace()
    {
        using var h = PlayersGroup();
        for (int i = 0; i < 25; i++) h.Pad(i).NumSet(1); // full, with no line
        // Set by hand because a grid of ones never scores; with no best stored, 5 counts as a new
        // one.
        GmMng.Score = 5;
        h.Gm.StartSequence(nameof(GmMng.RhythmCtr));
        var board = h.Gm.BoardText;
        var home = board.GameObject.Position;
        var gf = h.Gm.Feel;

        h.RunUntil(() => board.Sprite?.Id == "board.best", 5);
        h.Driver.Frame();
        Assert.True(gf.BoardHalo.Visible);
        Assert.All(gf.Confetti, c => Assert.True(c.Visible));
        Assert.Equal(3, gf.Confetti.Select(c => c.Sprite.Id).Distinct().Count());
        var moved = new List<Vector3>();
        var halo = new HashSet<Color>();
        // Thirty frames cover half a second. Alpha is forced to 1 in each halo sample, so that
        // fading alone does not count as a new colour.
        for (int i = 0; i < 30; i++, h.Advance(Frame))
        {
            moved.Add(board.GameObject.Position);
            halo.Add(gf.BoardHalo.Color with { A = 1 });
        }
        Assert.Contains(moved, p => p != home);
        Assert.True(halo.Count > 10, "the halo runs through the colours");

        h.RunUntil(() => !GmMng.startFlag, 10);
        // Waiting a full BestSeconds after the game has ended outlasts the celebration, which
        // began earlier.
        h.Advance(GameFeel.BestSeconds);
        Assert.Equal(home, board.GameObject.Position);
        Assert.Equal(Vector2.One, board.GameObject.Scale);
        Assert.False(gf.BoardHalo.Visible || gf.BestFlash.Visible);
        Assert.All(gf.Confetti, c => Assert.False(c.Visible));
    }

    [Fact]
    public void TheTitleAndTheGameCrossOverThroughAShortFade()
    {
        using var h = new GameHarness(frameLength: Frame);
        var curtain = h.Gm.Feel.Curtain;
        Assert.False(curtain.Visible);
        h.Tap("StartBtn");
        h.Driver.Frame();
        Assert.False(h.Scene.Find("CmnScene").ActiveSelf);
        Assert.True(curtain.Visible);
        float first = curtain.Color.A;
        h.Advance(0.15);
        // After a further 0.15 s the curtain must be partly faded: at least 0.1 below its first
        // alpha, but not yet gone.
        Assert.InRange(curtain.Color.A, 0.01f, first - 0.1f);
        h.Advance(GameFeel.CrossSeconds);
        Assert.False(curtain.Visible);

        h.Tap("StopBtn");
        // The way back is checked as well: the curtain must show again one frame after the title
        // becomes active.
        h.RunUntil(() => h.Scene.Find("CmnScene").ActiveSelf, 10);
        h.Driver.Frame();
        Assert.True(curtain.Visible);
    }

    /// <summary>
    /// Turns "0:1 1:2" into (0, 1) and (1, 2). The result is lazy, so a malformed entry throws only
    /// when it is enumerated.
    /// </summary>
    private static IEnumerable<(int Pad, int No)> Parse(string pads) =>
        pads.Split(' ').Select(p => p.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1])));
}
