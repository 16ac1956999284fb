/*
 * Runs the inherited storage tests on a SQLite file in a temporary folder that belongs to the test
 * instance. Stores for the same database open the same path, while an extra empty database is a
 * new file beside it. One more test checks the journal mode of the file.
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

    protected override Task<SqlBackendStore> OpenSameDatabaseAsync() => OpenStoreAsync();

    protected override Task<(SqlBackendStore Store, IAsyncDisposable Owner)> OpenEmptyDatabaseAsync()
        => Task.FromResult<(SqlBackendStore, IAsyncDisposable)>((SqlBackendStore.SqliteFile(_folder.File(Guid.NewGuid().ToString("N") + ".db")), new NothingToDispose()));

    /// <summary>
    /// The extra file lies in the test's folder, so its owner has nothing to release.
    /// </summary>
    private sealed class NothingToDispose : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>
    /// The store closes its file before the folder goes.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// SQLite records WAL mode in the file itself, so a separate connection that sets nothing still
    /// reports the mode the store chose during setup.
    /// </summary>
    [Fact]
    public async Task The_file_keeps_a_write_ahead_log()
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await command.ExecuteScalarAsync());
    }
}
