using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Vumo.Backend.Storage;

/// <summary>
/// Commands kept prepared on a long-lived connection that one thread at a time uses (SQLite's
/// writer), so a statement sent with every write is compiled once rather than at every write.
/// </summary>
internal static class PreparedCommands
{
    // The writer sends a fixed handful of statements; anything beyond this is not worth keeping.
    private const int MaxPerConnection = 64;

    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Kept = [];

    /// <summary>Starts keeping the commands run on <paramref name="connection"/>.</summary>
    public static void KeepOn(DbConnection connection) => Kept.AddOrUpdate(connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>Disposes the commands kept for <paramref name="connection"/> and stops keeping them.</summary>
    public static void Forget(DbConnection connection)
    {
        if (Kept.TryGetValue(connection, out var commands))
        {
            foreach (var command in commands.Values)
            {
                command.Dispose();
            }

            Kept.Remove(connection);
        }
    }

    /// <summary>The kept command for <paramref name="sql"/> with these values bound, or none when the connection keeps none; the caller must not dispose it.</summary>
    public static DbCommand? Rent(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        if (!Kept.TryGetValue(connection, out var commands))
        {
            return null;
        }

        if (!commands.TryGetValue(sql, out var command) || command.Parameters.Count != parameters.Length)
        {
            if (commands.Count >= MaxPerConnection)
            {
                return null;
            }

            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }

            commands[sql] = command;
        }

        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            command.Parameters[name].Value = value ?? DBNull.Value;
        }

        return command;
    }
}
