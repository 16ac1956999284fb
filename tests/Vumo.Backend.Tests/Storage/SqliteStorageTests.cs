/*
 * Runs the shared storage tests of StorageContract against SQLite by supplying stores on files in
 * a temporary folder, and adds two checks that only SQLite needs. One reads the journal mode
 * through a connection of its own. The other makes a ranking read and then inspects the process's
 * threads through Linux's /proc. Stores must be closed before their folder is removed.
 */
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Storage;

/// <summary>The storage contract on a SQLite file.</summary>
public sealed class SqliteStorageTests : StorageContract
{
    private readonly TempFolder _folder = new();

    private string DatabasePath => _folder.File("store.db");

    protected override Task<SqlBackendStore> OpenStoreAsync() => Task.FromResult(SqlBackendStore.SqliteFile(DatabasePath));

    /// <summary>
    /// The path is the same on each call, so this gives a second store on the first one's file.
    /// </summary>
    protected override Task<SqlBackendStore> OpenSameDatabaseAsync() => OpenStoreAsync();

    /// <summary>
    /// A GUID names a new file in the same folder. The folder's disposal removes it, so the owner
    /// handed back has nothing to do.
    /// </summary>
    protected override Task<(SqlBackendStore Store, IAsyncDisposable Owner)> OpenEmptyDatabaseAsync()
        => Task.FromResult<(SqlBackendStore, IAsyncDisposable)>((SqlBackendStore.SqliteFile(_folder.File(Guid.NewGuid().ToString("N") + ".db")), new NothingToDispose()));

    private sealed class NothingToDispose : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    public override async Task DisposeAsync()
    {
        // The base goes first, while the folder its store lives in still exists.
        await base.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_file_keeps_a_write_ahead_log()
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        // WAL mode is recorded in the database file, so a fresh connection sees it; a file never
        // switched would answer "delete".
        Assert.Equal("wal", await command.ExecuteScalarAsync());
    }
}

/// <summary>SQLite's ranking reads on workers of their own, preempted by every request thread.</summary>
public sealed class SqliteReadWorkerTests
{
    [Fact]
    public async Task Ranking_reads_start_workers_of_their_own_at_the_idle_policy()
    {
        using var folder = new TempFolder();
        await using var store = SqlBackendStore.SqliteFile(folder.File("store.db"));
        await store.MigrateAsync();
        // This read is what brings the workers up; without it there might be none to find below.
        Assert.Empty(await store.GetLeaderboardAsync(BackendOptions.DefaultTitle, "VUMOHighScore", null, 0, 10));
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // /proc/self/task/<tid>/stat: field 19 is the niceness, field 41 the policy (5: SCHED_IDLE).
        // Other tests' threads come and go meanwhile: a task gone before it is read is skipped.
        var workers = new List<(int Nice, int Policy)>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("vumo-read-", StringComparison.Ordinal))
                {
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    // The name in parentheses may itself hold spaces or ')', so the split starts
                    // after the last ')'. The first piece is then field 3, which puts field n at
                    // index n - 3: 19 at 16 and 41 at 38.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    workers.Add((int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture), int.Parse(fields[38], System.Globalization.CultureInfo.InvariantCulture)));
                }
            }
            catch (IOException)
            {
            }
        }

        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(workers);
        Assert.All(workers, w => Assert.True(w is { Policy: 5, Nice: > 0 }, $"a read worker runs at policy {w.Policy}, niceness {w.Nice}"));
    }
}
