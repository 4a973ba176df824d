/*
 * Checks on the real 5 × 5 board which numbers a placement clears and what that does to score and
 * tempo. RunningGrid loads the scene, marks a game as running and places the numbers Parse reads
 * from a string such as "1=2,2=3" (pad 1 holds 2, pad 2 holds 3). A test then places the deciding
 * number with NumSet and advances past the delayed clear before reading pads, GmMng.Score and BPM.
 */
using Quindle.Game;

namespace Quindle.Tests;

public class LineRuleTests
{
    // Pads are numbered row by row from the top left: Pad0..Pad4 is the top row, Pad12 the centre.
    public static TheoryData<string, string, int, int, int[]> Cases => new()
    {
        // name, numbers already on the grid ("pad=no,..."), placed pad, placed number, pads cleared
        { "1 at the end of 2-3 in a corner", "1=2,2=3", 0, 1, new[] { 0, 1, 2 } },
        { "3 where the run outward reads 2-1", "3=2,2=1", 4, 3, new[] { 2, 3, 4 } },
        { "1 next to 3-2 does not clear", "1=3,2=2", 0, 1, new int[0] },
        { "2 between 1 and 3 down a column", "2=1,12=3", 7, 2, new[] { 2, 7, 12 } },
        { "2 between 3 and 1 along a row", "6=3,8=1", 7, 2, new[] { 6, 7, 8 } },
        { "2 between two 1s", "6=1,8=1", 7, 2, new int[0] },
        { "2 between two 3s", "6=3,8=3", 7, 2, new int[0] },
        { "2 at the edge with the 3 beyond it", "3=1", 4, 2, new int[0] },
        { "no wrap from one row to the next", "5=2,6=3", 4, 1, new int[0] },
        { "no diagonals", "6=2,12=3", 0, 1, new int[0] },
        { "1-3-2 never clears", "11=3,12=2", 10, 1, new int[0] },
        { "1 at the bottom edge reading up", "15=2,10=3", 20, 1, new[] { 10, 15, 20 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PlacingANumberClearsExactlyTheStraightOneTwoThreeRunsThroughIt(string name, string grid, int pad, int no, int[] cleared)
    {
        _ = name;
        using var h = RunningGrid(grid);
        h.Pad(pad).NumSet(no);
        // At 98 beats a minute half a beat is 30 / 98, about 0.306 s, so 0.31 s is just past it.
        h.Advance(0.31); // clears land half a beat after placement

        // Covers the pads that held a number and the placed one; a cleared pad reads 0, so both
        // missing and surplus clears fail.
        foreach (int i in Parse(grid).Keys.Append(pad))
            Assert.True(cleared.Contains(i) == (h.Pad(i).MyNo == 0), $"{name}: Pad{i} holds {h.Pad(i).MyNo}");
        Assert.Equal(cleared.Length, GmMng.Score);
        // The tempo ends at 98 without a line, and a line adds 2.
        Assert.Equal(cleared.Length == 0 ? 98 : 100, h.Gm.BPM);
    }

    [Fact]
    public void OnePlacementCompletingTwoLinesScoresFiveAndRaisesTheTempoByFour()
    {
        using var h = RunningGrid("13=2,14=3,7=2,2=3");
        h.Pad(12).NumSet(1);
        Assert.Equal(5, GmMng.padCnt);
        h.Advance(0.31);
        Assert.Equal(5, GmMng.Score);
        Assert.Equal(102, h.Gm.BPM);
        Assert.Equal(0, GmMng.padCnt);
        Assert.All(new[] { 2, 7, 12, 13, 14 }, i => Assert.Equal(0, h.Pad(i).MyNo));
    }

    [Fact]
    public void ALineClearedWhileTheGameFinishesScoresNothingButStillAsksForTheTempo()
    {
        using var h = RunningGrid("1=2,2=3");
        h.Pad(0).NumSet(1);
        // Set between the placement and its delayed clear, so the line is already found when the
        // game begins to finish.
        GmMng.finishFlag = true;
        h.Advance(0.31);
        Assert.Equal(0, GmMng.Score);
        Assert.Equal(100, h.Gm.BPM);
        Assert.True(h.Gm.newClapFlag);
    }

    [Fact]
    public void OnlyEmptyPadsTakeTheTouch()
    {
        using var h = RunningGrid("5=1");
        Assert.False(h.Scene.Find("Pad5").GetComponent<Quindle.Engine.BoxCollider2D>().Enabled);
        Assert.True(h.Scene.Find("Pad6").GetComponent<Quindle.Engine.BoxCollider2D>().Enabled);
    }

    [Fact]
    public void NeighbourLinksAreStraightAndSymmetric()
    {
        using var h = new GameHarness();
        for (int i = 0; i < 25; i++)
        {
            var p = h.Pad(i);
            for (int d = 0; d < 4; d++)
            {
                var n = p.padMngs[d];
                if (n == null) continue;
                // Opposite directions sit in slots that add up to 3: 0 with 3 and 1 with 2.
                Assert.Same(p, n.padMngs[3 - d]);
                Assert.Same(p.Pads[d], n.GameObject);
            }
            int links = p.padMngs.Count(n => n != null);
            int row = i / 5, col = i % 5;
            // An edge row and an edge column each cost one link: a corner has 2, pad 2 has 3 and
            // the centre has 4.
            int expected = 4 - (row is 0 or 4 ? 1 : 0) - (col is 0 or 4 ? 1 : 0);
            Assert.Equal(expected, links);
        }
    }

    /// <summary>A loaded scene with a game marked running and the given numbers placed.</summary>
    private static GameHarness RunningGrid(string grid)
    {
        var h = new GameHarness();
        GmMng.startFlag = true;
        // These go through NumSet as well, so a grid string must not contain a finished run, or it
        // would clear before the test's own placement.
        foreach (var (pad, no) in Parse(grid)) h.Pad(pad).NumSet(no);
        return h;
    }

    /// <summary>
    /// An empty string gives an empty grid; a pad named twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<int, int> Parse(string grid) =>
        grid.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('='))
            .ToDictionary(kv => int.Parse(kv[0]), kv => int.Parse(kv[1]));
}
