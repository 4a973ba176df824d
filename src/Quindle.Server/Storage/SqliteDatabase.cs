using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quindle.Server.Storage;

/// <summary>The store's database in one SQLite file.</summary>
internal sealed class SqliteDatabase : SqlDatabase
{
    private readonly string connectionString;

    // One writer's turn per file in this process: two servers of one process on one file share it.
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> Turns = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim turn;

    public SqliteDatabase(string databasePath) : base(SqlDialect.Sqlite)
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
        turn = Turns.GetOrAdd(DatabasePath, _ => new SemaphoreSlim(1, 1));
    }

    /// <summary>The file's full path.</summary>
    public string DatabasePath { get; }

    // Reads keep open connections here with their compiled statements: SQLite spends more on
    // compiling these short statements than on running them, and a connection closed to the
    // pool forgets them. Only the statements are kept: each read still runs in a fresh read
    // transaction and sees every commit before it, from this process or another.
    private const int MaxIdleReaders = 256, MaxStatements = 48;
    private readonly ConcurrentQueue<Reader> idleReaders = new();
    private volatile bool disposed;

    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

        public SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                // A bound on what one connection holds compiled.
                if (commands.Count >= MaxStatements) DropCommands();
                command = connection.CreateCommand();
                command.CommandText = sql;
                commands[sql] = command;
            }
            command.Parameters.Clear();
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return command;
        }

        private void DropCommands()
        {
            foreach (var c in commands.Values) c.Dispose();
            commands.Clear();
        }

        public void Dispose()
        {
            DropCommands();
            connection.Dispose();
        }
    }

    protected override async Task<List<T>> ReadAsync<T>(string sql, Func<DbDataReader, T> read, (string Name, object? Value)[] parameters, CancellationToken ct)
    {
        if (!idleReaders.TryDequeue(out var reader))
        {
            var connection = NewConnection(connectionString);
            try
            {
                await connection.OpenAsync(ct);
            }
            catch
            {
                await connection.DisposeAsync();
                throw;
            }
            reader = new Reader(connection);
        }
        bool reusable = false;
        try
        {
            var rows = new List<T>();
            await using (var results = await reader.Command(sql, parameters).ExecuteReaderAsync(ct))
                while (await results.ReadAsync(ct)) rows.Add(read(results));
            reusable = true;
            return rows;
        }
        finally
        {
            // A reader that failed is not trusted again.
            if (reusable && !disposed && idleReaders.Count < MaxIdleReaders)
            {
                idleReaders.Enqueue(reader);
                if (disposed) DropIdleReaders();
            }
            else reader.Dispose();
        }
    }

    private void DropIdleReaders()
    {
        while (idleReaders.TryDequeue(out var reader)) reader.Dispose();
    }

    public override string Description => "SQLite file " + DatabasePath;

    /// <summary>Makes each connection; a test puts in one that meets a full disk.</summary>
    internal Func<string, SqliteConnection> NewConnection { get; set; } = text => new SqliteConnection(text);

    protected override DbConnection CreateConnection() => NewConnection(connectionString);

    // BEGIN IMMEDIATE: takes the write lock at once, so two starting instances migrate one after
    // the other and every read-then-write runs alone.
    public override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await ((SqliteConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.Serializable, ct);

    // Writers of other processes on the same file still meet at SQLite's own lock, and wait there.
    protected override async ValueTask<IDisposable?> EnterWriterAsync(CancellationToken ct)
    {
        await turn.WaitAsync(ct);
        return new Turn(turn);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) gate.Release();
        }
    }

    // With write-ahead logging, NORMAL syncs the log at checkpoints rather than at every commit:
    // a crash of the server loses nothing and the file stays whole; only a power cut or a crash
    // of the system may take back the last commits.
    protected override async ValueTask PrepareWriterAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL";
        await command.ExecuteNonQueryAsync(ct);
    }

    // Opening a connection would make the file, so it is looked for first.
    public override async Task<bool> HasSchemaAsync(CancellationToken ct) => File.Exists(DatabasePath) && await base.HasSchemaAsync(ct);

    public override async Task SetUpAsync(CancellationToken ct)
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
    }

    // Every edit of the start-up tables counts one up in startup_changes (triggers, see the
    // dialect): a read of that one row on a connection of its own tells what another process did.
    public override IStartupWatch OpenStartupWatch(TimeSpan interval, CancellationToken ct)
    {
        var connection = NewConnection(connectionString);
        try
        {
            connection.Open();
            var command = connection.CreateCommand();
            command.CommandText = "SELECT n FROM startup_changes";
            var watch = new CountWatch(connection, command, interval);
            watch.Next(ct);
            return watch;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private sealed class CountWatch(SqliteConnection connection, SqliteCommand command, TimeSpan interval) : IStartupWatch
    {
        private long? seen;

        public bool Next(CancellationToken ct)
        {
            if (seen != null && ct.WaitHandle.WaitOne(interval)) return false;
            long count = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            bool changed = seen != null && count != seen;
            seen = count;
            return changed;
        }

        public void Dispose()
        {
            command.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>Closes the pooled connections, so that the file can be moved or deleted.</summary>
    public void ReleaseFile()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override ValueTask DisposeAsync()
    {
        disposed = true;
        DropIdleReaders();
        ReleaseFile();
        return ValueTask.CompletedTask;
    }
}
