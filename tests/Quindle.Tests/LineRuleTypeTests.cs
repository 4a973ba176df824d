using Quindle.Rules;

namespace Quindle.Tests;

/// <summary>The line rule on its own, on a 5 × 5 board of numbers linked as the scene links its pads.</summary>
public class LineRuleTypeTests
{
    // Slot d and slot 3 - d run opposite ways: up/down and left/right.
    private static readonly (int Row, int Col)[] Slots = { (-1, 0), (0, -1), (0, 1), (1, 0) };

    /// <summary>The pad a step away from pad i, or -1 past the edge.</summary>
    private static int At(int i, PadStep s)
    {
        int r = i / 5 + Slots[s.Direction].Row * s.Distance, c = i % 5 + Slots[s.Direction].Col * s.Distance;
        return r is < 0 or > 4 || c is < 0 or > 4 ? -1 : r * 5 + c;
    }

    private static List<int[]> Lines(string grid, int pad, int no)
    {
        var numbers = new int[25];
        foreach (var p in grid.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')))
            numbers[int.Parse(p[0])] = int.Parse(p[1]);
        return LineRule.Through(no, s => At(pad, s) is var i and >= 0 ? numbers[i] : 0)
            .Select(l => new[] { At(pad, l.First), At(pad, l.Second), pad }.Order().ToArray()).ToList();
    }

    [Theory]
    [MemberData(nameof(LineRuleTests.Cases), MemberType = typeof(LineRuleTests))]
    public void TheRuleNamesTheSamePadsTheBoardClears(string name, string grid, int pad, int no, int[] cleared)
    {
        var lines = Lines(grid, pad, no);
        Assert.True(lines.Count <= 1, name);
        Assert.Equal(cleared, lines.SingleOrDefault() ?? new int[0]);
    }

    public static TheoryData<string, int, int, int[][]> Several => new()
    {
        // grid, placed pad, placed number, the lines in slot order
        { "7=2,2=3,13=2,14=3", 12, 1, new[] { new[] { 2, 7, 12 }, new[] { 12, 13, 14 } } },
        { "7=2,2=1,11=2,10=1,13=2,14=1,17=2,22=1", 12, 3,
            new[] { new[] { 2, 7, 12 }, new[] { 10, 11, 12 }, new[] { 12, 13, 14 }, new[] { 12, 17, 22 } } },
        // A 2 completes one line per axis, named from the 1's side.
        { "7=3,17=1,11=1,13=3", 12, 2, new[] { new[] { 11, 12, 13 }, new[] { 7, 12, 17 } } },
    };

    [Theory]
    [MemberData(nameof(Several))]
    public void EachMatchingSlotNamesItsOwnLineInSlotOrder(string grid, int pad, int no, int[][] lines)
    {
        Assert.Equal(lines, Lines(grid, pad, no));
    }
}
