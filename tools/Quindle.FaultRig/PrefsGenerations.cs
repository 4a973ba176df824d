using System.Globalization;
using Quindle.Engine;

/// <summary>
/// What one generation of the writer stores: its number, a large text made from it and one of
/// fifty slots, so that a file mixing generations is told apart from a whole one.
/// </summary>
public static class PrefsGenerations
{
    public const string Key = "gen";
    private const int Slots = 50;

    public static string Blob(int gen) => string.Concat(Enumerable.Repeat($"[{gen.ToString(CultureInfo.InvariantCulture)}]", 2000));

    /// <summary>The writes of one generation, in the order made.</summary>
    private static (string Key, object Value)[] Writes(int gen) =>
    [
        (Key, gen),
        ("blob", Blob(gen)),
        ("slot" + (gen % Slots).ToString(CultureInfo.InvariantCulture), gen),
    ];

    public static void Write(IPreferences prefs, int gen)
    {
        foreach (var (key, value) in Writes(gen))
        {
            if (value is int i) prefs.SetInt(key, i);
            else prefs.SetString(key, (string)value);
        }
    }

    /// <summary>
    /// Whether the values are those of one whole generation, or of one with a first part of the
    /// next one's writes: the timer may write between two of them, as it may between a game's.
    /// </summary>
    public static bool Consistent(IReadOnlyDictionary<string, object> values, out string why)
    {
        why = "";
        if (values.Count == 0) return true;
        if (!values.TryGetValue(Key, out var g) || g is not int gen)
        {
            why = "values without a generation";
            return false;
        }
        var state = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int old = Math.Max(1, gen - Slots); old < gen; old++)
            foreach (var (key, value) in Writes(old)) state[key] = value;
        foreach (var (key, value) in Writes(gen))
        {
            state[key] = value;
            if (state.Count == values.Count && state.All(p => values.TryGetValue(p.Key, out var v) && Equals(v, p.Value))) return true;
        }
        var differ = state.Keys.Union(values.Keys).Where(k => !(state.TryGetValue(k, out var a) && values.TryGetValue(k, out var b) && Equals(a, b)));
        why = $"generation {gen} is not whole: {string.Join(", ", differ.Take(5))} differ";
        return false;
    }
}
