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

    private protected SqlAppStore(SqlDatabase db)
    {
        this.db = db;
        apps = new AppPropertyStore(db);
        news = new NewsStore(db);
        promotion = new PromotionStore(db);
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

    public async Task<Player> SignInAsync(string playerId, string? name, CancellationToken ct = default)
    {
        string fresh = name ?? "Player-" + playerId[^4..].ToUpperInvariant();
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        await using (var upsert = Command(connection, null, name == null
                         ? "INSERT INTO players (player_id, name, created_at) VALUES (@id, @name, @at) ON CONFLICT (player_id) DO NOTHING"
                         : "INSERT INTO players (player_id, name, created_at) VALUES (@id, @name, @at) ON CONFLICT (player_id) DO UPDATE SET name = excluded.name",
                         ("@id", playerId), ("@name", fresh), ("@at", Now())))
            await upsert.ExecuteNonQueryAsync(ct);
        await using var read = Command(connection, null, "SELECT name FROM players WHERE player_id = @id", ("@id", playerId));
        return new Player(playerId, (string)(await read.ExecuteScalarAsync(ct))!);
    }

    public async Task<ScoreResult?> SubmitScoreAsync(string playerId, string leaderboardId, long score, CancellationToken ct = default)
    {
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        // Read and write in one transaction that holds the player's row: two posts of one player
        // cannot both be "new best", nor can a lower one overwrite a higher one.
        await using var transaction = await db.BeginWriteAsync(connection, ct);
        await using (var player = Command(connection, transaction, $"SELECT 1 FROM players WHERE player_id = @id{db.Dialect.ForUpdate}", ("@id", playerId)))
            if (await player.ExecuteScalarAsync(ct) is null or DBNull) return null;
        object? stored;
        await using (var read = Command(connection, transaction,
                         "SELECT score FROM scores WHERE leaderboard_id = @board AND player_id = @id", ("@board", leaderboardId), ("@id", playerId)))
            stored = await read.ExecuteScalarAsync(ct);
        long? best = stored is null or DBNull ? null : Convert.ToInt64(stored, CultureInfo.InvariantCulture);
        if (best >= score)
        {
            await transaction.CommitAsync(ct);
            return new ScoreResult(best.Value, false);
        }
        await using (var write = Command(connection, transaction, """
                         INSERT INTO scores (leaderboard_id, player_id, score, achieved_at) VALUES (@board, @id, @score, @at)
                         ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
                         """, ("@board", leaderboardId), ("@id", playerId), ("@score", score), ("@at", PreciseNow())))
            await write.ExecuteNonQueryAsync(ct);
        await transaction.CommitAsync(ct);
        return new ScoreResult(score, true);
    }

    // A rank counts the strictly higher scores, so equal scores share it; the earlier one is listed first.
    private const string RankedSelect = """
        SELECT (SELECT COUNT(*) FROM scores o WHERE o.leaderboard_id = s.leaderboard_id AND o.score > s.score) + 1,
               s.player_id, p.name, s.score
        FROM scores s JOIN players p ON p.player_id = s.player_id
        WHERE s.leaderboard_id = @board
        """;

    private static RankedScore ReadRanked(DbDataReader r) =>
        new(Convert.ToInt32(r.GetInt64(0)), r.GetString(1), r.GetString(2), r.GetInt64(3));

    public async Task<Leaderboard> GetLeaderboardAsync(string leaderboardId, string? playerId, int top, CancellationToken ct = default)
    {
        var lines = await db.QueryAsync(RankedSelect + " ORDER BY s.score DESC, s.achieved_at, s.id LIMIT @top", ReadRanked, ct,
            ("@board", leaderboardId), ("@top", top));
        RankedScore? own = null;
        if (playerId != null)
            own = (await db.QueryAsync(RankedSelect + " AND s.player_id = @id", ReadRanked, ct, ("@board", leaderboardId), ("@id", playerId))).FirstOrDefault();
        var count = await db.QueryAsync("SELECT COUNT(*) FROM scores WHERE leaderboard_id = @board", r => r.GetInt64(0), ct, ("@board", leaderboardId));
        return new Leaderboard(leaderboardId, lines, own, Convert.ToInt32(count[0]));
    }

    public async Task<long> AddHitAsync(AnalyticsHit hit, CancellationToken ct = default)
    {
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        await using var command = Command(connection, null, """
            INSERT INTO hits (received_at, tid, cid, t, sc, an, av, cd, raw)
            VALUES (@at, @tid, @cid, @t, @sc, @an, @av, @cd, @raw)
            RETURNING id
            """,
            ("@at", PreciseNow()), ("@tid", hit.Tid), ("@cid", hit.Cid), ("@t", hit.T), ("@sc", hit.Sc), ("@an", hit.An),
            ("@av", hit.Av), ("@cd", hit.Cd), ("@raw", hit.Raw));
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<AnalyticsHit>> ListHitsAsync(string? cid = null, int? last = null, CancellationToken ct = default)
    {
        // The newest N by id, then put back in the order received.
        // The condition is left out rather than compared with a null parameter, which PostgreSQL cannot type.
        var hits = await db.QueryAsync($"""
            SELECT id, received_at, tid, cid, t, sc, an, av, cd, raw FROM hits
            {(cid == null ? "" : "WHERE cid = @cid")}
            ORDER BY id DESC
            LIMIT @limit
            """,
            r => new AnalyticsHit(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), Text(r, 4), Text(r, 5), Text(r, 6),
                Text(r, 7), Text(r, 8), r.GetString(9)), ct,
            ("@cid", cid), ("@limit", (long?)last ?? long.MaxValue));
        hits.Reverse();
        return hits;
    }
}
