using System.Data.Common;
using System.Globalization;
using static Quindle.Server.Storage.Sql;

namespace Quindle.Server.Storage;

/// <summary>
/// The news items the operator adds and removes, and each app's news on each platform, one of
/// the reads a game makes at its start. Its members are the <see cref="IAppStore"/> members of
/// the same names.
/// </summary>
internal sealed class NewsStore
{
    private readonly SqlDatabase db;
    private readonly SharedReads<(string Bundle, string Os), IReadOnlyList<NewsItem>?> newsReads;

    public NewsStore(SqlDatabase db)
    {
        this.db = db;
        newsReads = new(key => ReadAppNewsAsync(key.Bundle, key.Os));
    }

    private const string NewsColumns = "id, bundle, os, text_en, text_jp, link_url";

    private static NewsItem ReadNews(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5));

    public Task<IReadOnlyList<NewsItem>?> GetAppNewsAsync(string bundle, string os, CancellationToken ct) =>
        newsReads.ReadAsync((bundle, os), ct);

    private async Task<IReadOnlyList<NewsItem>?> ReadAppNewsAsync(string bundle, string os)
    {
        // One row per item, or one row without an item when the app has none; no row: no such app.
        var rows = await db.QueryAsync("""
            SELECT n.id, n.bundle, n.os, n.text_en, n.text_jp, n.link_url FROM apps a
            LEFT JOIN news n ON (n.bundle = a.bundle OR n.bundle = @all) AND (n.os = @all OR LOWER(n.os) = LOWER(@os))
            WHERE a.bundle = @bundle
            ORDER BY n.id
            """, r => r.IsDBNull(0) ? null : ReadNews(r), CancellationToken.None, ("@bundle", bundle), ("@os", os), ("@all", NewsRules.AllOs));
        return rows.Count == 0 ? null : rows.OfType<NewsItem>().ToList();
    }

    public async Task<IReadOnlyList<NewsItem>> ListNewsAsync(CancellationToken ct) =>
        await db.QueryAsync($"SELECT {NewsColumns} FROM news ORDER BY id", ReadNews, ct);

    public async Task<long> AddNewsAsync(NewsItem item, CancellationToken ct)
    {
        await using var writer = await db.OpenWriterAsync(ct);
        var connection = writer.Connection;
        await using var command = Command(connection, null, """
            INSERT INTO news (bundle, os, text_en, text_jp, link_url, created_at)
            VALUES (@bundle, @os, @en, @jp, @link, @at)
            RETURNING id
            """,
            ("@bundle", item.Bundle), ("@os", item.Os), ("@en", item.TextEn), ("@jp", item.TextJp), ("@link", item.LinkUrl), ("@at", Now()));
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public async Task<bool> RemoveNewsAsync(long id, CancellationToken ct) =>
        await db.ExecuteAsync("DELETE FROM news WHERE id = @id", ct, ("@id", id)) > 0;
}
