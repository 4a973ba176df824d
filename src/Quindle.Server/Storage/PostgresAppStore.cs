namespace Quindle.Server.Storage;

/// <summary>The store in a PostgreSQL database, which several server instances may share.</summary>
public sealed class PostgresAppStore : SqlAppStore
{
    private readonly PostgresDatabase database;

    /// <inheritdoc cref="PostgresDatabase(string)"/>
    public PostgresAppStore(string connectionString, HitLimits? hits = null) : this(new PostgresDatabase(connectionString), hits) { }

    private PostgresAppStore(PostgresDatabase database, HitLimits? hits) : base(database, hits) => this.database = database;

    /// <inheritdoc cref="PostgresDatabase.Database"/>
    public string Database => database.Database;
}
