namespace Quindle.Server.Storage;

/// <summary>
/// A daily mission of an app. <see cref="Rule"/> "sum" adds every action's count (games played,
/// videos watched); "best" keeps the highest count of the day (a score to reach).
/// </summary>
public sealed record RewardMission(string Secret, int Position, string Rule, string Title, long Target, long Points);

/// <summary>What points buy: <see cref="Kind"/> and <see cref="Nums"/> go to the game as they are ("NoAds", days; 0 for good).</summary>
public sealed record RewardItem(int Id, string Kind, int Nums, long Cost, string Title);

/// <summary>Another app of the maker, offered on the portal by its store id.</summary>
public sealed record RewardLink(string Name, string StoreId);

/// <summary>An app at the reward-point service, known by its secret.</summary>
public sealed record RewardApp(string Secret, string Name, IReadOnlyList<RewardMission> Missions, IReadOnlyList<RewardItem> Items, IReadOnlyList<RewardLink> Links);

/// <summary>A user: points earned and not yet collected, and the collected balance that buys items.</summary>
public sealed record RewardUser(string Id, string Name, long Yet, long Balance);

/// <summary>A mission's state for one user on one day of the service.</summary>
public sealed record MissionState(RewardMission Mission, long Count, bool Complete);

public enum ActionOutcome { Counted, Completed, AlreadyComplete, UnknownUser, UnknownMission }

public sealed record ActionResult(ActionOutcome Outcome, long Count);

/// <summary><see cref="ExchangeOutcome.Repeated"/>: the same request was exchanged before; its row is given and nothing is spent.</summary>
public enum ExchangeOutcome { Done, Repeated, UnknownUser, UnknownItem, TooFewPoints }

/// <summary>
/// An exchange as recorded in the ledger; <see cref="Id"/> is the number the game is handed.
/// <see cref="TakenAt"/> is when the game said it had the item; null until then.
/// </summary>
public sealed record ExchangeRow(long Id, string UserId, int ItemId, string Kind, int Nums, long Cost, long BalanceAfter, string At, string? TakenAt = null);

public sealed record ExchangeResult(ExchangeOutcome Outcome, ExchangeRow? Row);

public enum CollectOutcome { Collected, NothingToCollect, AlreadyDoubled, UnknownUser }

/// <summary>What a collection moved to the balance (0 unless <see cref="CollectOutcome.Collected"/>), and its ledger row.</summary>
public sealed record CollectResult(CollectOutcome Outcome, long Moved, long? Row = null);

/// <summary>
/// A row of a user's ledger: "earn" (points added to those not yet collected), "collect" and
/// "collect_doubled" (moved to the balance), "exchange" (paid from it, negative).
/// <see cref="BalanceAfter"/> is the balance once the row is applied.
/// </summary>
public sealed record LedgerRow(long Id, string Day, string Kind, long Points, string? MissionSecret, int? ItemId, long BalanceAfter);

/// <summary>
/// The reward-point service's accounts, missions and points. Days are the service's local dates
/// ("yyyy-MM-dd") and times are UTC texts, both given by the caller, so the store needs no clock.
/// Every change that reads and then writes runs in one transaction that keeps other writers of
/// the same user (or account, or address) waiting until it ends, on one instance or on several.
/// </summary>
public interface IRewardStore
{
    Task<RewardApp?> GetRewardAppAsync(string appSecret, CancellationToken ct = default);
    /// <summary>Only the app's missions, in one read, for the game's data address; null when there is no such app.</summary>
    Task<IReadOnlyList<RewardMission>?> GetRewardMissionsAsync(string appSecret, CancellationToken ct = default);

    /// <summary>False when the name is taken.</summary>
    Task<bool> CreateRewardUserAsync(string userId, string name, string passwordHash, string at, CancellationToken ct = default);
    Task<RewardUser?> GetRewardUserAsync(string userId, CancellationToken ct = default);
    /// <summary>The user id and password hash of an account name; null when there is none.</summary>
    Task<(string UserId, string PasswordHash)?> FindRewardAccountAsync(string name, CancellationToken ct = default);

    Task AddTokenAsync(string tokenHash, string userId, string at, CancellationToken ct = default);
    /// <summary>The user of a token issued at or after <paramref name="notBefore"/>; null otherwise.</summary>
    Task<string?> UserOfTokenAsync(string tokenHash, string notBefore, CancellationToken ct = default);
    Task RemoveTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>
    /// Admits a sign-in attempt from <paramref name="address"/> unless it has <paramref name="maxForAccount"/> failures on
    /// <paramref name="account"/> or <paramref name="maxForAddress"/> on any since <paramref name="since"/>; another address's
    /// failures never refuse it. An admitted attempt is recorded as a failure at once (and the failures before
    /// <paramref name="since"/> are dropped); its id, or null when refused.
    /// </summary>
    Task<long?> BeginSignInAsync(string account, string address, int maxForAccount, int maxForAddress, string at, string since, CancellationToken ct = default);
    /// <summary>Takes back the failure of an attempt whose password was right.</summary>
    Task ForgiveSignInAsync(long attempt, CancellationToken ct = default);

