using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Vumo.Backend.Storage;

/// <summary>
/// Commands kept prepared on a long-lived connection that one thread at a time uses (SQLite's
/// writer), so a statement sent with every write is compiled once rather than at every write.
/// </summary>
/// <remarks>
/// Dapper.AOT can re-use a command too, but it detaches it from its connection between uses, and
/// Microsoft.Data.Sqlite drops a command's compiled statements when its connection changes: the
/// statements would be compiled at every write all the same. So the store's Dapper calls get their
/// commands here (through <see cref="StoreCommandFactory{T}"/>), as its own statements do.
/// </remarks>
internal static class PreparedCommands
{
    // The writer sends a fixed handful of statements; anything beyond this is not worth keeping.
    private const int MaxPerConnection = 64;

    private static readonly ConditionalWeakTable<DbConnection, Kept> KeptOn = [];

    /// <summary>Starts keeping the commands run on <paramref name="connection"/>.</summary>
    public static void KeepOn(DbConnection connection) => KeptOn.AddOrUpdate(connection, new Kept());

    /// <summary>Disposes the commands kept for <paramref name="connection"/> and stops keeping them.</summary>
    public static void Forget(DbConnection connection)
    {
        if (KeptOn.TryGetValue(connection, out var kept))
        {
            foreach (var command in kept.Bound.Values.Concat(kept.Idle.Values))
            {
                command.Dispose();
            }

            KeptOn.Remove(connection);
        }
    }

    /// <summary>The kept command for <paramref name="sql"/> with these values bound, or none when the connection keeps none; the caller must not dispose it.</summary>
    public static DbCommand? Rent(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        if (!KeptOn.TryGetValue(connection, out var kept))
        {
            return null;
        }

        var commands = kept.Bound;
        if (!commands.TryGetValue(sql, out var command) || command.Parameters.Count != parameters.Length)
        {
            if (kept.Count >= MaxPerConnection)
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

    /// <summary>
    /// Takes the idle command that <paramref name="factory"/> made for <paramref name="sql"/> on
    /// <paramref name="connection"/>, or none; it is the caller's until handed back through <see cref="TryKeep"/>.
    /// </summary>
    public static DbCommand? Take(DbConnection connection, object factory, string sql)
        => KeptOn.TryGetValue(connection, out var kept) && kept.Idle.Remove((factory, sql), out var command) ? command : null;

    /// <summary>Keeps <paramref name="command"/>, made by <paramref name="factory"/>, idle for its next use when its connection keeps commands; false when the caller should dispose it.</summary>
    public static bool TryKeep(DbCommand command, object factory)
    {
        if (command.Connection is not { } connection || !KeptOn.TryGetValue(connection, out var kept) || kept.Count >= MaxPerConnection)
        {
            return false;
        }

        // Dapper sizes a text parameter from its first value and leaves the size when it sets the
        // next; Microsoft.Data.Sqlite cuts a value to its parameter's size. Kept, no size holds.
        foreach (DbParameter parameter in command.Parameters)
        {
            parameter.Size = -1;
        }

        command.Transaction = null;
        return kept.Idle.TryAdd((factory, command.CommandText), command);
    }

    private sealed class Kept
    {
        // The store's own statements, by text.
        public Dictionary<string, DbCommand> Bound { get; } = new(StringComparer.Ordinal);

        // Dapper's commands between uses, by the generated factory (one per call, so one shape of
        // parameters) and the text.
        public Dictionary<(object Factory, string Sql), DbCommand> Idle { get; } = [];

        public int Count => Bound.Count + Idle.Count;
    }
}
