namespace Quindle.Server.Web;

/// <summary>
/// One async lock per key, made on first use and dropped once nobody holds or waits for it. The
/// sign-in limit holds its account's and its address's locks from counting the failures to
/// recording one, so attempts sent at once cannot all pass the count before any is recorded.
/// </summary>
internal sealed class KeyedLock
{
    private sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Users;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public async Task<IDisposable> EnterAsync(string key, CancellationToken ct)
    {
        Entry entry;
        lock (entries)
        {
            if (!entries.TryGetValue(key, out entry!)) entries[key] = entry = new Entry();
            entry.Users++;
        }
        try
        {
            await entry.Gate.WaitAsync(ct);
        }
        catch
        {
            Leave(key, entry, held: false);
            throw;
        }
        return new Holder(this, key, entry);
    }

    private void Leave(string key, Entry entry, bool held)
    {
        if (held) entry.Gate.Release();
        lock (entries)
            if (--entry.Users == 0) entries.Remove(key);
    }

    private sealed class Holder(KeyedLock owner, string key, Entry entry) : IDisposable
    {
        private int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) owner.Leave(key, entry, held: true);
        }
    }
}
