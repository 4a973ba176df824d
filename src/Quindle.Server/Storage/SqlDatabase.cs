using System.Data.Common;

namespace Quindle.Server.Storage;

/// <summary>
/// How the store reaches its database over any ADO.NET connection: reads, writes in their turn,
/// write transactions and named locks; a subclass says how to open a connection. It holds no
/// data: every call opens a connection, does its work and closes it, so several server instances
/// may share one database.
/// </summary>
internal abstract class SqlDatabase(SqlDialect dialect) : IAsyncDisposable
{
    /// <summary>What differs between the databases in the SQL the stores write.</summary>
    public SqlDialect Dialect { get; } = dialect;

    /// <summary>Which database this is, for the log: never a password.</summary>
    public abstract string Description { get; }

    protected abstract DbConnection CreateConnection();

    /// <summary>
    /// Opens a transaction for a read followed by a write. On SQLite it holds the write lock from
    /// its start; on PostgreSQL it is READ COMMITTED and the statements lock what they read.
    /// </summary>
    public abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Lets the connections go (and, for SQLite, the file).</summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>Readies the database before the schema is migrated; nothing unless the database needs it.</summary>
    public virtual Task SetUpAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Whether a server has made its schema here; asking creates nothing.</summary>
    public virtual async Task<bool> HasSchemaAsync(CancellationToken ct) =>
        (await ReadAsync(Dialect.TableCount, r => r.GetInt64(0), [("@name", "schema_version")], ct)).Single() > 0;

    /// <summary>Opens a watch on edits to the start-up data from anywhere, reporting about every <paramref name="interval"/>.</summary>
    public abstract IStartupWatch OpenStartupWatch(TimeSpan interval, CancellationToken ct);

    /// <summary>The spaces of the named locks, so that one kind of lock never meets another (2 was an account's, no longer taken).</summary>
    public const int MigrationLock = 1, AddressLock = 3, HitsLock = 4;

    /// <summary>Holds a named lock until the transaction ends, where the database needs one (SQLite's write lock already covers it).</summary>
    public async Task LockAsync(DbConnection connection, DbTransaction transaction, int space, string name, CancellationToken ct)
    {
        if (Dialect.NamedLock is not { } sql) return;
        // A stable hash of the name: every instance must pick the same lock for it.
        int key = BitConverter.ToInt32(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)), 0);
        await using var command = Sql.Command(connection, transaction, sql, ("@space", space), ("@key", key));
        await command.ExecuteNonQueryAsync(ct);
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = CreateConnection();
        try
        {
            await connection.OpenAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Waits for this store's turn to write. SQLite lets one writer at a time into the file, and a
    /// writer that finds it locked sleeps before it tries again; queueing here first keeps the
    /// writers of one process in line without those sleeps. Null: no queue (the database orders them).
    /// </summary>
    protected virtual ValueTask<IDisposable?> EnterWriterAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Settings a connection needs before it writes.</summary>
    protected virtual ValueTask PrepareWriterAsync(DbConnection connection, CancellationToken ct) => ValueTask.CompletedTask;

    /// <summary>A connection for a change, held in this store's turn to write; the turn ends when it is disposed.</summary>
    public sealed class Writer(DbConnection connection, IDisposable? turn) : IAsyncDisposable
    {
        /// <summary>The connection to write on.</summary>
        public DbConnection Connection => connection;

        public async ValueTask DisposeAsync()
        {
            try { await connection.DisposeAsync(); }
            finally { turn?.Dispose(); }
        }
    }

    /// <summary>A connection for a change, opened once it is this store's turn to write.</summary>
    public async Task<Writer> OpenWriterAsync(CancellationToken ct)
    {
        // The turn first: waiting writers hold no connection.
        var turn = await EnterWriterAsync(ct);
        try
        {
            var connection = await OpenAsync(ct);
            try
            {
                await PrepareWriterAsync(connection, ct);
            }
            catch
            {
                await connection.DisposeAsync();
                throw;
            }
            return new Writer(connection, turn);
        }
        catch
        {
            turn?.Dispose();
            throw;
        }
    }

    /// <summary>One statement that changes rows, in its own turn to write; how many rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var writer = await OpenWriterAsync(ct);
        var connection = writer.Connection;
        await using var command = Sql.Command(connection, null, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Every row of a read outside any transaction (<see cref="ReadAsync"/>).</summary>
    public Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] parameters) =>
        ReadAsync(sql, read, parameters, ct);

    /// <summary>A read outside any transaction: every row of <paramref name="sql"/>, each as <paramref name="read"/> makes it.</summary>
    protected virtual async Task<List<T>> ReadAsync<T>(string sql, Func<DbDataReader, T> read, (string Name, object? Value)[] parameters, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Sql.Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct)) rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction (<see cref="BeginWriteAsync"/>); commits unless it throws.
    /// On PostgreSQL the work's first read locks the row it goes on to change, so that requests at
    /// once, to one instance or to several, take their turns on it.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var writer = await OpenWriterAsync(ct);
        var connection = writer.Connection;
        await using var transaction = await BeginWriteAsync(connection, ct);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(ct);
        return result;
    }
}
