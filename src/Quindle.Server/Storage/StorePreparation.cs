using System.Data.Common;
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// Brings a database to this server's schema (<see cref="Migrations"/>) and fills each part of
/// the store that has never been filled from the content files, in one transaction.
/// </summary>
internal sealed class StorePreparation(SqlDatabase db)
{
    /// <summary>
    /// Creates or upgrades the schema, and fills an empty store, or its parts made since, from <paramref name="seed"/>.
    /// With <paramref name="create"/> false, a database no server has made is left alone: <see cref="NoStoreException"/>.
    /// </summary>
    public async Task PrepareAsync(SeedContent seed, CancellationToken ct, bool create = true)
    {
        if (!create && !await db.HasSchemaAsync(ct)) throw new NoStoreException(db.Description);
        await db.SetUpAsync(ct);
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        // Instances starting at once on one database migrate and seed one after the other.
        await using var transaction = await db.BeginWriteAsync(connection, ct);
        await db.LockAsync(connection, transaction, SqlDatabase.MigrationLock, "schema", ct);
        await MigrateAsync(connection, transaction, ct);

        var seeding = new StoreSeeding(connection, transaction, ct);
        if (!await IsMarkedAsync(connection, transaction, "seeded", ct)) await seeding.ContentAsync(seed);
        // Its own mark, so that a store seeded before the promotion list existed gets it too.
        if (!await IsMarkedAsync(connection, transaction, "promo_seeded", ct)) await seeding.PromoAsync(seed.Promo);
        if (!await IsMarkedAsync(connection, transaction, "rewards_seeded", ct)) await seeding.RewardsAsync(seed.Rewards);

        await transaction.CommitAsync(ct);
    }

    private async Task MigrateAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        await RunAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at TEXT NOT NULL)", ct);
        int current = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct),
            CultureInfo.InvariantCulture);
        if (current > Migrations.Latest)
            throw new InvalidOperationException($"The database has schema version {current}; this server knows up to {Migrations.Latest}. Run a newer server.");

        foreach (var (version, sql) in Migrations.Steps)
        {
            if (version <= current) continue;
            await RunAsync(connection, transaction, db.Dialect.Render(sql), ct);
            await RunAsync(connection, transaction,
                "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)", ct, ("@version", version), ("@at", Now()));
        }
    }

    /// <summary>Whether the settings hold the mark that a part of the store was filled.</summary>
    private static async Task<bool> IsMarkedAsync(DbConnection connection, DbTransaction transaction, string mark, CancellationToken ct) =>
        Long(await ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM settings WHERE name = @mark", ct, ("@mark", mark))) > 0;
}

/// <summary>An operator's command found no store where the settings point: a mistyped folder or a missing database setting.</summary>
public sealed class NoStoreException(string description) : InvalidOperationException(
    $"No Quindle database in {description}: only serve creates one. Give the live server's settings "
    + "(--data DIR, --database FILE or --postgres, or the same QUINDLE_SERVER_ variables)")
{
    public string Description { get; } = description;
}
