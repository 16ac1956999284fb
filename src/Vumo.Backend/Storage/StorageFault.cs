using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vumo.Backend.Storage;

/// <summary>
/// Tells a database that cannot be used right now (unreachable, full, read-only, corrupt, shut
/// down) from a fault in the service's own code, and names the fault so that repeats of one
/// fault can be told from a new one.
/// </summary>
public static class StorageFault
{
    // SQLite primary result codes of an unusable database: BUSY, LOCKED, NOMEM, READONLY, IOERR,
    // CORRUPT, FULL, CANTOPEN, PROTOCOL, NOTADB.
    private static readonly HashSet<int> SqliteUnavailable = [5, 6, 7, 8, 10, 11, 13, 14, 15, 26];

    // PostgreSQL error classes of an unusable server: connection exceptions, insufficient
    // resources (disk full, out of memory, too many connections), operator intervention
    // (shutdown, not yet accepting connections), system errors (I/O).
    private static readonly string[] PostgresUnavailableClasses = ["08", "53", "57", "58"];

    /// <summary>True when <paramref name="exception"/> (or what it wraps) says the database cannot be used now.</summary>
    public static bool IsUnavailable(Exception? exception)
    {
        for (var current = exception; current is not null; current = current.InnerException)
        {
            switch (current)
            {
                case SqliteException sqlite when SqliteUnavailable.Contains(sqlite.SqliteErrorCode):
                    return true;
                case PostgresException postgres:
                    return PostgresUnavailableClasses.Any(c => postgres.SqlState.StartsWith(c, StringComparison.Ordinal));
                case NpgsqlException:
                    // Not an answer of the server: the connection failed, broke or timed out.
                    return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A short name of the fault: the type, database code and throwing method of it and of each
    /// exception it wraps. Never its message, which may quote request text (a header's value, a
    /// name): keyed by message, every distinct value sent would count as a new fault.
    /// </summary>
    public static string KeyOf(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var key = new System.Text.StringBuilder();
        for (var current = exception; current is not null; current = current.InnerException)
        {
            var code = current switch
            {
                SqliteException sqlite => sqlite.SqliteErrorCode.ToString(CultureInfo.InvariantCulture),
                PostgresException postgres => postgres.SqlState,
                _ => "",
            };
            var site = current.TargetSite;
            key.Append(current.GetType().FullName).Append(':').Append(code).Append('@')
                .Append(site?.DeclaringType?.FullName).Append('.').Append(site?.Name).Append(';');
        }

        return key.ToString();
    }
}
