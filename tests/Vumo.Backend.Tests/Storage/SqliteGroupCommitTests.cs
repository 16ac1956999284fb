/*
 * Drives SqliteGroupCommit directly, without the store around it, on a file with a one-column
 * table. Each test queues writes through RunAsync, controls when the first one finishes where the
 * grouping matters, and disposes the writer before it looks at the file. The result is then read
 * back through a new connection, which sees committed rows only. OpenAsync serves both as the
 * writer's way to get connections and as the tests' own.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Storage;

/// <summary>SQLite's group commit on a real file: writes queued behind a commit share the next one, and one that fails leaves the others stored.</summary>
public sealed class SqliteGroupCommitTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();

    private string ConnectionString => $"Data Source={_folder.File("group.db")}";

    public async Task InitializeAsync()
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        // The primary key is what makes a repeated key fail, which the rollback test depends on.
        command.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY)";
        await command.ExecuteNonQueryAsync();
    }

    public Task DisposeAsync()
    {
        // Pooled connections keep the file open after they are disposed, which can stop the folder
        // from being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task A_failing_write_in_a_group_is_rolled_back_alone_and_the_rest_is_acknowledged_once_stored()
    {
        var writer = new SqliteGroupCommit(OpenAsync, OpenAsync);
        await using (writer)
        {
            // The first write holds the writer, so the next four queue up and form one group.
            var release = new TaskCompletionSource();
            var first = writer.RunAsync(async (c, t) => { await release.Task; await InsertAsync(c, t, "first"); }, CancellationToken.None);
            // The second write stores "half" and then repeats the "a" of the write before it, so
            // it fails midway with a row to undo. The last one throws before it touches the
            // database. The good write "b" sits between the two failures.
            var writes = new[]
            {
                writer.RunAsync((c, t) => InsertAsync(c, t, "a"), CancellationToken.None),
                writer.RunAsync(async (c, t) => { await InsertAsync(c, t, "half"); await InsertAsync(c, t, "a"); }, CancellationToken.None),
                writer.RunAsync((c, t) => InsertAsync(c, t, "b"), CancellationToken.None),
                writer.RunAsync((_, _) => throw new InvalidOperationException("refused"), CancellationToken.None),
            };
            // Nothing may be acknowledged while the first write is still waiting, not even the
            // write that throws at once, which shows that its delegate has not run yet.
            Assert.All(writes, w => Assert.False(w.IsCompleted));
            release.SetResult();
            await first;

            await writes[0];
            // The duplicate key surfaces as SQLite's own exception, on the task of the write that
            // caused it.
            await Assert.ThrowsAsync<SqliteException>(() => writes[1]);
            await writes[2];
            Assert.Equal("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => writes[3])).Message);
        }

        // Read on a connection of its own: the failed write's first row was rolled back with it.
        Assert.Equal(["a", "b", "first"], await KeysAsync());
    }

    [Fact]
    public async Task A_group_commits_once_its_connection_keeps_as_many_commands_as_it_will()
    {
        var writer = new SqliteGroupCommit(OpenAsync, OpenAsync);
        await using (writer)
        {
            // The first write fills the connection's kept commands, then holds the writer until
            // the next two are queued, so they form a group of two.
            var started = new TaskCompletionSource();
            var release = new TaskCompletionSource();
            var first = writer.RunAsync(
                async (c, t) =>
                {
                    // Each number makes a new SQL text, so no command already kept can be reused,
                    // and the loop ends when Rent returns null because no more are kept.
                    for (var i = 0; PreparedCommands.Rent(c, t, $"SELECT {i}", []) is not null; i++)
                    {
                    }

                    started.SetResult();
                    await release.Task;
                },
                CancellationToken.None);
            // Without this wait the two inserts could be queued before the connection is full.
            await started.Task;
            var writes = new[]
            {
                writer.RunAsync((c, t) => InsertAsync(c, t, "a"), CancellationToken.None),
                writer.RunAsync((c, t) => InsertAsync(c, t, "b"), CancellationToken.None),
            };
            release.SetResult();
            await first;
            await Task.WhenAll(writes);
        }

        Assert.Equal(["a", "b"], await KeysAsync());
    }

    [Fact]
    public async Task Writes_sent_from_many_threads_are_all_stored()
    {
        var writer = new SqliteGroupCommit(OpenAsync, OpenAsync);
        await using (writer)
        {
            // Task.Run makes the calls come from pool threads, so queueing itself is contended and
            // not just the writing.
            await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => writer.RunAsync((c, t) => InsertAsync(c, t, $"k{i:000}"), CancellationToken.None))));
        }

        // Three digits with leading zeros make text order equal number order, k000 to k199, so a
        // lost or doubled key shows as a difference.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"k{i:000}"), await KeysAsync());
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>
    /// The command has to carry the writer's transaction: Microsoft.Data.Sqlite refuses to execute
    /// a command without it while its connection has one open.
    /// </summary>
    private static async Task InsertAsync(DbConnection connection, DbTransaction transaction, string key)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO t (k) VALUES ($k)";
        command.Parameters.Add(new SqliteParameter("$k", key));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Sorted by key, so the expected lists do not depend on the order in which writes were stored.
    /// </summary>
    private async Task<List<string>> KeysAsync()
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT k FROM t ORDER BY k";
        await using var reader = await command.ExecuteReaderAsync();
        var keys = new List<string>();
        while (await reader.ReadAsync())
        {
            keys.Add(reader.GetString(0));
        }

        return keys;
    }
}
