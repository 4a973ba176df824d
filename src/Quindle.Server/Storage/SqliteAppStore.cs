/*
 * Ties the shared SQL store to a SQLite file and passes what only a file database offers on to its
 * SqliteDatabase.
 */
using Microsoft.Data.Sqlite;

namespace Quindle.Server.Storage;

/// <summary>The store in one SQLite file.</summary>
public sealed class SqliteAppStore : SqlAppStore
{
    private readonly SqliteDatabase database;

    public SqliteAppStore(string databasePath, HitLimits? hits = null) : this(new SqliteDatabase(databasePath), hits) { }

    /// <summary>
    /// Lets one SqliteDatabase reach both the base class, whose own reference is private, and the
    /// field here.
    /// </summary>
    private SqliteAppStore(SqliteDatabase database, HitLimits? hits) : base(database, hits) => this.database = database;

    /// <inheritdoc cref="SqliteDatabase.DatabasePath"/>
    public string DatabasePath => database.DatabasePath;

    /// <inheritdoc cref="SqliteDatabase.NewConnection"/>
    internal Func<string, SqliteConnection> NewConnection
    {
        get => database.NewConnection;
        set => database.NewConnection = value;
    }

    /// <inheritdoc cref="SqliteDatabase.ReleaseFile"/>
    public void ReleaseFile() => database.ReleaseFile();
}
