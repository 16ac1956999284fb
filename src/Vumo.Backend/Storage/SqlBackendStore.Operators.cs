/*
 * Keeps the accounts and sessions of operators and the log of what they did. Changes go through
 * WriteAsync, and the audit insert takes the caller's connection and transaction, so that
 * moderation writes can record an entry that commits or fails with the change itself. Sessions are
 * stored and looked up by the hash of their token, and their expiry is checked on each lookup.
 * Audit ids begin with the time, which lets the log be sorted and paged by its id alone.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Vumo.Backend.Operators;

namespace Vumo.Backend.Storage;

/// <summary>The store's operator accounts, operator sessions and audit log.</summary>
public sealed partial class SqlBackendStore : IOperatorStore
{
    /// <inheritdoc />
    public Task InsertOperatorAsync(OperatorRow row, string nameKey, long createdAtMs, CancellationToken cancellationToken = default)
    {
        // This method is not async, so a null row throws at the call itself and not when the task
        // is awaited.
        ArgumentNullException.ThrowIfNull(row);
        return WriteAsync(
            async (connection, transaction) =>
            {
                // Looking first gives a taken name a clear exception of its own. The field named
                // after the body is the same one, so a clash met only by the insert is put down to
                // the user name too.
                if (await connection.ExecuteScalarAsync<int?>("SELECT 1 FROM operators WHERE name_key = @k", new { k = nameKey, cancellationToken }, transaction, Bound) is not null)
                {
                    throw new UniqueViolationException(UniqueField.Username);
                }

                // The name is kept as given for display, while the key is what lookups and the
                // check above compare. The role goes in as the text that RoleOf reads back.
                await connection.ExecuteAsync(
                    "INSERT INTO operators (operator_id, name, name_key, password_hash, role, created_at) VALUES (@id, @n, @k, @h, @r, @c)",
                    new { id = row.OperatorId, n = row.Name, k = nameKey, h = row.PasswordHash, r = RoleText(row.Role), c = createdAtMs, cancellationToken },
                    transaction,
                    Bound);
            },
            _ => UniqueField.Username,
            cancellationToken);
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<OperatorSummary>> ListOperatorsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // The password hash and the operator id are not selected, so the list cannot give them
        // away.
        var rows = await connection.QueryAsync<OperatorColumns>("SELECT name, role, created_at FROM operators ORDER BY name_key", new { cancellationToken }, commandTimeout: Bound);
        return [.. rows.Select(r => new OperatorSummary(r.Name, RoleOf(r.Role), DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt)))];
    }

    /// <inheritdoc />
    public async Task<OperatorRow?> FindOperatorAsync(string nameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // Here the password hash is part of the result. Nothing is verified in this method: a row
        // only means that the name exists, and null that it does not.
        var row = await connection.QueryFirstOrDefaultAsync<OperatorAccountColumns>(
            "SELECT operator_id, name, password_hash, role FROM operators WHERE name_key = @k", new { k = nameKey, cancellationToken }, commandTimeout: Bound);
        return row is null ? null : new OperatorRow(row.OperatorId, row.Name, row.PasswordHash, RoleOf(row.Role));
    }

    /// <inheritdoc />
    public Task InsertOperatorSessionAsync(string tokenHash, string operatorId, long expiresAtMs, long nowMs, CancellationToken cancellationToken = default)
        => WriteAsync(
            async (connection, transaction) =>
            {
                // A new session is the occasion to clear out this operator's expired ones; those
                // of other operators stay until they get a new session themselves. The bound is
                // the exact opposite of the one in FindOperatorSessionAsync, so only sessions
                // already refused there are deleted.
                await connection.ExecuteAsync("DELETE FROM operator_sessions WHERE operator_id = @o AND expires_at <= @now", new { o = operatorId, now = nowMs, cancellationToken }, transaction, Bound);
                await connection.ExecuteAsync(
                    "INSERT INTO operator_sessions (token_hash, operator_id, expires_at) VALUES (@h, @o, @e)",
                    new { h = tokenHash, o = operatorId, e = expiresAtMs, cancellationToken },
                    transaction,
                    Bound);
            },
            null,
            cancellationToken);

    /// <inheritdoc />
    public async Task<OperatorIdentity?> FindOperatorSessionAsync(string tokenHash, long nowMs, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        // Name and role come from the account on each lookup and not from the session, so a
        // changed role applies to sessions already open. A session that expires at 1000 is found
        // at 999 and no longer at 1000, and finding it does not prolong it.
        var row = await connection.QueryFirstOrDefaultAsync<OperatorAccountColumns>(
            "SELECT o.operator_id, o.name, o.role FROM operator_sessions s JOIN operators o ON o.operator_id = s.operator_id WHERE s.token_hash = @h AND s.expires_at > @now",
            new { h = tokenHash, now = nowMs, cancellationToken },
            commandTimeout: Bound);
        // Null covers an unknown token, an expired session and a session whose operator is gone,
        // and the caller cannot tell them apart.
        return row is null ? null : new OperatorIdentity(row.OperatorId, row.Name, RoleOf(row.Role));
    }

    /// <inheritdoc />
    public Task DeleteOperatorSessionAsync(string tokenHash, CancellationToken cancellationToken = default)
        => WriteAsync((connection, transaction) => connection.ExecuteAsync("DELETE FROM operator_sessions WHERE token_hash = @h", new { h = tokenHash, cancellationToken }, transaction, Bound), null, cancellationToken);

    /// <inheritdoc />
    public Task RecordAuditAsync(OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default)
        => WriteAsync((connection, transaction) => InsertAuditAsync(connection, transaction, actor, entry, nowMs, cancellationToken), null, cancellationToken);

    /// <inheritdoc />
    public Task RecordErasureAsync(OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WriteAsync(
            async (connection, transaction) =>
            {
                // Runs before the insert, so the entry that records the erasure keeps its own
                // target while the player's earlier ones lose theirs. Entries of the action
                // create_operator are spared. With a null player id the comparison matches no row,
                // and only the new entry is written.
                await connection.ExecuteAsync("UPDATE operator_audit SET target = NULL WHERE player_id = @p AND action <> 'create_operator'", new { p = entry.PlayerId, cancellationToken }, transaction, Bound);
                await InsertAuditAsync(connection, transaction, actor, entry, nowMs, cancellationToken);
            },
            null,
            cancellationToken);
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<AuditRow>> GetAuditAsync(string? before, string? playerId, int max, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        await using var connection = await _dialect.OpenAsync(cancellationToken);
        return await ReadAuditAsync(connection, before, playerId, max, cancellationToken);
    }

    /// <summary>
    /// Reads newest first, on a connection the caller owns and closes. The cursor is exclusive:
    /// handing in the last id of one page gives the next page, without repeating that entry.
    /// Entries added meanwhile have higher ids and do not shift the older pages. A null playerId
    /// reads the entries of all players.
    /// </summary>
    private static async Task<IReadOnlyList<AuditRow>> ReadAuditAsync(DbConnection connection, string? before, string? playerId, int max, CancellationToken cancellationToken)
    {
        // Conditions only for what is given: an untyped null parameter is an error on PostgreSQL.
        var where = new List<string>();
        var parameters = new List<(string Name, object? Value)>();
        if (before is not null)
        {
            where.Add("audit_id < @b");
            parameters.Add(("@b", before));
        }

        if (playerId is not null)
        {
            where.Add("player_id = @p");
            parameters.Add(("@p", playerId));
        }

        // With no condition the WHERE line stays empty and the newest entries of the whole log are
        // read; with both, they are joined by AND. Sorting by the id is sorting by time, as the id
        // starts with the milliseconds.
        var sql = string.Create(
            CultureInfo.InvariantCulture,
            $"""
            SELECT audit_id, at, operator_name, action, player_id, target, reason, detail FROM operator_audit
            {(where.Count == 0 ? "" : "WHERE " + string.Join(" AND ", where))}
            ORDER BY audit_id DESC
            LIMIT {max}
            """);
        await using var command = Command(connection, null, sql, [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<AuditRow>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new AuditRow(
                reader.GetString(0),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                reader.GetString(2),
                reader.GetString(3),
                TextOrNull(reader, 4),
                TextOrNull(reader, 5),
                TextOrNull(reader, 6),
                TextOrNull(reader, 7)));
        }

        return rows;
    }

    /// <summary>
    /// Counts the ids made by this instance, starting from zero with each new one, and is raised
    /// atomically because writes may come from several threads. The first id at millisecond 1000 is
    /// 0000000003e8, then 00000001, then twelve random hex digits, 32 characters in all. Only the
    /// low 32 bits are used, so the width stays fixed, which the text order of the ids depends on.
    /// </summary>
    private long _auditSequence;

    // Audit ids sort by time, and within one millisecond by the order this instance wrote them:
    // the milliseconds, a running count, then random bits so instances never collide (all hex).
    private string NewAuditId(long nowMs)
        => string.Create(CultureInfo.InvariantCulture, $"{nowMs & 0xFFFF_FFFF_FFFF:x12}{Interlocked.Increment(ref _auditSequence) & 0xFFFF_FFFF:x8}")
            + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));

    /// <summary>
    /// Has to be given the transaction of the change it records, or the two could be saved apart.
    /// The same nowMs makes the id and the time column, so both sort alike. The operator's name is
    /// copied into the row, so the log can be read without a join to the accounts.
    /// </summary>
    private Task<int> InsertAuditAsync(DbConnection connection, DbTransaction transaction, OperatorIdentity actor, AuditEntry entry, long nowMs, CancellationToken cancellationToken)
        => connection.ExecuteAsync(
            "INSERT INTO operator_audit (audit_id, at, operator_id, operator_name, action, player_id, target, reason, detail) VALUES (@id, @at, @o, @on, @a, @p, @t, @r, @d)",
            new { id = NewAuditId(nowMs), at = nowMs, o = actor.OperatorId, on = actor.Name, a = entry.Action, p = entry.PlayerId, t = entry.Target, r = entry.Reason, d = entry.Detail, cancellationToken },
            transaction,
            Bound);

    /// <summary>
    /// GetString throws on a database null, so columns that may hold one are read through this.
    /// </summary>
    private static string? TextOrNull(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    /// <summary>
    /// Every role other than Admin is stored as moderator, so a role added to the enum needs its
    /// own text here and in RoleOf, or it would come back as Moderator.
    /// </summary>
    private static string RoleText(OperatorRole role) => role == OperatorRole.Admin ? "admin" : "moderator";

    /// <summary>
    /// Only the exact lower-case text gives Admin; anything unknown falls to the other role,
    /// Moderator.
    /// </summary>
    private static OperatorRole RoleOf(string text) => text == "admin" ? OperatorRole.Admin : OperatorRole.Moderator;
}
