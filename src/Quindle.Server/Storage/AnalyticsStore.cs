using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// How many analytics hits are kept as sent: those older than <see cref="Days"/> days, and the
/// oldest beyond <see cref="MaxRows"/>, are rolled up into counts per day. 0: no such limit.
/// </summary>
public sealed record HitLimits(int Days, int MaxRows, TimeProvider Clock)
{
    public static readonly HitLimits None = new(0, 0, TimeProvider.System);

    public static HitLimits From(ServerOptions options) => new(options.HitDays, options.MaxHits, options.Clock);

    public bool Bounded => Days > 0 || MaxRows > 0;
}

/// <summary>
/// The analytics hits as received, and the counts per day of those rolled up. Its members are the
/// <see cref="IAppStore"/> members of the same names.
/// </summary>
internal sealed class AnalyticsStore(SqlDatabase db, HitLimits limits)
{
    // Every so many ids a hit's insert also rolls up what is past the limits, so the table holds
    // at most a tenth more than MaxRows. By id, so instances sharing the database take turns.
    private readonly long rollUpEvery = limits.MaxRows == 0 ? 1000 : Math.Clamp(limits.MaxRows / 10, 1, 1000);

    public async Task<long> AddHitAsync(AnalyticsHit hit, CancellationToken ct)
    {
        long id;
        await using (var writer = await db.OpenWriterAsync(ct))
        {
            await using var command = Command(writer.Connection, null, """
                INSERT INTO hits (received_at, tid, cid, t, sc, an, av, cd, raw)
                VALUES (@at, @tid, @cid, @t, @sc, @an, @av, @cd, @raw)
                RETURNING id
                """,
                ("@at", Precise(limits.Clock.GetUtcNow())), ("@tid", hit.Tid), ("@cid", hit.Cid), ("@t", hit.T), ("@sc", hit.Sc), ("@an", hit.An),
                ("@av", hit.Av), ("@cd", hit.Cd), ("@raw", hit.Raw));
            id = Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        if (limits.Bounded && id % rollUpEvery == 0) await RollUpHitsAsync(ct);
        return id;
    }

    /// <summary>Rolls up the hits past the limits into their day's counts; how many it rolled up.</summary>
    public Task<int> RollUpHitsAsync(CancellationToken ct) => !limits.Bounded ? Task.FromResult(0) : db.WriteAsync(async (c, t) =>
    {
        // Instances rolling up at once would count the same rows twice.
        await db.LockAsync(c, t, SqlDatabase.HitsLock, "hits", ct);
        long last = 0;
        if (limits.MaxRows > 0 && Long(await ScalarAsync(c, t, "SELECT MAX(id) FROM hits", ct)) is { } newest)
            last = newest - limits.MaxRows;
        if (limits.Days > 0)
        {
            string cutoff = Precise(limits.Clock.GetUtcNow().AddDays(-limits.Days));
            if (Long(await ScalarAsync(c, t, "SELECT MAX(id) FROM hits WHERE received_at < @cutoff", ct, ("@cutoff", cutoff))) is { } old)
                last = Math.Max(last, old);
        }
        if (last <= 0) return 0;
        // The WHERE before ON CONFLICT is what lets SQLite read this as an upsert.
        await RunAsync(c, t, """
            INSERT INTO hit_days (day, tid, t, hits)
            SELECT substr(received_at, 1, 10), tid, COALESCE(t, ''), COUNT(*) FROM hits WHERE id <= @last
            GROUP BY substr(received_at, 1, 10), tid, COALESCE(t, '')
            ON CONFLICT (day, tid, t) DO UPDATE SET hits = hit_days.hits + excluded.hits
            """, ct, ("@last", last));
        return await RunAsync(c, t, "DELETE FROM hits WHERE id <= @last", ct, ("@last", last));
    }, ct);

    public async Task<IReadOnlyList<AnalyticsHit>> ListHitsAsync(string? cid, int? last, CancellationToken ct)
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

    public async Task<IReadOnlyList<HitDay>> ListHitDaysAsync(CancellationToken ct) =>
        await db.QueryAsync("SELECT day, tid, t, hits FROM hit_days ORDER BY day, tid, t",
            r => new HitDay(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)), ct);
}
