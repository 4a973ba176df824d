using System.Data.Common;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The apps' rows, the maker-wide maintenance switch and the device information: what a game
/// asks the app server for at its start, and what the operator sets. Its members are the
/// <see cref="IAppStore"/> members of the same names.
/// </summary>
internal sealed class AppPropertyStore
{
    private readonly SqlDatabase db;
    // Two of the reads every game makes at its start, answered from memory; the edits here tell it.
    private readonly StartupCache startup;

    public AppPropertyStore(SqlDatabase db, StartupCache startup)
    {
        this.db = db;
        this.startup = startup;
    }

    public async Task<IReadOnlyList<CommonInfo>> GetCommonInfoAsync(CancellationToken ct) =>
        (await startup.GetAsync(ct)).CommonInfo;

    /// <summary>The device information, every app by bundle, and the maker-wide switch, for <see cref="StartupCache"/>.</summary>
    public async Task<(IReadOnlyList<CommonInfo> Info, IReadOnlyDictionary<string, AppRow> Apps, bool AllMaintenance)> ReadStartupAsync(CancellationToken ct)
    {
        var info = await db.QueryAsync("SELECT kind, data FROM common_info ORDER BY id", r => new CommonInfo(r.GetString(0), r.GetString(1)), ct);
        var apps = await ListAppsAsync(ct);
        return (info, apps.ToDictionary(a => a.Bundle, StringComparer.Ordinal), await GetMaintenanceAsync(ct));
    }

    public async Task<bool> GetMaintenanceAsync(CancellationToken ct)
    {
        var values = await db.QueryAsync("SELECT value FROM settings WHERE name = 'maintenance'", r => r.GetString(0), ct);
        return values.Count > 0 && values[0] == "true";
    }

    public async Task SetMaintenanceAsync(bool on, CancellationToken ct) =>
        await startup.Edited(db.ExecuteAsync("""
            INSERT INTO settings (name, value) VALUES ('maintenance', @value)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value
            """, ct, ("@value", Flag(on))));

    private const string AppColumns =
        "bundle, android_id, android_ver, ios_id, ios_ver, review_ver, android_admob, android_admob_video, ios_admob, ios_admob_video, maintenance";

    private static AppRow ReadApp(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.GetInt64(6) != 0, r.GetInt64(7) != 0, r.GetInt64(8) != 0, r.GetInt64(9) != 0, r.GetInt64(10) != 0);

    public async Task<AppRow?> GetAppAsync(string bundle, CancellationToken ct) =>
        (await db.QueryAsync($"SELECT {AppColumns} FROM apps WHERE bundle = @bundle", ReadApp, ct, ("@bundle", bundle))).FirstOrDefault();

    public async Task<AppProperty?> GetPropertyAsync(string bundle, CancellationToken ct) =>
        (await startup.GetAsync(ct)).Property(bundle);

    public async Task<IReadOnlyList<AppRow>> ListAppsAsync(CancellationToken ct) =>
        await db.QueryAsync($"SELECT {AppColumns} FROM apps ORDER BY bundle", ReadApp, ct);

    public async Task<bool> SetVersionsAsync(string bundle, string? androidVer, string? iosVer, CancellationToken ct) =>
        await startup.Edited(db.ExecuteAsync("""
            UPDATE apps SET android_ver = COALESCE(@android, android_ver), ios_ver = COALESCE(@ios, ios_ver)
            WHERE bundle = @bundle
            """, ct, ("@bundle", bundle), ("@android", androidVer), ("@ios", iosVer))) > 0;

    public async Task<bool> SetReviewVersionAsync(string bundle, string version, CancellationToken ct) =>
        await startup.Edited(db.ExecuteAsync("UPDATE apps SET review_ver = @version WHERE bundle = @bundle", ct, ("@bundle", bundle), ("@version", version))) > 0;

    public async Task<bool> SetAppMaintenanceAsync(string bundle, bool on, CancellationToken ct) =>
        await startup.Edited(db.ExecuteAsync("UPDATE apps SET maintenance = @on WHERE bundle = @bundle", ct, ("@bundle", bundle), ("@on", Bit(on)))) > 0;
}
