using System.Data;
using System.Data.Common;
using Dapper;

namespace Vumo.Backend.Storage;

/// <summary>
/// The base of the command factories Dapper.AOT generates for the store's calls: on a connection
/// that keeps prepared commands (SQLite's writer) a call gets its kept command back, with the new
/// values bound, instead of a new command compiled again (see <see cref="PreparedCommands"/>).
/// </summary>
/// <typeparam name="T">The parameters' type.</typeparam>
internal class StoreCommandFactory<T> : CommandFactory<T>
{
    /// <inheritdoc />
    public override DbCommand GetCommand(DbConnection connection, string sql, CommandType commandType, T args)
    {
        var kept = PreparedCommands.Take(connection, this, sql);
        return kept is null ? base.GetCommand(connection, sql, commandType, args) : TryReuseInterlocked(ref kept, sql, commandType, args)!;
    }

    /// <inheritdoc />
    public override bool TryRecycle(DbCommand command) => PreparedCommands.TryKeep(command, this);
}
