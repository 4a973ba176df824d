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
    private readonly StartupCache startup;

    public NewsStore(SqlDatabase db, StartupCache startup)
    {
        this.db = db;
        this.startup = startup;
    }

    private const string NewsColumns = "id, bundle, os, text_en, text_jp, link_url";

    private static NewsItem ReadNews(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5));

    public async Task<IReadOnlyList<NewsItem>?> GetAppNewsAsync(string bundle, string os, CancellationToken ct) =>
        (await startup.GetAsync(ct)).AppNews(bundle, os);

    /// <summary>Every item, oldest first: for the operator, and for <see cref="StartupCache"/>.</summary>
    public async Task<IReadOnlyList<NewsItem>> ListNewsAsync(CancellationToken ct) =>
        await db.QueryAsync($"SELECT {NewsColumns} FROM news ORDER BY id", ReadNews, ct);

    public async Task<long> AddNewsAsync(NewsItem item, CancellationToken ct)
    {
        return await startup.Edited(InsertAsync(item, ct));
    }

    private async Task<long> InsertAsync(NewsItem item, CancellationToken ct)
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
        await startup.Edited(db.ExecuteAsync("DELETE FROM news WHERE id = @id", ct, ("@id", id))) > 0;
}
