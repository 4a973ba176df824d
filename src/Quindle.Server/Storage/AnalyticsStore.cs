using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The analytics hits as received. Its members are the <see cref="IAppStore"/> members of the
/// same names.
/// </summary>
internal sealed class AnalyticsStore(SqlDatabase db)
{
    public async Task<long> AddHitAsync(AnalyticsHit hit, CancellationToken ct)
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
}
