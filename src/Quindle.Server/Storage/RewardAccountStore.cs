using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The reward service's accounts, their sign-in tokens and the failed sign-ins that limit the
/// attempts from an address, on one account and on all. Its members are the <see cref="IRewardStore"/>
/// members of the same names.
/// </summary>
internal sealed class RewardAccountStore(SqlDatabase db)
{
    public async Task<bool> CreateRewardUserAsync(string userId, string name, string passwordHash, string at, CancellationToken ct)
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

    public async Task<RewardUser?> GetRewardUserAsync(string userId, CancellationToken ct) =>
        (await db.QueryAsync("SELECT user_id, name, points_yet, points_balance FROM reward_users WHERE user_id = @id",
            r => new RewardUser(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), ct, ("@id", userId))).FirstOrDefault();

    public async Task<(string UserId, string PasswordHash)?> FindRewardAccountAsync(string name, CancellationToken ct)
    {
        var rows = await db.QueryAsync("SELECT user_id, password_hash FROM reward_users WHERE name = @name",
            r => (r.GetString(0), r.GetString(1)), ct, ("@name", name));
        return rows.Count == 0 ? null : rows[0];
    }

    public Task AddTokenAsync(string tokenHash, string userId, string at, CancellationToken ct) =>
        db.ExecuteAsync("INSERT INTO reward_tokens (token_hash, user_id, created_at) VALUES (@hash, @id, @at)", ct,
            ("@hash", tokenHash), ("@id", userId), ("@at", at));

    public async Task<string?> UserOfTokenAsync(string tokenHash, string notBefore, CancellationToken ct) =>
        (await db.QueryAsync("SELECT user_id FROM reward_tokens WHERE token_hash = @hash AND created_at >= @since",
            r => r.GetString(0), ct, ("@hash", tokenHash), ("@since", notBefore))).FirstOrDefault();

    public Task RemoveTokenAsync(string tokenHash, CancellationToken ct) =>
        db.ExecuteAsync("DELETE FROM reward_tokens WHERE token_hash = @hash", ct, ("@hash", tokenHash));

    public async Task<long?> BeginSignInAsync(string account, string address, int maxForAccount, int maxForAddress, string at, string since, CancellationToken ct)
    {
        // Failures from before the window count no more; dropped first, outside the locks.
        await db.ExecuteAsync("DELETE FROM reward_failures WHERE at < @since", ct, ("@since", since));
        return await db.WriteAsync<long?>(async (c, t) =>
        {
            // Both counts are of this address's failures, so its lock alone keeps attempts at once from passing them together.
            await db.LockAsync(c, t, SqlDatabase.AddressLock, address, ct);
            await using (var count = Command(c, t, """
                             SELECT (SELECT COUNT(*) FROM reward_failures WHERE account = @account AND address = @address AND at >= @since),
                                    (SELECT COUNT(*) FROM reward_failures WHERE address = @address AND at >= @since)
                             """, ("@account", account), ("@address", address), ("@since", since)))
            await using (var reader = await count.ExecuteReaderAsync(ct))
            {
                await reader.ReadAsync(ct);
                if (Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture) >= maxForAccount
                    || Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) >= maxForAddress)
                    return null;
            }
            // Counted as a failure until the password proves right: attempts at once cannot pass the limit together.
            return Long(await ScalarAsync(c, t, "INSERT INTO reward_failures (account, address, at) VALUES (@account, @address, @at) RETURNING id", ct,
                ("@account", account), ("@address", address), ("@at", at)));
        }, ct);
    }

    public Task ForgiveSignInAsync(long attempt, CancellationToken ct) =>
        db.ExecuteAsync("DELETE FROM reward_failures WHERE id = @id", ct, ("@id", attempt));
}
