using System.Data;
using System.Data.Common;
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The store in plain parameterised SQL over any ADO.NET connection; a subclass says how to open
/// one. It holds no data: every call opens a connection, does its work and closes it, so several
/// server instances may share one database.
/// </summary>
public abstract partial class SqlAppStore : IAppStore, IRewardStore, IAsyncDisposable
{
    private readonly SqlDatabase db;
    private readonly AppPropertyStore apps;
    private readonly NewsStore news;
    private readonly PromotionStore promotion;
    private readonly LeaderboardStore leaderboards;
    private readonly AnalyticsStore analytics;
    private readonly RewardMissionStore missions;
    private readonly RewardAccountStore accounts;
    private readonly RewardLedgerStore ledger;

    private protected SqlAppStore(SqlDatabase db)
    {
        this.db = db;
        apps = new AppPropertyStore(db);
        news = new NewsStore(db);
        promotion = new PromotionStore(db);
        leaderboards = new LeaderboardStore(db);
        analytics = new AnalyticsStore(db);
        missions = new RewardMissionStore(db);
        accounts = new RewardAccountStore(db);
        ledger = new RewardLedgerStore(db);
    }

    /// <summary>Opens the <see cref="SqliteAppStore"/> or, when a PostgreSQL connection is set, the <see cref="PostgresAppStore"/>.</summary>
    public static SqlAppStore Open(ServerOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteAppStore(options.ResolvedDatabasePath)
            : new PostgresAppStore(options.PostgresConnection);

    /// <inheritdoc cref="SqlDatabase.Description"/>
    public string Description => db.Description;

    /// <inheritdoc cref="SqlDatabase.DisposeAsync"/>
    public ValueTask DisposeAsync() => db.DisposeAsync();

    public async Task PrepareAsync(SeedContent seed, CancellationToken ct = default)
    {
        await db.SetUpAsync(ct);
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        // Instances starting at once on one database migrate and seed one after the other.
        await using var transaction = await db.BeginWriteAsync(connection, ct);
        await db.LockAsync(connection, transaction, SqlDatabase.MigrationLock, "schema", ct);
        await using (var create = Command(connection, transaction,
                         "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at TEXT NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct);

        int current;
        await using (var read = Command(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            current = Convert.ToInt32(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        if (current > Migrations.Latest)
            throw new InvalidOperationException($"The database has schema version {current}; this server knows up to {Migrations.Latest}. Run a newer server.");

        foreach (var (version, sql) in Migrations.Steps)
        {
            if (version <= current) continue;
            await using (var step = Command(connection, transaction, db.Dialect.Render(sql)))
                await step.ExecuteNonQueryAsync(ct);
            await using var mark = Command(connection, transaction,
                "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)", ("@version", version), ("@at", Now()));
            await mark.ExecuteNonQueryAsync(ct);
        }

        bool seeded;
        await using (var check = Command(connection, transaction, "SELECT COUNT(*) FROM settings WHERE name = 'seeded'"))
            seeded = Convert.ToInt64(await check.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) > 0;
        if (!seeded) await SeedAsync(connection, transaction, seed, ct);
        // Its own mark, so that a store seeded before the promotion list existed gets it too.
        bool promoSeeded;
        await using (var check = Command(connection, transaction, "SELECT COUNT(*) FROM settings WHERE name = 'promo_seeded'"))
            promoSeeded = Convert.ToInt64(await check.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) > 0;
        if (!promoSeeded) await SeedPromoAsync(connection, transaction, seed.Promo, ct);
        bool rewardsSeeded;
        await using (var check = Command(connection, transaction, "SELECT COUNT(*) FROM settings WHERE name = 'rewards_seeded'"))
            rewardsSeeded = Convert.ToInt64(await check.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) > 0;
        if (!rewardsSeeded) await SeedRewardsAsync(connection, transaction, seed.Rewards, ct);

        await transaction.CommitAsync(ct);
    }

    private static async Task SeedAsync(DbConnection connection, DbTransaction transaction, SeedContent seed, CancellationToken ct)
    {
        async Task Run(string sql, params (string, object?)[] parameters)
        {
            await using var command = Command(connection, transaction, sql, parameters);
            await command.ExecuteNonQueryAsync(ct);
        }

        await Run("INSERT INTO settings (name, value) VALUES ('maintenance', @value)", ("@value", Flag(seed.Maintenance)));
        foreach (var app in seed.Apps)
            await Run("""
                INSERT INTO apps (bundle, android_id, android_ver, ios_id, ios_ver, review_ver,
                                  android_admob, android_admob_video, ios_admob, ios_admob_video, maintenance)
                VALUES (@bundle, @android_id, @android_ver, @ios_id, @ios_ver, @review_ver,
                        @android_admob, @android_admob_video, @ios_admob, @ios_admob_video, @maintenance)
                """,
                ("@bundle", app.Bundle), ("@android_id", app.AndroidId), ("@android_ver", app.AndroidVer),
                ("@ios_id", app.IosId), ("@ios_ver", app.IosVer), ("@review_ver", app.ReviewVer),
                ("@android_admob", Bit(app.AndroidAdMob)), ("@android_admob_video", Bit(app.AndroidAdMobVideo)),
                ("@ios_admob", Bit(app.IosAdMob)), ("@ios_admob_video", Bit(app.IosAdMobVideo)),
                ("@maintenance", Bit(app.Maintenance)));
        foreach (var info in seed.CommonInfo)
            await Run("INSERT INTO common_info (kind, data) VALUES (@kind, @data)", ("@kind", info.Kind), ("@data", info.Data));
        foreach (var item in seed.News)
            await Run("INSERT INTO news (bundle, os, text_en, text_jp, link_url, created_at) VALUES (@bundle, @os, @en, @jp, @link, @at)",
                ("@bundle", item.Bundle), ("@os", item.Os), ("@en", item.TextEn), ("@jp", item.TextJp), ("@link", item.LinkUrl), ("@at", Now()));
        int position = 0;
        foreach (var app in seed.Catalogue)
            await Run("""
                INSERT INTO catalogue (code, position, name_en, name_jp, blurb_en, blurb_jp, android_url, ios_url)
                VALUES (@code, @position, @name_en, @name_jp, @blurb_en, @blurb_jp, @android_url, @ios_url)
                """,
                ("@code", app.Code), ("@position", position++), ("@name_en", app.NameEn), ("@name_jp", app.NameJp),
                ("@blurb_en", app.BlurbEn), ("@blurb_jp", app.BlurbJp), ("@android_url", app.AndroidUrl), ("@ios_url", app.IosUrl));
        await Run("INSERT INTO settings (name, value) VALUES ('seeded', @at)", ("@at", Now()));
    }

    private static async Task SeedPromoAsync(DbConnection connection, DbTransaction transaction, PromoList promo, CancellationToken ct)
    {
        foreach (var app in promo.Apps)
        {
            await using var insert = Command(connection, transaction, """
                INSERT INTO promo (number, icon, name, android_id, ios_id, colour, motif)
                VALUES (@number, @icon, @name, @android_id, @ios_id, @colour, @motif)
                """,
                ("@number", app.Number), ("@icon", app.Icon), ("@name", app.Name), ("@android_id", app.AndroidId),
                ("@ios_id", app.IosId), ("@colour", app.Colour), ("@motif", app.Motif));
            await insert.ExecuteNonQueryAsync(ct);
        }
        await using (var count = Command(connection, transaction, "INSERT INTO settings (name, value) VALUES ('promo_count', @value)",
                         ("@value", promo.Count.ToString(CultureInfo.InvariantCulture))))
            await count.ExecuteNonQueryAsync(ct);
        await using var mark = Command(connection, transaction, "INSERT INTO settings (name, value) VALUES ('promo_seeded', @at)", ("@at", Now()));
        await mark.ExecuteNonQueryAsync(ct);
    }

    public Task<IReadOnlyList<CommonInfo>> GetCommonInfoAsync(CancellationToken ct = default) => apps.GetCommonInfoAsync(ct);
    public Task<bool> GetMaintenanceAsync(CancellationToken ct = default) => apps.GetMaintenanceAsync(ct);
    public Task SetMaintenanceAsync(bool on, CancellationToken ct = default) => apps.SetMaintenanceAsync(on, ct);
    public Task<AppRow?> GetAppAsync(string bundle, CancellationToken ct = default) => apps.GetAppAsync(bundle, ct);
    public Task<AppProperty?> GetPropertyAsync(string bundle, CancellationToken ct = default) => apps.GetPropertyAsync(bundle, ct);
    public Task<IReadOnlyList<AppRow>> ListAppsAsync(CancellationToken ct = default) => apps.ListAppsAsync(ct);
    public Task<bool> SetVersionsAsync(string bundle, string? androidVer, string? iosVer, CancellationToken ct = default) =>
        apps.SetVersionsAsync(bundle, androidVer, iosVer, ct);
    public Task<bool> SetReviewVersionAsync(string bundle, string version, CancellationToken ct = default) => apps.SetReviewVersionAsync(bundle, version, ct);
    public Task<bool> SetAppMaintenanceAsync(string bundle, bool on, CancellationToken ct = default) => apps.SetAppMaintenanceAsync(bundle, on, ct);

    public Task<IReadOnlyList<NewsItem>?> GetAppNewsAsync(string bundle, string os, CancellationToken ct = default) => news.GetAppNewsAsync(bundle, os, ct);
    public Task<IReadOnlyList<NewsItem>> ListNewsAsync(CancellationToken ct = default) => news.ListNewsAsync(ct);
    public Task<long> AddNewsAsync(NewsItem item, CancellationToken ct = default) => news.AddNewsAsync(item, ct);
    public Task<bool> RemoveNewsAsync(long id, CancellationToken ct = default) => news.RemoveNewsAsync(id, ct);

    public Task<IReadOnlyList<CatalogueApp>> GetCatalogueAsync(CancellationToken ct = default) => promotion.GetCatalogueAsync(ct);
    public Task<PromoList> GetPromoAsync(CancellationToken ct = default) => promotion.GetPromoAsync(ct);
    public Task<bool> SetPromoCountAsync(int count, CancellationToken ct = default) => promotion.SetPromoCountAsync(count, ct);

    public Task<Player> SignInAsync(string playerId, string? name, CancellationToken ct = default) => leaderboards.SignInAsync(playerId, name, ct);
    public Task<ScoreResult?> SubmitScoreAsync(string playerId, string leaderboardId, long score, CancellationToken ct = default) =>
        leaderboards.SubmitScoreAsync(playerId, leaderboardId, score, ct);
    public Task<Leaderboard> GetLeaderboardAsync(string leaderboardId, string? playerId, int top, CancellationToken ct = default) =>
        leaderboards.GetLeaderboardAsync(leaderboardId, playerId, top, ct);

    public Task<long> AddHitAsync(AnalyticsHit hit, CancellationToken ct = default) => analytics.AddHitAsync(hit, ct);
    public Task<IReadOnlyList<AnalyticsHit>> ListHitsAsync(string? cid = null, int? last = null, CancellationToken ct = default) =>
        analytics.ListHitsAsync(cid, last, ct);
}
