namespace Quindle.Server.Storage;

/// <summary>One app's row at the app server: store identities, versions, ad switches, maintenance.</summary>
public sealed record AppRow(
    string Bundle,
    string AndroidId,
    string AndroidVer,
    string IosId,
    string IosVer,
    string ReviewVer,
    bool AndroidAdMob,
    bool AndroidAdMobVideo,
    bool IosAdMob,
    bool IosAdMobVideo,
    bool Maintenance);

/// <summary>A line of device information: "iPadModel" with a model name, "iPhoneSize" with "W,H".</summary>
public sealed record CommonInfo(string Kind, string Data);

/// <summary>An app's row with the maker-wide maintenance switch, read together.</summary>
public sealed record AppProperty(AppRow App, bool AllMaintenance);

/// <summary>A news item for one app (or "All") on one platform (or "All").</summary>
public sealed record NewsItem(long Id, string Bundle, string Os, string TextEn, string TextJp, string? LinkUrl);

/// <summary>An app of the maker's catalogue, shown on the app list page.</summary>
public sealed record CatalogueApp(
    string Code,
    string NameEn,
    string NameJp,
    string BlurbEn,
    string BlurbJp,
    string? AndroidUrl,
    string? IosUrl);

/// <summary>
/// An app of the promotion catalogue: its number in the game's fixed list, the icon's file name
/// (without ".png"), store identities, and how its icon is drawn.
/// </summary>
public sealed record PromoApp(int Number, string Icon, string Name, string AndroidId, string IosId, string Colour, string Motif);

/// <summary>The promotion catalogue and how many of it, in list order, are in use.</summary>
public sealed record PromoList(int Count, IReadOnlyList<PromoApp> Apps);

/// <summary>A player of the leaderboards, known by the game's installation id.</summary>
public sealed record Player(string Id, string Name);

/// <summary>The outcome of a score post: the player's best on that board, and whether this post set it.</summary>
public sealed record ScoreResult(long Best, bool IsNewBest);

/// <summary>A line of a leaderboard; equal scores share a rank.</summary>
public sealed record RankedScore(int Rank, string PlayerId, string Name, long Score);

/// <summary>The top of a board, the asking player's own line (null without a score there), and how many scores it holds.</summary>
public sealed record Leaderboard(string Id, IReadOnlyList<RankedScore> Top, RankedScore? Player, int Count);

/// <summary>One analytics hit as received; <see cref="Raw"/> is the whole query or form text.</summary>
/// <summary>How many hits of one property and type (<see cref="T"/> empty when the hit had none) a day had, once rolled up.</summary>
public sealed record HitDay(string Day, string Tid, string T, long Hits);

public sealed record AnalyticsHit(long Id, string ReceivedAt, string Tid, string Cid, string? T, string? Sc, string? An, string? Av, string? Cd, string Raw);

/// <summary>
/// Everything the maker edits, behind one interface so that another database can take over.
/// Implementations keep nothing between calls but how to reach the database, and the start-up
/// reads' data, which any edit anywhere takes out of date: several server instances may share one.
/// </summary>
public interface IAppStore
{
    /// <summary>
    /// Creates or upgrades the schema, and fills an empty store from <paramref name="seed"/>. With
    /// <paramref name="create"/> false a database no server has made is left as it is: <see cref="NoStoreException"/>.
    /// </summary>
    Task PrepareAsync(SeedContent seed, CancellationToken ct = default, bool create = true);

    Task<IReadOnlyList<CommonInfo>> GetCommonInfoAsync(CancellationToken ct = default);

    /// <summary>The maker-wide maintenance switch (the "All" row).</summary>
    Task<bool> GetMaintenanceAsync(CancellationToken ct = default);
    Task SetMaintenanceAsync(bool on, CancellationToken ct = default);

    Task<AppRow?> GetAppAsync(string bundle, CancellationToken ct = default);
    /// <summary>The app's row and the maker-wide maintenance switch in one read; null when there is no such app.</summary>
    Task<AppProperty?> GetPropertyAsync(string bundle, CancellationToken ct = default);
    Task<IReadOnlyList<AppRow>> ListAppsAsync(CancellationToken ct = default);

    /// <summary>False when there is no such app. A null version is left as it is.</summary>
    Task<bool> SetVersionsAsync(string bundle, string? androidVer, string? iosVer, CancellationToken ct = default);
    Task<bool> SetReviewVersionAsync(string bundle, string version, CancellationToken ct = default);
    Task<bool> SetAppMaintenanceAsync(string bundle, bool on, CancellationToken ct = default);

    /// <summary>The news that an app on a platform gets: its own and the "All" items, oldest first; null when there is no such app.</summary>
    Task<IReadOnlyList<NewsItem>?> GetAppNewsAsync(string bundle, string os, CancellationToken ct = default);
    Task<IReadOnlyList<NewsItem>> ListNewsAsync(CancellationToken ct = default);
    /// <summary>Adds an item and returns its id (the <see cref="NewsItem.Id"/> given is ignored).</summary>
    Task<long> AddNewsAsync(NewsItem item, CancellationToken ct = default);
    Task<bool> RemoveNewsAsync(long id, CancellationToken ct = default);

    Task<IReadOnlyList<CatalogueApp>> GetCatalogueAsync(CancellationToken ct = default);

    /// <summary>The whole promotion catalogue in list order, with the number in use.</summary>
    Task<PromoList> GetPromoAsync(CancellationToken ct = default);
    /// <summary>Sets how many of the catalogue, from the start of the list, are in use; false unless 1 to the catalogue's size.</summary>
    Task<bool> SetPromoCountAsync(int count, CancellationToken ct = default);

    /// <summary>Creates the player when new; a non-null <paramref name="name"/> renames an existing one.</summary>
    Task<Player> SignInAsync(string playerId, string? name, CancellationToken ct = default);
    /// <summary>Keeps the better of the stored best and <paramref name="score"/>; null when there is no such player.</summary>
    Task<ScoreResult?> SubmitScoreAsync(string playerId, string leaderboardId, long score, CancellationToken ct = default);
    /// <summary>The best <paramref name="top"/> lines, highest score first and, within a score, the earlier first.</summary>
    Task<Leaderboard> GetLeaderboardAsync(string leaderboardId, string? playerId, int top, CancellationToken ct = default);

    /// <summary>Stores a hit and returns its id (the <see cref="AnalyticsHit.Id"/> given is ignored).</summary>
    Task<long> AddHitAsync(AnalyticsHit hit, CancellationToken ct = default);
    /// <summary>Hits in the order received, of one client id when given; only the last <paramref name="last"/> when given.</summary>
    Task<IReadOnlyList<AnalyticsHit>> ListHitsAsync(string? cid = null, int? last = null, CancellationToken ct = default);
    /// <summary>The counts of the hits rolled up, by day (UTC), property and hit type.</summary>
    Task<IReadOnlyList<HitDay>> ListHitDaysAsync(CancellationToken ct = default);
    /// <summary>Rolls up the hits older than the days kept, and the oldest beyond the rows kept; how many it rolled up.</summary>
    Task<int> RollUpHitsAsync(CancellationToken ct = default);
}
