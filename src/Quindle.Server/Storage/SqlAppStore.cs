/*
 * Gives the server one object for all its storage, while the SQL itself lives in the area stores
 * built by the constructor. A call goes straight to its area's store, which works through the
 * shared database object. The stores for apps, news and promotion also hold the start-up cache,
 * and the cache in turn calls back into ReadStartupAsync, which gathers a snapshot from those same
 * stores. Open picks the database and hands over the log, PrepareAsync runs the preparation as an
 * edit of the start-up data, and DisposeAsync ends the cache before the database.
 */
namespace Quindle.Server.Storage;

/// <summary>
/// The store in plain parameterised SQL, on the database a subclass picks. Each call of
/// <see cref="IAppStore"/> and <see cref="IRewardStore"/> is handed to the store of its area,
/// which holds that area's SQL; the areas share one <see cref="SqlDatabase"/>, which keeps
/// nothing between calls, so several server instances may share one database. The one thing
/// kept is the start-up data (<see cref="StartupCache"/>), which every edit, wherever it is made,
/// takes out of date.
/// </summary>
public abstract class SqlAppStore : IAppStore, IRewardStore, IAsyncDisposable
{
    /// <summary>
    /// Shared by the cache, the preparation and the area stores, but ended only in DisposeAsync
    /// here.
    /// </summary>
    private readonly SqlDatabase db;
    private readonly StorePreparation preparation;
    /// <summary>
    /// Must be the same instance that the app, news and promotion stores hold: a second cache would
    /// not be the one that PrepareAsync and Open deal with.
    /// </summary>
    private readonly StartupCache startup;
    private readonly AppPropertyStore apps;
    private readonly NewsStore news;
    private readonly PromotionStore promotion;
    private readonly LeaderboardStore leaderboards;
    private readonly AnalyticsStore analytics;
    private readonly RewardMissionStore missions;
    private readonly RewardAccountStore accounts;
    private readonly RewardLedgerStore ledger;

    /// <summary>
    /// Takes over the database object: this store disposes it, so a subclass that keeps its own
    /// reference need not. Being private protected, it limits direct subclasses to this assembly.
    /// </summary>
    private protected SqlAppStore(SqlDatabase db, HitLimits? hits)
    {
        this.db = db;
        preparation = new StorePreparation(db);
        // Built before the stores that take it. The delegate it gets reads apps, news and
        // promotion, which are still null at this point, so it can only be run once the
        // constructor has set them.
        startup = new StartupCache(db, ReadStartupAsync);
        apps = new AppPropertyStore(db, startup);
        news = new NewsStore(db, startup);
        promotion = new PromotionStore(db, startup);
        // From here on the stores get no cache, so data that belongs in the start-up snapshot
        // should not be edited through them.
        leaderboards = new LeaderboardStore(db);
        // A null limit becomes HitLimits.None, so the analytics store is given a limits object
        // either way.
        analytics = new AnalyticsStore(db, hits ?? HitLimits.None);
        missions = new RewardMissionStore(db);
        accounts = new RewardAccountStore(db);
        ledger = new RewardLedgerStore(db);
    }

    /// <summary>Opens the <see cref="SqliteAppStore"/> or, when a PostgreSQL connection is set, the <see cref="PostgresAppStore"/>.</summary>
    public static SqlAppStore Open(ServerOptions options)
    {
        // A connection of only spaces counts as not set: "  " opens the SQLite file at
        // ResolvedDatabasePath. Both choices take their hit limits from the same options.
        SqlAppStore store = string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteAppStore(options.ResolvedDatabasePath, HitLimits.From(options))
            : new PostgresAppStore(options.PostgresConnection, HitLimits.From(options));
        // The constructors take no log, so it is set here; a store made directly with new does not
        // get it from this step.
        store.startup.Log = options.Log;
        return store;
    }

    /// <summary>
    /// Run by the cache when it needs a new snapshot. The parts are read one after another: app
    /// data first, in a single call that returns three of them, then news, then promotion. The
    /// generation is not interpreted here, only stamped on the result. If one read throws, no
    /// snapshot is made.
    /// </summary>
    private async Task<StartupCache.Snapshot> ReadStartupAsync(long generation, CancellationToken ct)
    {
        var (info, rows, allMaintenance) = await apps.ReadStartupAsync(ct);
        return new StartupCache.Snapshot(generation, info, rows, allMaintenance, await news.ListNewsAsync(ct), await promotion.ReadPromoAsync(ct));
    }

    /// <summary>How many times the start-up data was read from the database (the benchmark prints it).</summary>
    public long StartupReads => startup.Reads;

