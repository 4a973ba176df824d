/*
 * Fills the reward tables from the seed list and routes the reward calls to the stores that do
 * their SQL. Seeding works directly on a connection and transaction that its caller owns, and ends
 * by leaving a marker in the settings table. The calls below it go by area: missions holds apps,
 * missions and progress, accounts holds users, tokens and sign-in attempts, and ledger holds
 * collecting, exchanges and the list of entries. They pass their arguments on unchanged and hand
 * back the area store's task.
 */
using System.Data.Common;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

// The reward-point service's part of the store.
public abstract partial class SqlAppStore
{
    /// <summary>
    /// Neither commits nor rolls back: the rows last only if the caller commits the transaction.
    /// The inserts are plain and nothing here looks for an earlier seed, so the caller must decide
    /// whether seeding is due.
    /// </summary>
    private static async Task SeedRewardsAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<RewardApp> apps, CancellationToken ct)
    {
        // Each statement gets its own command, disposed before the next begins, and is awaited in
        // turn because they share one connection. A null value goes in as SQL NULL through
        // Command.
        async Task Run(string sql, params (string, object?)[] parameters)
        {
            await using var command = Command(connection, transaction, sql, parameters);
            await command.ExecuteNonQueryAsync(ct);
        }

        foreach (var app in apps)
        {
            // The app's row goes in before its missions, items and links, which all carry its
            // secret in app_secret.
            await Run("INSERT INTO reward_apps (app_secret, name) VALUES (@app, @name)", ("@app", app.Secret), ("@name", app.Name));
            foreach (var m in app.Missions)
                await Run("""
                    INSERT INTO reward_missions (mission_secret, app_secret, position, rule, title, target, points)
                    VALUES (@secret, @app, @position, @rule, @title, @target, @points)
                    """, ("@secret", m.Secret), ("@app", app.Secret), ("@position", m.Position), ("@rule", m.Rule),
                    ("@title", m.Title), ("@target", m.Target), ("@points", m.Points));
            // An item's place in the list is not stored, unlike a mission's, which comes from the
            // seed's own Position.
            foreach (var item in app.Items)
                await Run("""
                    INSERT INTO reward_items (app_secret, item_id, kind, nums, cost, title)
                    VALUES (@app, @id, @kind, @nums, @cost, @title)
                    """, ("@app", app.Secret), ("@id", item.Id), ("@kind", item.Kind), ("@nums", item.Nums), ("@cost", item.Cost), ("@title", item.Title));
            // Links have no position of their own, so list order becomes one, starting again at 0
            // for each app: three links get 0, 1 and 2.
            int position = 0;
            foreach (var link in app.Links)
                await Run("INSERT INTO reward_links (app_secret, position, name, store_id) VALUES (@app, @position, @name, @store)",
                    ("@app", app.Secret), ("@position", position++), ("@name", link.Name), ("@store", link.StoreId));
        }
        // Written last and in the same transaction, so the marker is never committed without the
        // rows before it. An empty list still leaves it, with the UTC time to the second as its
        // value.
        await Run("INSERT INTO settings (name, value) VALUES ('rewards_seeded', @at)", ("@at", Now()));
    }

    public Task<RewardApp?> GetRewardAppAsync(string appSecret, CancellationToken ct = default) => missions.GetRewardAppAsync(appSecret, ct);
    public Task<IReadOnlyList<RewardMission>?> GetRewardMissionsAsync(string appSecret, CancellationToken ct = default) => missions.GetRewardMissionsAsync(appSecret, ct);

    public Task<bool> CreateRewardUserAsync(string userId, string name, string passwordHash, string at, CancellationToken ct = default) =>
        accounts.CreateRewardUserAsync(userId, name, passwordHash, at, ct);
    public Task<RewardUser?> GetRewardUserAsync(string userId, CancellationToken ct = default) => accounts.GetRewardUserAsync(userId, ct);
    public Task<(string UserId, string PasswordHash)?> FindRewardAccountAsync(string name, CancellationToken ct = default) => accounts.FindRewardAccountAsync(name, ct);
    public Task AddTokenAsync(string tokenHash, string userId, string at, CancellationToken ct = default) => accounts.AddTokenAsync(tokenHash, userId, at, ct);
    public Task<string?> UserOfTokenAsync(string tokenHash, string notBefore, CancellationToken ct = default) => accounts.UserOfTokenAsync(tokenHash, notBefore, ct);
    public Task RemoveTokenAsync(string tokenHash, CancellationToken ct = default) => accounts.RemoveTokenAsync(tokenHash, ct);
    public Task<long?> BeginSignInAsync(string account, string address, int max, string at, string since, CancellationToken ct = default) =>
        accounts.BeginSignInAsync(account, address, max, at, since, ct);
    public Task ForgiveSignInAsync(long attempt, CancellationToken ct = default) => accounts.ForgiveSignInAsync(attempt, ct);

    /// <summary>
    /// The day and the time arrive as text chosen by the caller; no clock is read on this path.
    /// </summary>
    public Task<IReadOnlyList<MissionState>> GetMissionStatesAsync(string userId, string appSecret, string day, CancellationToken ct = default) =>
        missions.GetMissionStatesAsync(userId, appSecret, day, ct);
    public Task<ActionResult> RecordActionAsync(string userId, string appSecret, string missionSecret, long count, string day, string at, CancellationToken ct = default) =>
        missions.RecordActionAsync(userId, appSecret, missionSecret, count, day, at, ct);

    public Task<CollectResult> CollectAsync(string userId, int factor, string day, string at, CancellationToken ct = default) =>
        ledger.CollectAsync(userId, factor, day, at, ct);
    public Task<bool> HasDoubledAsync(string userId, string day, CancellationToken ct = default) => ledger.HasDoubledAsync(userId, day, ct);
    public Task<ExchangeResult> ExchangeAsync(string userId, string appSecret, int itemId, string day, string at, CancellationToken ct = default) =>
        ledger.ExchangeAsync(userId, appSecret, itemId, day, at, ct);
    public Task<ExchangeRow?> GetExchangeAsync(long id, CancellationToken ct = default) => ledger.GetExchangeAsync(id, ct);
    public Task<IReadOnlyList<LedgerRow>> ListLedgerAsync(string userId, CancellationToken ct = default) => ledger.ListLedgerAsync(userId, ct);
}
