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
/// Everything the maker edits, behind one interface so that another database can take over.
/// Implementations keep nothing between calls but how to reach the database: several server
/// instances may share one.
/// </summary>
public interface IAppStore
{
    /// <summary>Creates or upgrades the schema, and fills an empty store from <paramref name="seed"/>.</summary>
    Task PrepareAsync(SeedContent seed, CancellationToken ct = default);

    Task<IReadOnlyList<CommonInfo>> GetCommonInfoAsync(CancellationToken ct = default);

    /// <summary>The maker-wide maintenance switch (the "All" row).</summary>
    Task<bool> GetMaintenanceAsync(CancellationToken ct = default);
    Task SetMaintenanceAsync(bool on, CancellationToken ct = default);

    Task<AppRow?> GetAppAsync(string bundle, CancellationToken ct = default);
    Task<IReadOnlyList<AppRow>> ListAppsAsync(CancellationToken ct = default);

    /// <summary>False when there is no such app. A null version is left as it is.</summary>
    Task<bool> SetVersionsAsync(string bundle, string? androidVer, string? iosVer, CancellationToken ct = default);
    Task<bool> SetReviewVersionAsync(string bundle, string version, CancellationToken ct = default);
    Task<bool> SetAppMaintenanceAsync(string bundle, bool on, CancellationToken ct = default);

    /// <summary>The news that an app on a platform gets: its own and the "All" items, oldest first.</summary>
    Task<IReadOnlyList<NewsItem>> GetNewsAsync(string bundle, string os, CancellationToken ct = default);
    Task<IReadOnlyList<NewsItem>> ListNewsAsync(CancellationToken ct = default);
    /// <summary>Adds an item and returns its id (the <see cref="NewsItem.Id"/> given is ignored).</summary>
    Task<long> AddNewsAsync(NewsItem item, CancellationToken ct = default);
    Task<bool> RemoveNewsAsync(long id, CancellationToken ct = default);

    Task<IReadOnlyList<CatalogueApp>> GetCatalogueAsync(CancellationToken ct = default);
}
