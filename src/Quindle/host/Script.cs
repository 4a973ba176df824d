using System.Globalization;

namespace Quindle.Host;

/// <summary>One line of an input script: at a time in seconds, an action with an optional argument.</summary>
public sealed record ScriptStep(double Time, string Action, string Argument, int Line)
{
    /// <summary>Steps that read the frame's result rather than feed it.</summary>
    public bool ReportsState => Action is "dump" or "quit";
}

/// <summary>
/// An input script: lines "SECONDS tap NAME", "SECONDS press NAME", "SECONDS release",
/// "SECONDS key NAME", "SECONDS type TEXT", "SECONDS screenshot PATH", "SECONDS dump", "SECONDS quit". Blank lines
/// and lines starting with # are skipped.
/// </summary>
public sealed class Script
{
    private static readonly HashSet<string> WithArgument = new() { "tap", "press", "key", "type", "screenshot" };
    private static readonly HashSet<string> WithoutArgument = new() { "release", "dump", "quit" };
    private readonly List<ScriptStep> steps;
    private int next;

    public Script(IEnumerable<ScriptStep> steps) => this.steps = steps.OrderBy(s => s.Time).ToList();

    public IReadOnlyList<ScriptStep> Steps => steps;
    public double? NextTime => next < steps.Count ? steps[next].Time : null;

    public static Script Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"script line {n + 1}: expected 'SECONDS ACTION [ARG]', SECONDS a number from 0: {line}");
            var action = parts[1].ToLowerInvariant();
            var arg = parts.Length > 2 ? parts[2].Trim() : "";
            if (WithArgument.Contains(action) && arg.Length == 0)
                throw new FormatException($"script line {n + 1}: {action} needs an argument");
            if (!WithArgument.Contains(action) && !WithoutArgument.Contains(action))
                throw new FormatException($"script line {n + 1}: unknown action {parts[1]}");
            if (WithoutArgument.Contains(action) && arg.Length > 0)
                throw new FormatException($"script line {n + 1}: {action} takes no argument, not {arg}");
            steps.Add(new ScriptStep(t, action, arg, n + 1));
        }
        return new Script(steps);
    }

    /// <summary>The steps due at or before the time, in order; each is handed out once.</summary>
    public IEnumerable<ScriptStep> Due(double time)
    {
        while (next < steps.Count && steps[next].Time <= time) yield return steps[next++];
    }
}
