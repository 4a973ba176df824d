using System.Data.Common;
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

// The reward-point service's part of the store.
public abstract partial class SqlAppStore
{
    private static async Task SeedRewardsAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<RewardApp> apps, CancellationToken ct)
    {
        async Task Run(string sql, params (string, object?)[] parameters)
        {
            await using var command = Command(connection, transaction, sql, parameters);
            await command.ExecuteNonQueryAsync(ct);
        }

        foreach (var app in apps)
        {
            await Run("INSERT INTO reward_apps (app_secret, name) VALUES (@app, @name)", ("@app", app.Secret), ("@name", app.Name));
            foreach (var m in app.Missions)
                await Run("""
                    INSERT INTO reward_missions (mission_secret, app_secret, position, rule, title, target, points)
                    VALUES (@secret, @app, @position, @rule, @title, @target, @points)
                    """, ("@secret", m.Secret), ("@app", app.Secret), ("@position", m.Position), ("@rule", m.Rule),
                    ("@title", m.Title), ("@target", m.Target), ("@points", m.Points));
            foreach (var item in app.Items)
                await Run("""
                    INSERT INTO reward_items (app_secret, item_id, kind, nums, cost, title)
                    VALUES (@app, @id, @kind, @nums, @cost, @title)
                    """, ("@app", app.Secret), ("@id", item.Id), ("@kind", item.Kind), ("@nums", item.Nums), ("@cost", item.Cost), ("@title", item.Title));
            int position = 0;
            foreach (var link in app.Links)
                await Run("INSERT INTO reward_links (app_secret, position, name, store_id) VALUES (@app, @position, @name, @store)",
                    ("@app", app.Secret), ("@position", position++), ("@name", link.Name), ("@store", link.StoreId));
        }
        await Run("INSERT INTO settings (name, value) VALUES ('rewards_seeded', @at)", ("@at", Now()));
    }

    public async Task<RewardApp?> GetRewardAppAsync(string appSecret, CancellationToken ct = default)
    {
        var names = await db.QueryAsync("SELECT name FROM reward_apps WHERE app_secret = @app", r => r.GetString(0), ct, ("@app", appSecret));
        if (names.Count == 0) return null;
        var missions = await db.QueryAsync(
            "SELECT mission_secret, position, rule, title, target, points FROM reward_missions WHERE app_secret = @app ORDER BY position",
            r => new RewardMission(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5)), ct, ("@app", appSecret));
        var items = await db.QueryAsync(
            "SELECT item_id, kind, nums, cost, title FROM reward_items WHERE app_secret = @app ORDER BY cost, item_id",
            r => new RewardItem(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetString(4)), ct, ("@app", appSecret));
        var links = await db.QueryAsync(
            "SELECT name, store_id FROM reward_links WHERE app_secret = @app ORDER BY position",
            r => new RewardLink(r.GetString(0), r.GetString(1)), ct, ("@app", appSecret));
        return new RewardApp(appSecret, names[0], missions, items, links);
    }

    public async Task<IReadOnlyList<RewardMission>?> GetRewardMissionsAsync(string appSecret, CancellationToken ct = default)
    {
        // One row per mission, or one row without a mission when the app has none; no row: no such app.
        var rows = await db.QueryAsync("""
            SELECT m.mission_secret, m.position, m.rule, m.title, m.target, m.points FROM reward_apps a
            LEFT JOIN reward_missions m ON m.app_secret = a.app_secret
            WHERE a.app_secret = @app
            ORDER BY m.position
            """, r => r.IsDBNull(0) ? null
                : new RewardMission(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5)), ct, ("@app", appSecret));
        return rows.Count == 0 ? null : rows.OfType<RewardMission>().ToList();
    }

    public async Task<bool> CreateRewardUserAsync(string userId, string name, string passwordHash, string at, CancellationToken ct = default)
    {
        // The unique name decides between two sign-ups of one name: the later one adds nothing,
        // also when both run at once on PostgreSQL.
        int added = await db.ExecuteAsync("""
            INSERT INTO reward_users (user_id, name, password_hash, points_yet, points_balance, created_at)
            VALUES (@id, @name, @hash, 0, 0, @at)
            ON CONFLICT (name) DO NOTHING
            """, ct, ("@id", userId), ("@name", name), ("@hash", passwordHash), ("@at", at));
        return added == 1;
    }

    public async Task<RewardUser?> GetRewardUserAsync(string userId, CancellationToken ct = default) =>
        (await db.QueryAsync("SELECT user_id, name, points_yet, points_balance FROM reward_users WHERE user_id = @id",
            r => new RewardUser(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), ct, ("@id", userId))).FirstOrDefault();

    public async Task<(string UserId, string PasswordHash)?> FindRewardAccountAsync(string name, CancellationToken ct = default)
    {
        var rows = await db.QueryAsync("SELECT user_id, password_hash FROM reward_users WHERE name = @name",
            r => (r.GetString(0), r.GetString(1)), ct, ("@name", name));
        return rows.Count == 0 ? null : rows[0];
    }

    public Task AddTokenAsync(string tokenHash, string userId, string at, CancellationToken ct = default) =>
        db.ExecuteAsync("INSERT INTO reward_tokens (token_hash, user_id, created_at) VALUES (@hash, @id, @at)", ct,
            ("@hash", tokenHash), ("@id", userId), ("@at", at));

    public async Task<string?> UserOfTokenAsync(string tokenHash, string notBefore, CancellationToken ct = default) =>
        (await db.QueryAsync("SELECT user_id FROM reward_tokens WHERE token_hash = @hash AND created_at >= @since",
            r => r.GetString(0), ct, ("@hash", tokenHash), ("@since", notBefore))).FirstOrDefault();

    public Task RemoveTokenAsync(string tokenHash, CancellationToken ct = default) =>
        db.ExecuteAsync("DELETE FROM reward_tokens WHERE token_hash = @hash", ct, ("@hash", tokenHash));

    public async Task<long?> BeginSignInAsync(string account, string address, int max, string at, string since, CancellationToken ct = default)
    {
        // Failures from before the window count no more; dropped first, outside the locks.
        await db.ExecuteAsync("DELETE FROM reward_failures WHERE at < @since", ct, ("@since", since));
        return await db.WriteAsync<long?>(async (c, t) =>
        {
            // Always the account's lock before the address's, so that two attempts never wait on each other in a ring.
            await db.LockAsync(c, t, SqlDatabase.AccountLock, account, ct);
            await db.LockAsync(c, t, SqlDatabase.AddressLock, address, ct);
            await using (var count = Command(c, t, """
                             SELECT (SELECT COUNT(*) FROM reward_failures WHERE account = @account AND at >= @since),
                                    (SELECT COUNT(*) FROM reward_failures WHERE address = @address AND at >= @since)
                             """, ("@account", account), ("@address", address), ("@since", since)))
            await using (var reader = await count.ExecuteReaderAsync(ct))
            {
                await reader.ReadAsync(ct);
                if (Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture) >= max
                    || Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) >= max)
                    return null;
            }
            // Counted as a failure until the password proves right: attempts at once cannot pass the limit together.
            return Long(await ScalarAsync(c, t, "INSERT INTO reward_failures (account, address, at) VALUES (@account, @address, @at) RETURNING id", ct,
                ("@account", account), ("@address", address), ("@at", at)));
        }, ct);
    }

    public Task ForgiveSignInAsync(long attempt, CancellationToken ct = default) =>
        db.ExecuteAsync("DELETE FROM reward_failures WHERE id = @id", ct, ("@id", attempt));

    public async Task<IReadOnlyList<MissionState>> GetMissionStatesAsync(string userId, string appSecret, string day, CancellationToken ct = default) =>
        await db.QueryAsync("""
            SELECT m.mission_secret, m.position, m.rule, m.title, m.target, m.points, COALESCE(p.count, 0), COALESCE(p.completed, 0)
            FROM reward_missions m
            LEFT JOIN reward_progress p ON p.mission_secret = m.mission_secret AND p.user_id = @user AND p.day = @day
            WHERE m.app_secret = @app
            ORDER BY m.position
            """, r => new MissionState(
                new RewardMission(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5)),
                r.GetInt64(6), r.GetInt64(7) != 0), ct, ("@user", userId), ("@app", appSecret), ("@day", day));

    public Task<ActionResult> RecordActionAsync(string userId, string appSecret, string missionSecret, long count, string day, string at, CancellationToken ct = default) =>
        db.WriteAsync(async (c, t) =>
        {
            if (await ScalarAsync(c, t, $"SELECT points_yet FROM reward_users WHERE user_id = @user{db.Dialect.ForUpdate}", ct, ("@user", userId)) == null)
                return new ActionResult(ActionOutcome.UnknownUser, 0);
            await using var read = Command(c, t, "SELECT rule, target, points FROM reward_missions WHERE mission_secret = @m AND app_secret = @app",
                ("@m", missionSecret), ("@app", appSecret));
            string rule;
            long target, points;
            await using (var reader = await read.ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct)) return new ActionResult(ActionOutcome.UnknownMission, 0);
                (rule, target, points) = (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2));
            }
            long old = 0;
            bool done = false;
            await using (var progress = Command(c, t, "SELECT count, completed FROM reward_progress WHERE user_id = @user AND mission_secret = @m AND day = @day",
                             ("@user", userId), ("@m", missionSecret), ("@day", day)))
            await using (var reader = await progress.ExecuteReaderAsync(ct))
                if (await reader.ReadAsync(ct)) (old, done) = (reader.GetInt64(0), reader.GetInt64(1) != 0);
            if (done) return new ActionResult(ActionOutcome.AlreadyComplete, old);

            long next = rule == "best" ? Math.Max(old, count) : (long.MaxValue - old < count ? long.MaxValue : old + count);
            bool completes = next >= target;
            await RunAsync(c, t, """
                INSERT INTO reward_progress (user_id, mission_secret, day, count, completed) VALUES (@user, @m, @day, @count, @done)
                ON CONFLICT (user_id, mission_secret, day) DO UPDATE SET count = @count, completed = @done
                """, ct, ("@user", userId), ("@m", missionSecret), ("@day", day), ("@count", next), ("@done", completes ? 1 : 0));
            if (!completes) return new ActionResult(ActionOutcome.Counted, next);

            await RunAsync(c, t, "UPDATE reward_users SET points_yet = points_yet + @points WHERE user_id = @user", ct, ("@points", points), ("@user", userId));
            long balance = Long(await ScalarAsync(c, t, "SELECT points_balance FROM reward_users WHERE user_id = @user", ct, ("@user", userId))) ?? 0;
            await RunAsync(c, t, """
                INSERT INTO reward_ledger (user_id, day, at, kind, points, mission_secret, balance_after)
                VALUES (@user, @day, @at, 'earn', @points, @m, @balance)
                """, ct, ("@user", userId), ("@day", day), ("@at", at), ("@points", points), ("@m", missionSecret), ("@balance", balance));
            return new ActionResult(ActionOutcome.Completed, next);
        }, ct);

    public Task<CollectResult> CollectAsync(string userId, int factor, string day, string at, CancellationToken ct = default) =>
        db.WriteAsync(async (c, t) =>
        {
            if (Long(await ScalarAsync(c, t, $"SELECT points_yet FROM reward_users WHERE user_id = @user{db.Dialect.ForUpdate}", ct, ("@user", userId))) is not { } yet)
                return new CollectResult(CollectOutcome.UnknownUser, 0);
            // Checked under the user's lock: two doubled collections at once cannot both pass.
            if (factor > 1 && Long(await ScalarAsync(c, t, DoubledOnDay, ct, ("@user", userId), ("@day", day))) > 0)
                return new CollectResult(CollectOutcome.AlreadyDoubled, 0);
            if (yet == 0) return new CollectResult(CollectOutcome.NothingToCollect, 0);
            long moved = yet * factor;
            await RunAsync(c, t, "UPDATE reward_users SET points_yet = 0, points_balance = points_balance + @moved WHERE user_id = @user", ct,
                ("@moved", moved), ("@user", userId));
            long balance = Long(await ScalarAsync(c, t, "SELECT points_balance FROM reward_users WHERE user_id = @user", ct, ("@user", userId))) ?? 0;
            await RunAsync(c, t, """
                INSERT INTO reward_ledger (user_id, day, at, kind, points, balance_after) VALUES (@user, @day, @at, @kind, @moved, @balance)
                """, ct, ("@user", userId), ("@day", day), ("@at", at), ("@kind", factor > 1 ? "collect_doubled" : "collect"), ("@moved", moved), ("@balance", balance));
            return new CollectResult(CollectOutcome.Collected, moved);
        }, ct);

    private const string DoubledOnDay = "SELECT COUNT(*) FROM reward_ledger WHERE user_id = @user AND kind = 'collect_doubled' AND day = @day";

    public async Task<bool> HasDoubledAsync(string userId, string day, CancellationToken ct = default) =>
        (await db.QueryAsync(DoubledOnDay,
            r => Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), ct, ("@user", userId), ("@day", day)))[0] > 0;

    public Task<ExchangeResult> ExchangeAsync(string userId, string appSecret, int itemId, string day, string at, CancellationToken ct = default) =>
        db.WriteAsync(async (c, t) =>
        {
            if (Long(await ScalarAsync(c, t, $"SELECT points_balance FROM reward_users WHERE user_id = @user{db.Dialect.ForUpdate}", ct, ("@user", userId))) is not { } balance)
                return new ExchangeResult(ExchangeOutcome.UnknownUser, null);
            await using var read = Command(c, t, "SELECT kind, nums, cost FROM reward_items WHERE app_secret = @app AND item_id = @id",
                ("@app", appSecret), ("@id", itemId));
            string kind;
            int nums;
            long cost;
            await using (var reader = await read.ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct)) return new ExchangeResult(ExchangeOutcome.UnknownItem, null);
                (kind, nums, cost) = (reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
            }
            if (balance < cost) return new ExchangeResult(ExchangeOutcome.TooFewPoints, null);
            await RunAsync(c, t, "UPDATE reward_users SET points_balance = points_balance - @cost WHERE user_id = @user", ct, ("@cost", cost), ("@user", userId));
            long id = Long(await ScalarAsync(c, t, """
                INSERT INTO reward_ledger (user_id, day, at, kind, points, item_id, item_kind, item_nums, balance_after)
                VALUES (@user, @day, @at, 'exchange', @points, @item, @kind, @nums, @balance)
                RETURNING id
                """, ct, ("@user", userId), ("@day", day), ("@at", at), ("@points", -cost), ("@item", itemId), ("@kind", kind), ("@nums", nums),
                ("@balance", balance - cost)))!.Value;
            return new ExchangeResult(ExchangeOutcome.Done, new ExchangeRow(id, userId, itemId, kind, nums, cost, balance - cost, at));
        }, ct);

    public async Task<ExchangeRow?> GetExchangeAsync(long id, CancellationToken ct = default) =>
        (await db.QueryAsync("""
            SELECT id, user_id, item_id, item_kind, item_nums, -points, balance_after, at FROM reward_ledger WHERE id = @id AND kind = 'exchange'
            """, r => new ExchangeRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt64(5), r.GetInt64(6), r.GetString(7)),
            ct, ("@id", id))).FirstOrDefault();

    public async Task<IReadOnlyList<LedgerRow>> ListLedgerAsync(string userId, CancellationToken ct = default) =>
        await db.QueryAsync("""
            SELECT id, day, kind, points, mission_secret, item_id, balance_after FROM reward_ledger WHERE user_id = @user ORDER BY id
            """, r => new LedgerRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetString(4),
                r.IsDBNull(5) ? null : r.GetInt32(5), r.GetInt64(6)), ct, ("@user", userId));
}
