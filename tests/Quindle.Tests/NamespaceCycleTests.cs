using System.Diagnostics;

namespace Quindle.Tests;

/// <summary>
/// The game's namespaces form no cycle: each use that closes one is named with the cycle it makes.
/// The graph comes from scripts/namespace_graph.py, which also prints it.
/// </summary>
public class NamespaceCycleTests
{
    [Fact]
    public void NoNamespaceUseClosesACycle()
    {
        var edges = Edges();
        var problems = new List<string>();
        foreach (var (from, to) in edges)
            if (Path(edges, to, from) is { } back)
                problems.Add($"namespace cycle: {Written([from, .. back.SkipLast(1)])}");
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
