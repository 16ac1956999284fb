/*
 * Runs the inherited storage tests against a PostgreSQL database that each test instance creates
 * for itself. The base class asks for stores through the overrides here, and they all connect with
 * the connection string of _database, so that database has to be up before the base class
 * initializes. A test of its own adds several stores migrating one empty database at the same
 * time.
 */
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Storage;

/// <summary>The storage contract on a real PostgreSQL server, in a database of its own per test.</summary>
public sealed class PostgresStorageTests : StorageContract
{
    private readonly PostgresDatabase _database = new();

    protected override Task<SqlBackendStore> OpenStoreAsync() => Task.FromResult(SqlBackendStore.Postgres(_database.ConnectionString));

    protected override Task<SqlBackendStore> OpenSameDatabaseAsync() => OpenStoreAsync();

    /// <summary>
    /// The caller disposes the store first and then the owner, which takes the database down.
    /// </summary>
    protected override async Task<(SqlBackendStore Store, IAsyncDisposable Owner)> OpenEmptyDatabaseAsync()
    {
        var database = new PostgresDatabase();
        await database.InitializeAsync();
        return (SqlBackendStore.Postgres(database.ConnectionString), new Dropping(database));
    }

    private sealed class Dropping(PostgresDatabase database) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await database.DisposeAsync();
    }

    /// <summary>
    /// With true, the inherited logout test leaves its clock still, so a notice has to end the
    /// session on the other instance.
    /// </summary>
    protected override bool TellsOtherInstancesOfEndedSessions => true;

    /// <summary>
    /// The base class opens and migrates a store here, which needs the connection string, so the
    /// database comes first.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        await base.InitializeAsync();
    }

    /// <summary>
    /// Reverse order of the setup: the store lets go of its connections before its database goes.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _database.DisposeAsync();
    }

    [Fact]
    public async Task Two_services_starting_at_once_migrate_the_database_once()
    {
        await using var fresh = new PostgresDatabase();
        await fresh.InitializeAsync();
        var stores = Enumerable.Range(0, 4).Select(_ => SqlBackendStore.Postgres(fresh.ConnectionString)).ToList();
        try
        {
            // All four migrations are started before any is awaited. One that trips over another's
            // half-done work would throw here and fail the test.
            await Task.WhenAll(stores.Select(s => s.MigrateAsync()));
            Assert.Equal(Migrations.Latest, await stores[0].GetSchemaVersionAsync());
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }
}
