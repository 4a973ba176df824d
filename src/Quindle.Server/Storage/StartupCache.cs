using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quindle.Server.Storage;

/// <summary>
/// The data a game reads at its start (device information, apps, the maintenance switch, news,
/// the promotion list), served from memory. It changes only when an operator edits it, so one
/// read of all of it answers every request until a change is seen: this store's own edits at
/// once, every other edit through the database's <see cref="IStartupWatch"/> (PostgreSQL's
/// notifications, a change counter on SQLite) within <see cref="FreshFor"/>.
/// </summary>
/// <remarks>
/// The memory is trusted only while the watch has answered lately, or for as long after its own
/// read began: a watch that stalls or drops leaves the requests reading the database (as one
/// shared read, <see cref="SharedReads{TKey, T}"/>) at most once every <see cref="FreshFor"/>
/// until it is open again, and what changed while it was shut counts as a change.
/// </remarks>
internal sealed class StartupCache : IAsyncDisposable
{
    /// <summary>How often the watch reports; an edit elsewhere shows within about two of these.</summary>
    public static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(20);

    /// <summary>How long the memory stays trusted after the watch last answered.</summary>
    public static readonly TimeSpan FreshFor = TimeSpan.FromMilliseconds(80);

    // Until the watch is back every request reads the database, which works: no hurry.
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    /// <summary>Everything the start-up reads, as of one change count; shared by every caller, never changed.</summary>
    public sealed class Snapshot(
        long generation,
        IReadOnlyList<CommonInfo> commonInfo,
        IReadOnlyDictionary<string, AppRow> apps,
        bool allMaintenance,
        IReadOnlyList<NewsItem> news,
        PromoList promo)
    {
        // One answer object per app and per app and platform, so that a reply made from it once
        // can be kept with it (see Replies).
        private readonly Dictionary<string, AppProperty> properties =
            apps.Values.ToDictionary(a => a.Bundle, a => new AppProperty(a, allMaintenance), StringComparer.Ordinal);
        private readonly ConcurrentDictionary<(string Bundle, string Os), IReadOnlyList<NewsItem>> appNews = new();

        public long Generation => generation;

        /// <summary>When the read that made it began (a Stopwatch timestamp): it holds every edit committed before.</summary>
        public long ReadAt { get; internal set; }
        public IReadOnlyList<CommonInfo> CommonInfo => commonInfo;
        public PromoList Promo => promo;

        public AppProperty? Property(string bundle) => properties.GetValueOrDefault(bundle);

        /// <summary>The app's own and the "All" items for the platform, oldest first; null when there is no such app.</summary>
        public IReadOnlyList<NewsItem>? AppNews(string bundle, string os)
        {
            if (!apps.ContainsKey(bundle)) return null;
            // Kept for the platforms there are, whatever their case; any other text is worked out each time.
            if (NewsRules.OsNames.FirstOrDefault(n => Ascii.EqualsIgnoreCase(n, os)) is not { } known) return Select(bundle, os);
            return appNews.GetOrAdd((bundle, known), key => Select(key.Bundle, key.Os));
        }

        // As the database compared: the bundle exactly, the platform ignoring ASCII case only.
        private List<NewsItem> Select(string bundle, string os) =>
            news.Where(n => (n.Bundle == bundle || n.Bundle == NewsRules.AllBundles)
                && (n.Os == NewsRules.AllOs || Ascii.EqualsIgnoreCase(n.Os, os))).ToList();
    }

    // The change count of each database this process serves from, shared by its stores: an edit
    // through one store of the process is seen by the others at once.
    private static readonly ConcurrentDictionary<string, StrongBox<long>> Counts = new(StringComparer.Ordinal);

    private readonly SqlDatabase db;
    private readonly StrongBox<long> generation;
    private readonly SharedReads<string, Snapshot> loads;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private Snapshot? current;
    private Task? watching;
    // When the watch last began a turn that it finished (a Stopwatch timestamp; 0: not since it
    // opened); the memory is fresh for a while after it.
    private long watchedAt;
    private long reads;

    public StartupCache(SqlDatabase db, Func<long, CancellationToken, Task<Snapshot>> read)
    {
        this.db = db;
        generation = Counts.GetOrAdd(db.Description, _ => new StrongBox<long>());
        // The count is taken before the read: an edit while it runs leaves the answer already stale.
        loads = new(async _ =>
        {
            Interlocked.Increment(ref reads);
            long began = Stopwatch.GetTimestamp();
            var snapshot = await read(Volatile.Read(ref generation.Value), CancellationToken.None);
            snapshot.ReadAt = began;
            return snapshot;
        });
    }

