using System.Diagnostics;

namespace Quindle.Tests;

/// <summary>
/// The game's namespaces form no cycle. A cycle accepted for a while would be listed by the one use
/// that closes it; with those uses left out the namespaces must form no cycle, and each listed use
/// must still close one (once cut, it leaves the list). The graph comes from
/// scripts/namespace_graph.py, which also prints it.
/// </summary>
public class NamespaceCycleTests
{
    // None is left. A cycle that has to stay for a while is listed here by the use that closes it.
    private static readonly (string From, string To, string Why)[] KnownCycles = { };

    [Fact]
    public void NoNamespaceCycleBeyondTheKnownOnesAndEachKnownOneStillExists()
    {
        var edges = Edges();
        var problems = new List<string>();
        foreach (var (from, to, _) in KnownCycles)
        {
            if (!edges.Contains((from, to)))
                problems.Add($"{from} no longer uses {to}: take it off the known cycles");
            else if (Path(edges, to, from) == null)
                problems.Add($"{from} -> {to} closes no cycle any more: take it off the known cycles");
        }
        var rest = edges.Where(e => !KnownCycles.Any(k => k.From == e.From && k.To == e.To)).ToHashSet();
        foreach (var (from, to) in rest)
            if (Path(rest, to, from) is { } back)
                problems.Add($"new namespace cycle: {Written([from, .. back.SkipLast(1)])}");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>A cycle from its first name in order, so each one reads the same whichever edge found it.</summary>
    private static string Written(List<string> cycle)
    {
        var first = cycle.IndexOf(cycle.Min(StringComparer.Ordinal));
        var turned = cycle.Skip(first).Concat(cycle.Take(first)).ToList();
        return string.Join(" -> ", turned.Append(turned[0]));
    }

    /// <summary>The namespaces from start to goal by the edges, or null when goal is out of reach.</summary>
    private static List<string> Path(HashSet<(string From, string To)> edges, string start, string goal)
    {
        var cameFrom = new Dictionary<string, string> { [start] = null };
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            if (node == goal)
            {
                var path = new List<string>();
                for (var n = goal; n != null; n = cameFrom[n]) path.Insert(0, n);
                return path;
            }
            foreach (var (_, to) in edges.Where(e => e.From == node))
                if (cameFrom.TryAdd(to, node)) queue.Enqueue(to);
        }
        return null;
    }

    private static HashSet<(string From, string To)> Edges()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(System.IO.Path.Combine(dir, "Quindle.slnx"))) dir = Directory.GetParent(dir)!.FullName;
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(System.IO.Path.Combine(dir, "scripts", "namespace_graph.py"));
        psi.ArgumentList.Add("--edges");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"namespace_graph.py failed: {error}");
        var edges = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')).Select(w => (w[0], w[1])).ToHashSet();
        Assert.Contains(("Scenes", "Shell"), edges); // the script did read the sources
        return edges;
    }
}
