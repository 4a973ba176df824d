using System.Data.Common;
using System.Globalization;

namespace Quindle.Server.Storage;

/// <summary>The commands and the value forms that every part of the store writes its SQL with.</summary>
internal static class Sql
{
    /// <summary>A command of <paramref name="sql"/> with its parameters (null goes as SQL NULL), in <paramref name="transaction"/> when given.</summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>The first value of a statement in a transaction; null for no row or SQL NULL.</summary>
    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction t, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>A statement that changes rows in a transaction; how many it changed.</summary>
    public static async Task<int> RunAsync(DbConnection c, DbTransaction t, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>A number the database gave, whatever its integer type; null stays null.</summary>
    public static long? Long(object? value) => value == null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>A text column that may be NULL.</summary>
    public static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>A switch in the settings table: "true" or "false".</summary>
    public static string Flag(bool on) => on ? "true" : "false";

    /// <summary>A switch in an INTEGER column: 1 or 0.</summary>
    public static long Bit(bool on) => on ? 1 : 0;

    /// <summary>The time to the second, for rows that say when they were made.</summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The time to the tick, for rows listed by when they came (equal scores, the earlier first).</summary>
    public static string PreciseNow() => Precise(DateTimeOffset.UtcNow);

    /// <summary>A time in the form of <see cref="PreciseNow"/>, which compares as text in the order of time.</summary>
    public static string Precise(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}
