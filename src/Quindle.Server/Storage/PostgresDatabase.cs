using System.Data.Common;
using Npgsql;

namespace Quindle.Server.Storage;

/// <summary>
/// The store's database in PostgreSQL, reached by a connection string such as
/// "Host=db.internal;Port=5432;Database=quindle;Username=quindle;Password=...". Several server
/// instances may share the database: nothing is kept here but the connection pool, and the one
/// connection that listens for edits of the start-up data.
/// </summary>
internal sealed class PostgresDatabase : SqlDatabase
{
    private readonly NpgsqlDataSource source;
    // The watch's one connection stays open on LISTEN, so it is kept out of the pool and of
    // multiplexing; its short command timeout ends a connection that went quiet.
    private readonly NpgsqlDataSource watchSource;

    /// <summary>What the start-up tables' triggers notify on an edit.</summary>
    public const string StartupChannel = "quindle_startup";

    /// <summary>The watch's connection's name in pg_stat_activity.</summary>
    public const string WatchApplicationName = "quindle startup watch";

    /// <summary>Throws <see cref="ArgumentException"/> when the connection string does not read or names no host.</summary>
    public PostgresDatabase(string connectionString) : base(SqlDialect.Postgres)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            // The parser's message may quote a piece of the text, which may hold the password.
            throw new ArgumentException("Postgres is not a connection string of the form Host=...;Database=...;Username=...;Password=...");
        }
        if (string.IsNullOrWhiteSpace(builder.Host)) throw new ArgumentException("Postgres names no Host");
        // The store leaves nothing on a connection between uses (no settings, and its locks end with
        // their transaction), so a pooled connection needs no reset before its next use; and the
        // few statements it repeats are prepared once on each connection. The connection string
        // may say otherwise. Reads outside a transaction share connections (multiplexing), which
        // roughly doubles what one instance answers when many games start at once; a transaction
        // still has its connection to itself.
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(string name) => given.Keys.Cast<string>().Any(k => k.Replace(" ", "").Equals(name, StringComparison.OrdinalIgnoreCase));
        if (!Given("NoResetOnClose")) builder.NoResetOnClose = true;
        if (!Given("MaxAutoPrepare")) builder.MaxAutoPrepare = 64;
        if (!Given("Multiplexing")) builder.Multiplexing = true;
        Database = string.IsNullOrEmpty(builder.Database) ? builder.Username ?? "" : builder.Database;
        Description = $"PostgreSQL database \"{Database}\" on {builder.Host}:{builder.Port}";
        source = NpgsqlDataSource.Create(builder);
        var watch = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            Multiplexing = false,
            Pooling = false,
            ApplicationName = WatchApplicationName,
            CommandTimeout = 2,
        };
        watchSource = NpgsqlDataSource.Create(watch);
    }

    /// <summary>The database's name (PostgreSQL's default, the user's name, when the string names none).</summary>
    public string Database { get; }

    public override string Description { get; }

    protected override DbConnection CreateConnection() => source.CreateConnection();

    // A read needs no connection of its own: the data source's command runs on whichever pooled
    // connection is free, which is how multiplexing batches the reads of many requests.
    protected override async Task<List<T>> ReadAsync<T>(string sql, Func<DbDataReader, T> read, (string Name, object? Value)[] parameters, CancellationToken ct)
    {
        await using var command = source.CreateCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct)) rows.Add(read(reader));
        return rows;
    }

    public override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await ((NpgsqlConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);

    public override IStartupWatch OpenStartupWatch(TimeSpan interval, CancellationToken ct)
    {
        var connection = watchSource.OpenConnection();
        try
        {
            var watch = new ListenWatch(connection, interval);
            using var listen = new NpgsqlCommand("LISTEN " + StartupChannel, connection);
            listen.ExecuteNonQuery();
            return watch;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private sealed class ListenWatch : IStartupWatch
    {
        private readonly NpgsqlConnection connection;
        private readonly TimeSpan interval;
        private bool notified;

        public ListenWatch(NpgsqlConnection connection, TimeSpan interval)
        {
            this.connection = connection;
            this.interval = interval;
            connection.Notification += (_, _) => notified = true;
        }

        public bool Next(CancellationToken ct)
        {
            // A quiet interval proves nothing by itself: a round trip says the connection still works.
            if (!connection.Wait(interval))
            {
                using var ping = new NpgsqlCommand("SELECT 1", connection);
                ping.ExecuteScalar();
            }
            bool changed = notified;
            notified = false;
            return changed;
        }

        public void Dispose() => connection.Dispose();
    }

    public override async ValueTask DisposeAsync()
    {
        await watchSource.DisposeAsync();
        await source.DisposeAsync();
    }
}
