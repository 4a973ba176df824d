/*
 * Reads the reward apps' missions, items and links, and keeps each user's progress on a mission
 * per day. RecordActionAsync is the one writer: within a single db.WriteAsync call it updates the
 * progress row and, when the target is reached, credits points_yet and adds an 'earn' row to the
 * ledger. Progress is keyed by user, mission and day, so a new day starts from nothing without any
 * reset.
 */
using System.Data.Common;
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The reward service's apps with their missions, items and links, and each user's missions of
/// a day: their state, and the actions that count towards them. Its members are the
/// <see cref="IRewardStore"/> members of the same names.
/// </summary>
internal sealed class RewardMissionStore(SqlDatabase db)
{
    /// <summary>
    /// Expects the six mission columns first and in this order; queries that add columns, as
    /// GetMissionStatesAsync does, must put them after these.
    /// </summary>
    private static RewardMission ReadMission(DbDataReader r) =>
        new(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5));

    public async Task<RewardApp?> GetRewardAppAsync(string appSecret, CancellationToken ct)
    {
        var names = await db.QueryAsync("SELECT name FROM reward_apps WHERE app_secret = @app", r => r.GetString(0), ct, ("@app", appSecret));
        // Null stands for an unknown app, while a known app without content gets empty lists.
        if (names.Count == 0) return null;
        var missions = await db.QueryAsync(
            "SELECT mission_secret, position, rule, title, target, points FROM reward_missions WHERE app_secret = @app ORDER BY position",
            ReadMission, ct, ("@app", appSecret));
        var items = await db.QueryAsync(
            "SELECT item_id, kind, nums, cost, title FROM reward_items WHERE app_secret = @app ORDER BY cost, item_id",
            r => new RewardItem(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetString(4)), ct, ("@app", appSecret));
        var links = await db.QueryAsync(
            "SELECT name, store_id FROM reward_links WHERE app_secret = @app ORDER BY position",
            r => new RewardLink(r.GetString(0), r.GetString(1)), ct, ("@app", appSecret));
        return new RewardApp(appSecret, names[0], missions, items, links);
    }

    public async Task<IReadOnlyList<RewardMission>?> GetRewardMissionsAsync(string appSecret, CancellationToken ct)
    {
        // One row per mission, or one row without a mission when the app has none; no row: no such app.
        var rows = await db.QueryAsync("""
            SELECT m.mission_secret, m.position, m.rule, m.title, m.target, m.points FROM reward_apps a
            LEFT JOIN reward_missions m ON m.app_secret = a.app_secret
            WHERE a.app_secret = @app
            ORDER BY m.position
            """, r => r.IsDBNull(0) ? null : ReadMission(r), ct, ("@app", appSecret));
        // The null made from the empty side of the join is dropped here: an app without missions
        // gives an empty list, an unknown app gives null.
        return rows.Count == 0 ? null : rows.OfType<RewardMission>().ToList();
    }

    /// <summary>
    /// User and day stand in the join condition, not in WHERE, so missions without progress that
    /// day stay in the list with count 0 and not completed. An unknown app gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<MissionState>> GetMissionStatesAsync(string userId, string appSecret, string day, CancellationToken ct) =>
        await db.QueryAsync("""
            SELECT m.mission_secret, m.position, m.rule, m.title, m.target, m.points, COALESCE(p.count, 0), COALESCE(p.completed, 0)
            FROM reward_missions m
            LEFT JOIN reward_progress p ON p.mission_secret = m.mission_secret AND p.user_id = @user AND p.day = @day
            WHERE m.app_secret = @app
            ORDER BY m.position
            """, r => new MissionState(ReadMission(r), r.GetInt64(6), r.GetInt64(7) != 0), ct, ("@user", userId), ("@app", appSecret), ("@day", day));

    public Task<ActionResult> RecordActionAsync(string userId, string appSecret, string missionSecret, long count, string day, string at, CancellationToken ct) =>
        db.WriteAsync(async (c, t) =>
        {
            // The value is only tested for null. The read is there to find the user and to take
            // the row lock where the dialect has one, so that two actions at once cannot both
            // complete a mission and earn its points twice.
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
            // These values stand when no row is found, which is the case for the first action of
            // the day.
            long old = 0;
            bool done = false;
            await using (var progress = Command(c, t, "SELECT count, completed FROM reward_progress WHERE user_id = @user AND mission_secret = @m AND day = @day",
                             ("@user", userId), ("@m", missionSecret), ("@day", day)))
            await using (var reader = await progress.ExecuteReaderAsync(ct))
                if (await reader.ReadAsync(ct)) (old, done) = (reader.GetInt64(0), reader.GetInt64(1) != 0);
            // A completed mission is closed for the day: its count stays as stored and its points
            // are not given again.
            if (done) return new ActionResult(ActionOutcome.AlreadyComplete, old);

            // With 7 stored and 5 reported, "best" keeps 7 and any other rule adds up to 12. A sum
            // beyond long.MaxValue stops there instead of wrapping to a negative count.
            long next = rule == "best" ? Math.Max(old, count) : (long.MaxValue - old < count ? long.MaxValue : old + count);
            // Reaching the target exactly completes the mission.
            bool completes = next >= target;
            // Inserts the day's first row or overwrites the existing one. The count is already the
            // new total, so it is set, not added.
            await RunAsync(c, t, """
                INSERT INTO reward_progress (user_id, mission_secret, day, count, completed) VALUES (@user, @m, @day, @count, @done)
                ON CONFLICT (user_id, mission_secret, day) DO UPDATE SET count = @count, completed = @done
                """, ct, ("@user", userId), ("@m", missionSecret), ("@day", day), ("@count", next), ("@done", completes ? 1 : 0));
            if (!completes) return new ActionResult(ActionOutcome.Counted, next);

            // Earned points wait in points_yet; they reach the balance only when
            // RewardLedgerStore.CollectAsync moves them.
            await RunAsync(c, t, "UPDATE reward_users SET points_yet = points_yet + @points WHERE user_id = @user", ct, ("@points", points), ("@user", userId));
            // Earning leaves points_balance alone, so the ledger row records the balance as it
            // stands.
            long balance = Long(await ScalarAsync(c, t, "SELECT points_balance FROM reward_users WHERE user_id = @user", ct, ("@user", userId))) ?? 0;
            await RunAsync(c, t, """
                INSERT INTO reward_ledger (user_id, day, at, kind, points, mission_secret, balance_after)
                VALUES (@user, @day, @at, 'earn', @points, @m, @balance)
                """, ct, ("@user", userId), ("@day", day), ("@at", at), ("@points", points), ("@m", missionSecret), ("@balance", balance));
            return new ActionResult(ActionOutcome.Completed, next);
        }, ct);
}