    /// <summary>Whether the start-up reads are answered from memory on the watch's word now (for tests).</summary>
    internal bool ServesStartupFromMemory => startup.Serving;

    /// <inheritdoc cref="SqlDatabase.Description"/>
    public string Description => db.Description;

    /// <inheritdoc cref="SqlDatabase.DisposeAsync"/>
    public async ValueTask DisposeAsync()
    {
        // The cache reads through the database, so it has to end while the database can still be
        // used.
        await startup.DisposeAsync();
        await db.DisposeAsync();
    }

    /// <summary>
    /// The preparation is already started when Edited receives its task, and it goes through Edited
    /// because seeding can change what the start-up data holds. Note that create comes after the
    /// token, so it is best passed by name.
    /// </summary>
    public Task PrepareAsync(SeedContent seed, CancellationToken ct = default, bool create = true) =>
        startup.Edited(preparation.PrepareAsync(seed, ct, create));

    public Task<IReadOnlyList<CommonInfo>> GetCommonInfoAsync(CancellationToken ct = default) => apps.GetCommonInfoAsync(ct);
    public Task<bool> GetMaintenanceAsync(CancellationToken ct = default) => apps.GetMaintenanceAsync(ct);
    /// <summary>
    /// Edits like this one need no Edited call here, unlike PrepareAsync, because the app store was
    /// given the cache itself.
    /// </summary>
    public Task SetMaintenanceAsync(bool on, CancellationToken ct = default) => apps.SetMaintenanceAsync(on, ct);
    public Task<AppRow?> GetAppAsync(string bundle, CancellationToken ct = default) => apps.GetAppAsync(bundle, ct);
    public Task<AppProperty?> GetPropertyAsync(string bundle, CancellationToken ct = default) => apps.GetPropertyAsync(bundle, ct);
    public Task<IReadOnlyList<AppRow>> ListAppsAsync(CancellationToken ct = default) => apps.ListAppsAsync(ct);
    public Task<bool> SetVersionsAsync(string bundle, string? androidVer, string? iosVer, CancellationToken ct = default) =>
        apps.SetVersionsAsync(bundle, androidVer, iosVer, ct);
    public Task<bool> SetReviewVersionAsync(string bundle, string version, CancellationToken ct = default) => apps.SetReviewVersionAsync(bundle, version, ct);
    public Task<bool> SetAppMaintenanceAsync(string bundle, bool on, CancellationToken ct = default) => apps.SetAppMaintenanceAsync(bundle, on, ct);

    /// <summary>
    /// The result may be null as well as empty, so a caller has to handle both.
    /// </summary>
    public Task<IReadOnlyList<NewsItem>?> GetAppNewsAsync(string bundle, string os, CancellationToken ct = default) => news.GetAppNewsAsync(bundle, os, ct);
    public Task<IReadOnlyList<NewsItem>> ListNewsAsync(CancellationToken ct = default) => news.ListNewsAsync(ct);
    public Task<long> AddNewsAsync(NewsItem item, CancellationToken ct = default) => news.AddNewsAsync(item, ct);
    public Task<bool> RemoveNewsAsync(long id, CancellationToken ct = default) => news.RemoveNewsAsync(id, ct);

    public Task<IReadOnlyList<CatalogueApp>> GetCatalogueAsync(CancellationToken ct = default) => promotion.GetCatalogueAsync(ct);
    public Task<PromoList> GetPromoAsync(CancellationToken ct = default) => promotion.GetPromoAsync(ct);
    public Task<bool> SetPromoCountAsync(int count, CancellationToken ct = default) => promotion.SetPromoCountAsync(count, ct);

    /// <summary>
    /// Signs in a leaderboard player; the accounts of the reward service sign in through
    /// BeginSignInAsync and have nothing to do with this call.
    /// </summary>
    public Task<Player> SignInAsync(string playerId, string? name, CancellationToken ct = default) => leaderboards.SignInAsync(playerId, name, ct);
    public Task<ScoreResult?> SubmitScoreAsync(string playerId, string leaderboardId, long score, CancellationToken ct = default) =>
        leaderboards.SubmitScoreAsync(playerId, leaderboardId, score, ct);
    public Task<Leaderboard> GetLeaderboardAsync(string leaderboardId, string? playerId, int top, CancellationToken ct = default) =>
        leaderboards.GetLeaderboardAsync(leaderboardId, playerId, top, ct);

