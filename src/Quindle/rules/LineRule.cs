namespace Quindle.Rules;

/// <summary>A pad seen from the placed one: <see cref="Distance"/> (1 or 2) links along slot <see cref="Direction"/>.</summary>
public readonly record struct PadStep(int Direction, int Distance);

/// <summary>A line through the placed pad, named by its other two pads.</summary>
public readonly record struct PadLine(PadStep First, PadStep Second);

/// <summary>
/// The 1-2-3 rule of both boards. A board is only neighbour links in four slots, where slots d and
/// 3 - d run opposite ways along one axis; the rule asks for the numbers a step or two away and
/// names the lines the placed number completes.
/// </summary>
public static class LineRule
{
    /// <summary>
    /// The lines that placing <paramref name="no"/> completes, one per matching slot, in slot order.
    /// <paramref name="numberAt"/> gives the number on a pad, 0 when it is empty or past the edge.
    /// </summary>
    public static List<PadLine> Through(int no, Func<PadStep, int> numberAt)
    {
        var lines = new List<PadLine>();
        for (int d = 0; d < 4; d++)
        {
            var near = new PadStep(d, 1);
            switch (no)
            {
                // The placed 1 or 3 is an end: the run goes on through the neighbour.
                case 1 when numberAt(near) == 2 && numberAt(new PadStep(d, 2)) == 3:
                case 3 when numberAt(near) == 2 && numberAt(new PadStep(d, 2)) == 1:
                    lines.Add(new PadLine(near, new PadStep(d, 2)));
                    break;
                // The placed 2 is the middle: the 1 on one side, the 3 on the other.
                case 2 when numberAt(near) == 1 && numberAt(new PadStep(3 - d, 1)) == 3:
                    lines.Add(new PadLine(near, new PadStep(3 - d, 1)));
                    break;
            }
        }
        return lines;
    }
}
