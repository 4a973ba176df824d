using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quindle.Server.Storage;

/// <summary>The store in one SQLite file.</summary>
public sealed class SqliteAppStore : SqlAppStore
{
    private readonly string connectionString;

    public SqliteAppStore(string databasePath) : base(SqlDialect.Sqlite)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Another instance or the operator's command may hold the write lock for a moment.
            DefaultTimeout = 30,
            Pooling = true,
        }.ToString();
    }

    public string DatabasePath { get; }

    public override string Description => "SQLite file " + DatabasePath;

    /// <summary>Makes each connection; a test puts in one that meets a full disk.</summary>
    internal Func<string, SqliteConnection> NewConnection { get; set; } = text => new SqliteConnection(text);

    protected override DbConnection CreateConnection() => NewConnection(connectionString);

    // BEGIN IMMEDIATE: takes the write lock at once, so two starting instances migrate one after
    // the other and every read-then-write runs alone.
    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await ((SqliteConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.Serializable, ct);

    public override async Task PrepareAsync(SeedContent seed, CancellationToken ct = default)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        await using (var connection = (SqliteConnection)CreateConnection())
        {
            await connection.OpenAsync(ct);
            // Write-ahead logging lets readers go on while the operator's command writes.
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL";
            await command.ExecuteNonQueryAsync(ct);
        }
        await base.PrepareAsync(seed, ct);
    }

    /// <summary>Closes the pooled connections, so that the file can be moved or deleted.</summary>
    public void ReleaseFile()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override ValueTask DisposeAsync()
    {
        ReleaseFile();
        return ValueTask.CompletedTask;
    }
}
