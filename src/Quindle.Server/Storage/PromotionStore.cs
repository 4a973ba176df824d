using System.Globalization;

namespace Quindle.Server.Storage;

/// <summary>
/// The maker's other apps: the catalogue of the app list page, and the game's promotion list
/// with the number of it in use, one of the reads a game makes at its start. Its members are the
/// <see cref="IAppStore"/> members of the same names.
/// </summary>
internal sealed class PromotionStore
{
    private readonly SqlDatabase db;
    private readonly StartupCache startup;

    public PromotionStore(SqlDatabase db, StartupCache startup)
    {
        this.db = db;
        this.startup = startup;
    }

    public async Task<IReadOnlyList<CatalogueApp>> GetCatalogueAsync(CancellationToken ct) =>
        await db.QueryAsync("SELECT code, name_en, name_jp, blurb_en, blurb_jp, android_url, ios_url FROM catalogue ORDER BY position, code",
            r => new CatalogueApp(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6)), ct);

    public async Task<PromoList> GetPromoAsync(CancellationToken ct) =>
        (await startup.GetAsync(ct)).Promo;

    /// <summary>The list as the database holds it now, for <see cref="StartupCache"/>.</summary>
    public async Task<PromoList> ReadPromoAsync(CancellationToken ct)
    {
        // The count rides on every row, so that list and count come from one read.
        string? stored = null;
        var apps = await db.QueryAsync("""
            SELECT number, icon, name, android_id, ios_id, colour, motif, (SELECT value FROM settings WHERE name = 'promo_count')
            FROM promo ORDER BY number
            """, r =>
            {
                stored = r.IsDBNull(7) ? null : r.GetString(7);
                return new PromoApp(Convert.ToInt32(r.GetInt64(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6));
            }, ct);
        int count = int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : apps.Count;
        return new PromoList(Math.Clamp(count, 0, apps.Count), apps);
    }

    public async Task<bool> SetPromoCountAsync(int count, CancellationToken ct)
    {
        // One statement, so that the check against the catalogue's size and the write cannot be split.
        return await startup.Edited(db.ExecuteAsync("""
            INSERT INTO settings (name, value)
            SELECT 'promo_count', @value WHERE @count >= 1 AND @count <= (SELECT COUNT(*) FROM promo)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value
            """, ct, ("@value", count.ToString(CultureInfo.InvariantCulture)), ("@count", count))) > 0;
    }
}
