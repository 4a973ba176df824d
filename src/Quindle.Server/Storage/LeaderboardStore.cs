/*
 * Keeps one row per player and one best score per player and board, and turns the scores into
 * ranked lines. A score is accepted only for a player already stored, so a player's sign-in has to
 * come before the first post. Posting locks the player, compares with the stored best and writes
 * only a higher score. Reading a board changes nothing: ranks are computed from the scores in the
 * query, so no stored rank has to be kept up to date.
 */
using System.Data.Common;
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The leaderboards' players, their best scores and the ranked lines. Its members are the
/// <see cref="IAppStore"/> members of the same names.
/// </summary>
internal sealed class LeaderboardStore(SqlDatabase db)
{
    public async Task<Player> SignInAsync(string playerId, string? name, CancellationToken ct)
    {
        // Without a name, the last four characters of the id make one: "a1b2c3d4" gives
        // "Player-C3D4". The id must then have at least four characters, or the range throws.
        string fresh = name ?? "Player-" + playerId[^4..].ToUpperInvariant();
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        // A sign-in without a name must not replace a name chosen earlier, hence DO NOTHING; a
        // given name overwrites the stored one. Either way created_at stays that of the first
        // sign-in.
        await using (var upsert = Command(connection, null, name == null
                         ? "INSERT INTO players (player_id, name, created_at) VALUES (@id, @name, @at) ON CONFLICT (player_id) DO NOTHING"
                         : "INSERT INTO players (player_id, name, created_at) VALUES (@id, @name, @at) ON CONFLICT (player_id) DO UPDATE SET name = excluded.name",
                         ("@id", playerId), ("@name", fresh), ("@at", Now())))
            await upsert.ExecuteNonQueryAsync(ct);
        // Read back, since the stored name may be an older one than the name made above.
        await using var read = Command(connection, null, "SELECT name FROM players WHERE player_id = @id", ("@id", playerId));
        return new Player(playerId, (string)(await read.ExecuteScalarAsync(ct))!);
    }

    public async Task<ScoreResult?> SubmitScoreAsync(string playerId, string leaderboardId, long score, CancellationToken ct)
    {
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        // Read and write in one transaction that holds the player's row: two posts of one player
        // cannot both be "new best", nor can a lower one overwrite a higher one.
        await using var transaction = await db.BeginWriteAsync(connection, ct);
        // The lock is on the player, not the score, because a first post has no score row to lock.
        // An unknown player gives null and nothing is written.
        await using (var player = Command(connection, transaction, $"SELECT 1 FROM players WHERE player_id = @id{db.Dialect.ForUpdate}", ("@id", playerId)))
            if (await player.ExecuteScalarAsync(ct) is null or DBNull) return null;
        object? stored;
        await using (var read = Command(connection, transaction,
                         "SELECT score FROM scores WHERE leaderboard_id = @board AND player_id = @id", ("@board", leaderboardId), ("@id", playerId)))
            stored = await read.ExecuteScalarAsync(ct);
        long? best = stored is null or DBNull ? null : Convert.ToInt64(stored, CultureInfo.InvariantCulture);
        // With no stored best the comparison is false, so any first score is written, even a
        // negative one. With 500 stored, 500 again returns (500, false) and keeps its earlier
        // time; 501 goes on to the write.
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

    /// <summary>
    /// Reads by position, so the order must match the columns of RankedSelect.
    /// </summary>
    private static RankedScore ReadRanked(DbDataReader r) =>
        new(Convert.ToInt32(r.GetInt64(0)), r.GetString(1), r.GetString(2), r.GetInt64(3));

    public async Task<Leaderboard> GetLeaderboardAsync(string leaderboardId, string? playerId, int top, CancellationToken ct)
    {
        // Scores 90, 80, 80, 70 get ranks 1, 2, 2, 4; the row id settles equal times.
        var lines = await db.QueryAsync(RankedSelect + " ORDER BY s.score DESC, s.achieved_at, s.id LIMIT @top", ReadRanked, ct,
            ("@board", leaderboardId), ("@top", top));
        RankedScore? own = null;
        // Asked for separately, so a player below the top lines still gets a rank; null when the
        // player has no score here.
        if (playerId != null)
            own = (await db.QueryAsync(RankedSelect + " AND s.player_id = @id", ReadRanked, ct, ("@board", leaderboardId), ("@id", playerId))).FirstOrDefault();
        var count = await db.QueryAsync("SELECT COUNT(*) FROM scores WHERE leaderboard_id = @board", r => r.GetInt64(0), ct, ("@board", leaderboardId));
        return new Leaderboard(leaderboardId, lines, own, Convert.ToInt32(count[0]));
    }
}
