using System.Diagnostics;
using System.Text;

namespace Quindle.Fuzz;

/// <summary>One input tried: what it was, in a form a person can read and replay, and what went wrong (null: nothing).</summary>
public sealed record FuzzCase(string Input, string Problem)
{
    public static FuzzCase Ok(string input) => new(input, null);
}

/// <summary>
/// Something the fuzzer drives with generated input. <see cref="RunAsync"/> draws one input
/// from the given generator (so a case seed replays it exactly), applies it and checks the
/// target's properties; an exception that escapes it counts as a failure too.
/// </summary>
public abstract class FuzzTarget
{
    public abstract string Name { get; }
    public abstract Task<FuzzCase> RunAsync(Gen g);
}

public sealed record TargetResult(string Target, int Tried, IReadOnlyList<(int CaseSeed, FuzzCase Case)> Failures)
{
    /// <summary>The last case never finished; its thread is still busy.</summary>
    public bool Hung { get; init; }
}

/// <summary>Runs targets case by case, each case with its own seed drawn from the run's seed.</summary>
public static class FuzzRunner
{
    /// <summary>The seed of case <paramref name="index"/> of a target in a run of <paramref name="seed"/>: stable across runs and machines.</summary>
    public static int CaseSeed(int seed, string target, int index)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in target) h = (h ^ c) * 16777619;
            h = (h ^ (uint)seed) * 16777619;
            h = (h ^ (uint)index) * 16777619;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    public static async Task<FuzzCase> RunCaseAsync(FuzzTarget target, int caseSeed)
    {
        var g = new Gen(caseSeed);
        try
        {
            return await target.RunAsync(g);
        }
        catch (Exception e)
        {
            return new FuzzCase(g.Trail, "threw " + e);
        }
    }

    /// <summary>
    /// At most <paramref name="cases"/> cases, and no more once <paramref name="budget"/> is spent (when given).
    /// A case still running after <paramref name="caseLimit"/> (when given) is a failure, a hang, and ends
    /// the target's run: its thread cannot be taken back, so <see cref="TargetResult.Hung"/> tells the caller.
    /// </summary>
    public static async Task<TargetResult> RunAsync(FuzzTarget target, int seed, int cases, TimeSpan? budget = null, Action<int, FuzzCase> onFailure = null,
        TimeSpan? caseLimit = null)
    {
        var failures = new List<(int, FuzzCase)>();
        var clock = Stopwatch.StartNew();
        int tried = 0;
        for (int i = 0; i < cases && (budget == null || clock.Elapsed < budget); i++)
        {
            int caseSeed = CaseSeed(seed, target.Name, i);
            FuzzCase result;
            if (caseLimit is { } limit)
            {
                var run = Task.Run(() => RunCaseAsync(target, caseSeed));
                if (await Task.WhenAny(run, Task.Delay(limit)) != run)
                {
                    var hang = new FuzzCase("(replay the case to see its input)", $"no answer after {limit.TotalSeconds:0} s: the case hangs");
                    tried++;
                    failures.Add((caseSeed, hang));
                    onFailure?.Invoke(caseSeed, hang);
                    return new TargetResult(target.Name, tried, failures) { Hung = true };
                }
                result = await run;
            }
            else result = await RunCaseAsync(target, caseSeed);
            tried++;
            if (result.Problem == null) continue;
            failures.Add((caseSeed, result));
            onFailure?.Invoke(caseSeed, result);
        }
        return new TargetResult(target.Name, tried, failures);
    }

    /// <summary>A failure as a unit test shows it: enough to replay it with the fuzz program.</summary>
    public static string Describe(TargetResult r) =>
        string.Join("\n", r.Failures.Take(5).Select(f => $"{r.Target} case {f.CaseSeed}: {f.Case.Problem}\n  input: {Clip(f.Case.Input, 600)}"));

    public static string Clip(string s, int max) => s.Length <= max ? s : s[..max] + $"... ({s.Length} characters)";
}

/// <summary>
/// The generator of one case: a seeded random source with the mutations the targets share.
/// It keeps a trail of the choices that matter, so a failure shows its input.
/// </summary>
public sealed class Gen(int seed)
{
    private readonly Random r = new(seed);
    private readonly StringBuilder trail = new();

    public int Seed { get; } = seed;
    public string Trail => trail.ToString();

    public void Note(string what)
    {
        if (trail.Length > 0) trail.Append(" | ");
        trail.Append(what);
    }