    public Task<long> AddHitAsync(AnalyticsHit hit, CancellationToken ct = default) => analytics.AddHitAsync(hit, ct);
    /// <summary>
    /// Both filters are optional and stand before the token, so a caller with only a token must
    /// name it, as in ListHitsAsync(ct: token).
    /// </summary>
    public Task<IReadOnlyList<AnalyticsHit>> ListHitsAsync(string? cid = null, int? last = null, CancellationToken ct = default) =>
        analytics.ListHitsAsync(cid, last, ct);
    public Task<IReadOnlyList<HitDay>> ListHitDaysAsync(CancellationToken ct = default) => analytics.ListHitDaysAsync(ct);
    public Task<int> RollUpHitsAsync(CancellationToken ct = default) => analytics.RollUpHitsAsync(ct);

    public Task<RewardApp?> GetRewardAppAsync(string appSecret, CancellationToken ct = default) => missions.GetRewardAppAsync(appSecret, ct);
    public Task<IReadOnlyList<RewardMission>?> GetRewardMissionsAsync(string appSecret, CancellationToken ct = default) => missions.GetRewardMissionsAsync(appSecret, ct);

    public Task<bool> CreateRewardUserAsync(string userId, string name, string passwordHash, string at, CancellationToken ct = default) =>
        accounts.CreateRewardUserAsync(userId, name, passwordHash, at, ct);
    public Task<RewardUser?> GetRewardUserAsync(string userId, CancellationToken ct = default) => accounts.GetRewardUserAsync(userId, ct);
    public Task<(string UserId, string PasswordHash)?> FindRewardAccountAsync(string name, CancellationToken ct = default) => accounts.FindRewardAccountAsync(name, ct);
    public Task AddTokenAsync(string tokenHash, string userId, string at, CancellationToken ct = default) => accounts.AddTokenAsync(tokenHash, userId, at, ct);
    public Task<string?> UserOfTokenAsync(string tokenHash, string notBefore, CancellationToken ct = default) => accounts.UserOfTokenAsync(tokenHash, notBefore, ct);
    public Task RemoveTokenAsync(string tokenHash, CancellationToken ct = default) => accounts.RemoveTokenAsync(tokenHash, ct);
    /// <summary>
    /// Two pairs of neighbours share a type: the account's limit comes before the address's, and at
    /// before since. Swapping either pair still compiles, so check the order when changing a call.
    /// </summary>
    public Task<long?> BeginSignInAsync(string account, string address, int maxForAccount, int maxForAddress, string at, string since, CancellationToken ct = default) =>
        accounts.BeginSignInAsync(account, address, maxForAccount, maxForAddress, at, since, ct);
    public Task ForgiveSignInAsync(long attempt, CancellationToken ct = default) => accounts.ForgiveSignInAsync(attempt, ct);

    public Task<IReadOnlyList<MissionState>> GetMissionStatesAsync(string userId, string appSecret, string day, CancellationToken ct = default) =>
        missions.GetMissionStatesAsync(userId, appSecret, day, ct);
    public Task<ActionResult> RecordActionAsync(string userId, string appSecret, string missionSecret, long count, string day, string at, CancellationToken ct = default) =>
        missions.RecordActionAsync(userId, appSecret, missionSecret, count, day, at, ct);

    public Task<CollectResult> CollectAsync(string userId, int factor, string day, string at, CancellationToken ct = default) =>
        ledger.CollectAsync(userId, factor, day, at, ct);
    public Task<bool> HasDoubledAsync(string userId, string day, CancellationToken ct = default) => ledger.HasDoubledAsync(userId, day, ct);
    /// <summary>
    /// The request key sits between the item and the day, all text after the item's number, so a
    /// misplaced argument would compile unnoticed.
    /// </summary>
    public Task<ExchangeResult> ExchangeAsync(string userId, string appSecret, int itemId, string requestKey, string day, string at, CancellationToken ct = default) =>
        ledger.ExchangeAsync(userId, appSecret, itemId, requestKey, day, at, ct);
    public Task<ExchangeRow?> GetExchangeAsync(long id, CancellationToken ct = default) => ledger.GetExchangeAsync(id, ct);
    public Task<IReadOnlyList<ExchangeRow>> ListUntakenExchangesAsync(string userId, CancellationToken ct = default) => ledger.ListUntakenExchangesAsync(userId, ct);
    /// <summary>
    /// Passes on the user as well as the exchange's id, so the ledger store has both to go by.
    /// </summary>
    public Task MarkExchangeTakenAsync(long id, string userId, string at, CancellationToken ct = default) => ledger.MarkExchangeTakenAsync(id, userId, at, ct);
    public Task<IReadOnlyList<LedgerRow>> ListLedgerAsync(string userId, CancellationToken ct = default) => ledger.ListLedgerAsync(userId, ct);
}
