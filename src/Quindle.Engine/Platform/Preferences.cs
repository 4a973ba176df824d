namespace Quindle.Engine;

/// <summary>The per-installation key/value store of integers and texts.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Writes pending changes to disk now.</summary>
    void Flush();
    /// <summary>A copy of every key and its value (an int or a string).</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>Stored values in memory; the base of the file store and the fake of tests.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected readonly object Gate = new();

    /// <summary>Changes are not yet written (for the file store: not yet on disk).</summary>
    public bool Dirty { get; protected set; }

    /// <summary>Counts the changes, so a write can tell whether one came while it ran.</summary>
    protected long Changes { get; private set; }

    public bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        lock (Gate)
        {
            Values[key] = value;
            Dirty = true;
            Changes++;
        }
    }

    public virtual void Flush()
    {
        lock (Gate) Dirty = false;
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (Gate) return new SortedDictionary<string, object>(Values, StringComparer.Ordinal);
    }
}