    public int Next(int max) => r.Next(max);
    public int Range(int min, int max) => r.Next(min, max);
    public bool Chance(double p) => r.NextDouble() < p;
    public T PickFrom<T>(IReadOnlyList<T> items) => items[r.Next(items.Count)];
    public T Pick<T>(params T[] items) => items[r.Next(items.Length)];

    public byte[] Bytes(int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    /// <summary>A size that is usually small and now and then very large.</summary>
    public int Size() => Pick(0, 1, 2, 3, 8, 16, 64, 255, 256, 1024, 4096, 65536, 1 << 20);

    // ---- texts that break things

    public static readonly string[] Oddities =
    {
        "", " ", "\t", "\r\n", "\0", "null", "NULL", "undefined", "true", "false", "True", "0", "-0", "-1", "1e400", "-1e400", "NaN", "Infinity",
        "2147483647", "2147483648", "-2147483649", "9223372036854775807", "9223372036854775808", "18446744073709551616", "99999999999999999999999999",
        "0x10", "1.5", "1,5", "１２３", "٣", "+1", " 1 ", "00000000000000000001",
        "'", "\"", "\\", "';--", "' OR '1'='1", "'); DROP TABLE users;--", "\" OR \"\"=\"", "%", "%%", "%zz", "%00", "%C0%AF", "%E2%80%AE", "&", "=", "&&==",
        "<script>alert(1)</script>", "<b>", "&amp;", "]]>", "{", "}", "[", "]", "{\"a\":", "[[[[", "\u0000\u0001\u001f",
        "\u202e", "\u200b", "\ufeff", "\ufffd", "\ud800", "\udc00", "😀", "👨‍👩‍👧‍👦", "é", "é", "İ", "ß", "Ǆ", "𝕏", "あ", "ｑｕｉｎｄｌｅ",
        "../../etc/passwd", "..\\..\\windows", "%2e%2e%2f", "%2F", "..%2f", "....//", "/", "//", "\\\\",
        "javascript:alert(1)", "data:text/html,<p>x</p>", "file:///etc/passwd", "http://", "http://evil.example/", "quindle://", "appid://",
        "http://maker.test@evil.example/", "http://evil.example\\@maker.test/", "HTTP://MAKER.TEST/", "http://xn--mker-vva.test/",
    };

    public string Oddity() => PickFrom(Oddities);

    /// <summary>A text from nothing: odd pieces, random characters, or random bytes read as UTF-8.</summary>
    public string RandomText()
    {
        switch (Next(5))
        {
            case 0: return Oddity();
            case 1: return string.Concat(Enumerable.Range(0, Range(1, 6)).Select(_ => Oddity()));
            case 2: return new string(Enumerable.Range(0, Size() % 300).Select(_ => (char)Next(0x10000)).ToArray());
            case 3: return Encoding.UTF8.GetString(Bytes(Size() % 2000));
            default: return new string(Pick('a', '0', ' ', '{', '[', '"', '%', '<'), Size());
        }
    }

    /// <summary>1 to 4 edits of a text: cut, drop, repeat or swap pieces, or splice in odd text.</summary>
    public string Mutate(string seed)
    {
        var s = seed ?? "";
        int edits = Range(1, 5);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : Next(s.Length + 1);
            switch (Next(10))
            {
                case 0: s = s[..at]; break; // truncated
                case 1: if (s.Length > 0) { int from = Math.Min(at, s.Length - 1); s = s.Remove(from, Math.Min(s.Length - from, Range(1, 16))); } break;
                case 2: s = s.Insert(at, Oddity()); break;
                case 3: { int from = Next(s.Length + 1); int len = Next(s.Length - from + 1); var piece = s.Substring(from, len); s = s.Insert(at, string.Concat(Enumerable.Repeat(piece, Range(1, Chance(0.1) ? 2000 : 4)))); } break;
                case 4: if (s.Length > 0) { var chars = s.ToCharArray(); chars[Math.Min(at, chars.Length - 1)] = (char)Next(0x10000); s = new string(chars); } break;
                case 5: s = ReplaceNumber(s); break;
                case 6: s = s.Insert(at, new string((char)Pick('"', '\'', '\\', ',', ':', '{', '}', '[', ']', '&', '=', '%', '<', '>'), Range(1, 3))); break;
                case 7: s = s.ToUpperInvariant(); break;
                case 8: s = s + s; break;
                default: s = s.Insert(at, RandomText()); break;
            }
            if (s.Length > 1 << 21) s = s[..(1 << 21)];
        }
        return s;
    }

