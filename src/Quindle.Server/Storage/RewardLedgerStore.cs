/*
 * Moves a user's reward points and writes a reward_ledger row for each move. CollectAsync turns
 * points_yet into points_balance, and ExchangeAsync spends that balance on an item; each does its
 * reads and writes inside one db.WriteAsync call. Both start by reading the user's row with the
 * dialect's ForUpdate suffix, and their later checks rely on that read coming first. The exchange
 * rows then serve as a queue: they are listed while taken_at is null and leave it through
 * MarkExchangeTakenAsync.
 */
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The reward points' ledger: collections of the points not yet collected (the day's one
/// doubling among them), exchanges of the balance for items, and the rows they write. Its
/// members are the <see cref="IRewardStore"/> members of the same names.
/// </summary>
internal sealed class RewardLedgerStore(SqlDatabase db)
{
    /// <summary>
    /// With 30 points waiting and a factor of 2, points_yet becomes 0, the balance grows by 60 and
    /// the ledger gets a 'collect_doubled' row of 60. A factor of 1 writes 'collect' and skips the
    /// check for the day's doubling.
    /// </summary>
    public Task<CollectResult> CollectAsync(string userId, int factor, string day, string at, CancellationToken ct) =>
        db.WriteAsync(async (c, t) =>
        {
            if (Long(await ScalarAsync(c, t, $"SELECT points_yet FROM reward_users WHERE user_id = @user{db.Dialect.ForUpdate}", ct, ("@user", userId))) is not { } yet)
                return new CollectResult(CollectOutcome.UnknownUser, 0);
            // Checked under the user's lock: two doubled collections at once cannot both pass.
            if (factor > 1 && Long(await ScalarAsync(c, t, DoubledOnDay, ct, ("@user", userId), ("@day", day))) > 0)
                return new CollectResult(CollectOutcome.AlreadyDoubled, 0);
            // Returning before any write means that a doubled collection of nothing leaves the
            // day's doubling unused.
            if (yet == 0) return new CollectResult(CollectOutcome.NothingToCollect, 0);
            long moved = yet * factor;
            await RunAsync(c, t, "UPDATE reward_users SET points_yet = 0, points_balance = points_balance + @moved WHERE user_id = @user", ct,
                ("@moved", moved), ("@user", userId));
            // Read after the update, so that balance_after includes the points just moved.
            long balance = Long(await ScalarAsync(c, t, "SELECT points_balance FROM reward_users WHERE user_id = @user", ct, ("@user", userId))) ?? 0;
            long row = Long(await ScalarAsync(c, t, """
                INSERT INTO reward_ledger (user_id, day, at, kind, points, balance_after) VALUES (@user, @day, @at, @kind, @moved, @balance)
                RETURNING id
                """, ct, ("@user", userId), ("@day", day), ("@at", at), ("@kind", factor > 1 ? "collect_doubled" : "collect"), ("@moved", moved), ("@balance", balance)))!.Value;
            return new CollectResult(CollectOutcome.Collected, moved, row);
        }, ct);

    /// <summary>
    /// Shared by CollectAsync and HasDoubledAsync so that both judge by one rule. It matches the
    /// kind text that CollectAsync writes, and days are compared for equality, so callers must
    /// format them alike.
    /// </summary>
    private const string DoubledOnDay = "SELECT COUNT(*) FROM reward_ledger WHERE user_id = @user AND kind = 'collect_doubled' AND day = @day";