    /// <summary>Every mission of the app with the user's state on <paramref name="day"/>.</summary>
    Task<IReadOnlyList<MissionState>> GetMissionStatesAsync(string userId, string appSecret, string day, CancellationToken ct = default);
    /// <summary>Counts an action; the action that completes the mission adds its points to the user's points not yet collected.</summary>
    Task<ActionResult> RecordActionAsync(string userId, string appSecret, string missionSecret, long count, string day, string at, CancellationToken ct = default);

    /// <summary>
    /// Moves the points not yet collected to the balance, times <paramref name="factor"/>. A factor
    /// over 1 is the day's one doubling: refused once the user has had it on <paramref name="day"/>.
    /// </summary>
    Task<CollectResult> CollectAsync(string userId, int factor, string day, string at, CancellationToken ct = default);
    /// <summary>Whether the user collected a doubled amount on <paramref name="day"/>.</summary>
    Task<bool> HasDoubledAsync(string userId, string day, CancellationToken ct = default);

    /// <summary>
    /// Pays an item from the balance and records the exchange, or refuses it and changes nothing.
    /// <paramref name="requestKey"/> names the form that asked: the user's second exchange with one key spends nothing and gives the first one's row.
    /// </summary>
    Task<ExchangeResult> ExchangeAsync(string userId, string appSecret, int itemId, string requestKey, string day, string at, CancellationToken ct = default);
    Task<ExchangeRow?> GetExchangeAsync(long id, CancellationToken ct = default);
    /// <summary>The user's exchanges the game has not yet said it took, oldest first.</summary>
    Task<IReadOnlyList<ExchangeRow>> ListUntakenExchangesAsync(string userId, CancellationToken ct = default);
    /// <summary>Notes that the game took the user's exchange <paramref name="id"/>; the first time counts.</summary>
    Task MarkExchangeTakenAsync(long id, string userId, string at, CancellationToken ct = default);
    /// <summary>Every ledger row of the user in the order written.</summary>
    Task<IReadOnlyList<LedgerRow>> ListLedgerAsync(string userId, CancellationToken ct = default);
}

/// <summary>The forms of the service's identifiers and what a seeded app must hold.</summary>
public static partial class RewardRules
{
    /// <summary>How long a sign-in lasts: the portal's session and the game's token.</summary>
    public static readonly TimeSpan SessionLife = TimeSpan.FromDays(180);

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9]{16}$")]
    public static partial System.Text.RegularExpressions.Regex AppSecretText();

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9]{32}$")]
    public static partial System.Text.RegularExpressions.Regex MissionSecretText();

    public static readonly string[] Rules = ["sum", "best"];

    /// <summary>Checks the seeded apps: the forms of the secrets, distinct ids, known rules, positive targets and costs.</summary>
    public static IReadOnlyList<RewardApp> Check(IReadOnlyList<RewardApp> apps, string source)
    {
        var missions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var app in apps)
        {
            if (!AppSecretText().IsMatch(app.Secret)) throw new InvalidDataException($"{source}: app secret \"{app.Secret}\" is not 16 letters and digits");
            foreach (var m in app.Missions)
            {
                if (!MissionSecretText().IsMatch(m.Secret)) throw new InvalidDataException($"{source}: mission \"{m.Secret}\" is not 32 letters and digits");
                if (!missions.Add(m.Secret)) throw new InvalidDataException($"{source}: mission {m.Secret} appears twice");
                if (!Rules.Contains(m.Rule)) throw new InvalidDataException($"{source}: mission {m.Secret}: Rule must be {string.Join(" or ", Rules)}");
                if (m.Target < 1 || m.Points < 0) throw new InvalidDataException($"{source}: mission {m.Secret}: Target must be at least 1 and Points not negative");
            }
            if (app.Items.Select(i => i.Id).Distinct().Count() != app.Items.Count) throw new InvalidDataException($"{source}: item ids of {app.Secret} must differ");
            foreach (var item in app.Items)
                if (item.Cost < 1 || item.Nums < 0 || string.IsNullOrWhiteSpace(item.Kind))
                    throw new InvalidDataException($"{source}: item {item.Id} of {app.Secret} needs a Kind, Nums not negative and a Cost of at least 1");
        }
        if (apps.Select(a => a.Secret).Distinct(StringComparer.Ordinal).Count() != apps.Count) throw new InvalidDataException($"{source}: app secrets must differ");
        return apps;
    }
}