    /// <summary>One run of digits replaced by a huge, negative, fractional or foreign number.</summary>
    public string ReplaceNumber(string s)
    {
        var runs = System.Text.RegularExpressions.Regex.Matches(s, "[0-9]+");
        if (runs.Count == 0) return s;
        var m = runs[Next(runs.Count)];
        string with = Pick("-1", "-999999", "0", "2147483647", "2147483648", "4294967296", "9223372036854775807", "1e308", "1e400", "0.5", "-0", "NaN", "00", "１", "99999999999999999999");
        return s[..m.Index] + with + s[(m.Index + m.Length)..];
    }

    /// <summary>
    /// A JSON text changed structurally (values of wrong types, keys duplicated or dropped,
    /// deep nesting) or textually; the result need not be JSON.
    /// </summary>
    public string MutateJson(string seed)
    {
        if (Chance(0.3)) return Mutate(seed);
        System.Text.Json.Nodes.JsonNode node;
        try { node = System.Text.Json.Nodes.JsonNode.Parse(seed); }
        catch (System.Text.Json.JsonException) { return Mutate(seed); }
        if (node == null) return Mutate(seed);
        try { return MutateNode(node); }
        // A lone surrogate put in a value cannot be written as JSON: a textual change instead.
        catch (ArgumentException) { return Mutate(seed); }
    }

    private string MutateNode(System.Text.Json.Nodes.JsonNode node)
    {
        int edits = Range(1, 4);
        var text = node.ToJsonString();
        for (int e = 0; e < edits; e++)
        {
            var values = Values(node).ToList();
            if (values.Count > 0 && Next(3) > 0)
            {
                var (parent, key, index) = values[Next(values.Count)];
                var swap = WrongValue();
                if (parent is System.Text.Json.Nodes.JsonObject o)
                {
                    if (Chance(0.15)) o.Remove(key);
                    else o[key] = swap;
                }
                else if (parent is System.Text.Json.Nodes.JsonArray a) a[index] = swap;
                text = node.ToJsonString();
            }
            else if (Chance(0.5))
            {
                // A key given twice: the text form is the only way to write it.
                var keys = System.Text.RegularExpressions.Regex.Matches(text, "\"([A-Za-z0-9]+)\":");
                if (keys.Count > 0)
                {
                    var k = keys[Next(keys.Count)];
                    text = text.Insert(k.Index, $"\"{k.Groups[1].Value}\":{WrongValue()?.ToJsonString() ?? "null"},");
                }
            }
            else text = string.Concat(Enumerable.Repeat("[", Range(1, 2000))) + text;
        }
        return text;
    }

    private System.Text.Json.Nodes.JsonNode WrongValue() => Next(12) switch
    {
        0 => null,
        1 => System.Text.Json.Nodes.JsonValue.Create(Next(2) == 0),
        2 => System.Text.Json.Nodes.JsonValue.Create(Pick(-1L, 0L, long.MaxValue, long.MinValue, 2147483648L)),
        3 => System.Text.Json.Nodes.JsonValue.Create(Pick(1e308, -0.5, 3.25)),
        4 => new System.Text.Json.Nodes.JsonArray(),
        5 => new System.Text.Json.Nodes.JsonObject(),
        6 => System.Text.Json.Nodes.JsonValue.Create(new string('x', Size())),
        _ => System.Text.Json.Nodes.JsonValue.Create(Oddity()),
    };

    private static IEnumerable<(System.Text.Json.Nodes.JsonNode Parent, string Key, int Index)> Values(System.Text.Json.Nodes.JsonNode node)
    {
        if (node is System.Text.Json.Nodes.JsonObject o)
            foreach (var p in o.ToList())
            {
                yield return (o, p.Key, -1);
                if (p.Value != null) foreach (var v in Values(p.Value)) yield return v;
            }
        else if (node is System.Text.Json.Nodes.JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                yield return (a, null, i);
                if (a[i] != null) foreach (var v in Values(a[i])) yield return v;
            }
    }

    /// <summary>Bytes with a few flipped, cut, repeated or inserted.</summary>
    public byte[] MutateBytes(byte[] seed)
    {
        var b = new List<byte>(seed);
        int edits = Range(1, 6);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : Next(b.Count);
            switch (Next(5))
            {
                case 0: if (b.Count > 0) b[at] = (byte)Next(256); break;
                case 1: b.RemoveRange(at, b.Count - at); break;
                case 2: b.InsertRange(at, Bytes(Range(1, 32))); break;
                case 3: if (b.Count > at + 4) { b[at] = 0xFF; b[at + 1] = 0xFF; b[at + 2] = 0xFF; b[at + 3] = 0x7F; } break;
                default: if (b.Count > 0) b.RemoveAt(at); break;
            }
        }
        return b.ToArray();
    }
}