    /// <summary>
    /// COUNT yields exactly one row even without matches, hence the plain [0]. No lock is held
    /// here, so the answer can be outdated by the time of a collection; CollectAsync checks again.
    /// </summary>
    public async Task<bool> HasDoubledAsync(string userId, string day, CancellationToken ct) =>
        (await db.QueryAsync(DoubledOnDay,
            r => Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), ct, ("@user", userId), ("@day", day)))[0] > 0;

    /// <summary>
    /// A repeated request key is answered before the item and the balance are looked at, so a
    /// resend gets its stored exchange even if the item is gone or the points are spent. For a new
    /// key, a balance of 500 and a cost of 300 leave 200, with a ledger row of -300.
    /// </summary>
    public Task<ExchangeResult> ExchangeAsync(string userId, string appSecret, int itemId, string requestKey, string day, string at, CancellationToken ct) =>
        db.WriteAsync(async (c, t) =>
        {
            if (Long(await ScalarAsync(c, t, $"SELECT points_balance FROM reward_users WHERE user_id = @user{db.Dialect.ForUpdate}", ct, ("@user", userId))) is not { } balance)
                return new ExchangeResult(ExchangeOutcome.UnknownUser, null);
            // Looked for under the user's lock: the same form sent twice at once finds the first one's row.
            await using (var earlier = Command(c, t, ExchangeSelect + " AND user_id = @user AND request_key = @key", ("@user", userId), ("@key", requestKey)))
            await using (var reader = await earlier.ExecuteReaderAsync(ct))
                if (await reader.ReadAsync(ct)) return new ExchangeResult(ExchangeOutcome.Repeated, ReadExchange(reader));
            // Matched on app and item together: an id that belongs to another app only is an
            // unknown item.
            await using var read = Command(c, t, "SELECT kind, nums, cost FROM reward_items WHERE app_secret = @app AND item_id = @id",
                ("@app", appSecret), ("@id", itemId));
            string kind;
            int nums;
            long cost;
            // The block closes the reader before the next command, as some database providers
            // allow only one open reader per connection.
            await using (var reader = await read.ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct)) return new ExchangeResult(ExchangeOutcome.UnknownItem, null);
                (kind, nums, cost) = (reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
            }
            // A balance equal to the cost is enough and leaves 0.
            if (balance < cost) return new ExchangeResult(ExchangeOutcome.TooFewPoints, null);
            await RunAsync(c, t, "UPDATE reward_users SET points_balance = points_balance - @cost WHERE user_id = @user", ct, ("@cost", cost), ("@user", userId));
            // Kind and nums are copied into the row, so later edits of reward_items do not alter
            // past exchanges.
            long id = Long(await ScalarAsync(c, t, """
                INSERT INTO reward_ledger (user_id, day, at, kind, points, item_id, item_kind, item_nums, balance_after, request_key)
                VALUES (@user, @day, @at, 'exchange', @points, @item, @kind, @nums, @balance, @key)
                RETURNING id
                """, ct, ("@user", userId), ("@day", day), ("@at", at), ("@points", -cost), ("@item", itemId), ("@kind", kind), ("@nums", nums),
                ("@balance", balance - cost), ("@key", requestKey)))!.Value;
            return new ExchangeResult(ExchangeOutcome.Done, new ExchangeRow(id, userId, itemId, kind, nums, cost, balance - cost, at));
        }, ct);

    /// <summary>
    /// Ends inside its WHERE clause so that callers can append further AND conditions. Spending is
    /// stored as a negative number, and -points turns -300 back into a cost of 300.
    /// </summary>
    private const string ExchangeSelect = """
        SELECT id, user_id, item_id, item_kind, item_nums, -points, balance_after, at, taken_at FROM reward_ledger WHERE kind = 'exchange'
        """;

    /// <summary>
    /// Reads by position, so it must change together with the column list of ExchangeSelect.
    /// </summary>
    private static ExchangeRow ReadExchange(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt64(5), r.GetInt64(6), r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8));

    public async Task<ExchangeRow?> GetExchangeAsync(long id, CancellationToken ct) =>
        (await db.QueryAsync(ExchangeSelect + " AND id = @id", ReadExchange, ct, ("@id", id))).FirstOrDefault();

    public async Task<IReadOnlyList<ExchangeRow>> ListUntakenExchangesAsync(string userId, CancellationToken ct) =>
        await db.QueryAsync(ExchangeSelect + " AND user_id = @user AND taken_at IS NULL ORDER BY id", ReadExchange, ct, ("@user", userId));

    /// <summary>
    /// The taken_at IS NULL condition keeps the first time: marking an exchange again, or with
    /// another user's id, changes nothing and is not reported.
    /// </summary>
    public Task MarkExchangeTakenAsync(long id, string userId, string at, CancellationToken ct) =>
        db.ExecuteAsync("UPDATE reward_ledger SET taken_at = @at WHERE id = @id AND user_id = @user AND kind = 'exchange' AND taken_at IS NULL", ct,
            ("@at", at), ("@id", id), ("@user", userId));

    /// <summary>
    /// Lists every kind of row, oldest id first. Points are negative for exchanges, and 'earn' rows
    /// carry a balance that the earning itself did not change.
    /// </summary>
    public async Task<IReadOnlyList<LedgerRow>> ListLedgerAsync(string userId, CancellationToken ct) =>
        await db.QueryAsync("""
            SELECT id, day, kind, points, mission_secret, item_id, balance_after FROM reward_ledger WHERE user_id = @user ORDER BY id
            """, r => new LedgerRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetString(4),
                r.IsDBNull(5) ? null : r.GetInt32(5), r.GetInt64(6)), ct, ("@user", userId));
}