    /// <summary>Where a watch that broke is told; nothing when null.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>How many times the start-up data was read from the database.</summary>
    public long Reads => Interlocked.Read(ref reads);

    /// <summary>Whether the watch vouches for the memory now, the read's own age aside (for tests).</summary>
    public bool Serving => Volatile.Read(ref current) is { } s && s.Generation == Volatile.Read(ref generation.Value) && Watched;

    /// <summary>Says that the start-up data may have changed: a store's own edits call it once committed.</summary>
    public void Changed() => Interlocked.Increment(ref generation.Value);

    /// <summary>An edit of the start-up data through this store: <see cref="Changed"/> once it ends.</summary>
    public async Task<T> Edited<T>(Task<T> edit)
    {
        try { return await edit; }
        // Even when it failed: it may have committed before the failure.
        finally { Changed(); }
    }

    /// <inheritdoc cref="Edited{T}(Task{T})"/>
    public async Task Edited(Task edit)
    {
        try { await edit; }
        finally { Changed(); }
    }

    public async Task<Snapshot> GetAsync(CancellationToken ct)
    {
        StartWatching();
        if (Volatile.Read(ref current) is { } s && IsFresh(s)) return s;
        var loaded = await loads.ReadAsync("", ct);
        lock (gate)
            if (current == null || loaded.Generation >= current.Generation) current = loaded;
        return loaded;
    }

    // A busy machine can hold the watch's thread past FreshFor now and then; the read's own time
    // then keeps the requests from reading the database back to back until the watch comes round.
    private bool IsFresh(Snapshot s)
    {
        if (s.Generation != Volatile.Read(ref generation.Value)) return false;
        return Watched || Stopwatch.GetElapsedTime(s.ReadAt) <= FreshFor;
    }

    private bool Watched => Volatile.Read(ref watchedAt) is var at && at != 0 && Stopwatch.GetElapsedTime(at) <= FreshFor;

    // The watch starts with the first read: the operator's commands, which read none, open none.
    private void StartWatching()
    {
        if (Volatile.Read(ref watching) != null) return;
        lock (gate)
        {
            if (watching != null || stopping.IsCancellationRequested) return;
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // A thread of its own: on the pool, a busy server would delay its turns past FreshFor
            // and read the database for nothing.
            var thread = new Thread(() =>
            {
                try { Watch(stopping.Token); }
                finally { ended.SetResult(); }
            }) { IsBackground = true, Name = "start-up data watch" };
            thread.Start();
            watching = ended.Task;
        }
    }

    private void Watch(CancellationToken ct)
    {
        bool failing = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var watch = db.OpenStartupWatch(WatchInterval, ct);
                // Whatever changed while no watch was open is not known: it counts as a change.
                Changed();
                if (failing) Log?.Invoke($"start-up data watch on {db.Description} open again");
                failing = false;
                while (!ct.IsCancellationRequested)
                {
                    long began = Stopwatch.GetTimestamp();
                    if (watch.Next(ct)) Changed();
                    Volatile.Write(ref watchedAt, began);
                }
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // Not trusted from now on, rather than for the rest of FreshFor.
                Volatile.Write(ref watchedAt, 0);
                if (!failing) Log?.Invoke($"start-up data watch on {db.Description} lost ({e.GetType().Name}: {e.Message}); the start-up is read from the database until it is back");
                failing = true;
                ct.WaitHandle.WaitOne(RetryDelay);
            }
            catch (Exception) when (ct.IsCancellationRequested)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? running;
        lock (gate)
        {
            stopping.Cancel();
            running = watching;
        }
        if (running != null) await running;
        stopping.Dispose();
    }
}

/// <summary>
/// A database's report of edits to the start-up data from anywhere: other processes, other
/// instances, or plain SQL. It runs on a thread of its own, so it blocks.
/// </summary>
internal interface IStartupWatch : IDisposable
{
    /// <summary>
    /// Waits about one interval; true when the start-up data changed (or may have) since the last
    /// call. It returning at all says the watch still works; a broken one throws.
    /// </summary>
    bool Next(CancellationToken ct);
}
