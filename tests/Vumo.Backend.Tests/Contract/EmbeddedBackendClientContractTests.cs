/*
 * Runs the shared contract on EmbeddedBackendClient, which works directly on a database file.
 * CreateClient gives each client the same path, Queue and Clock, so the clients of one test see
 * each other's data, and it records them for Dispose. xUnit builds a new instance per test, so
 * each test starts with its own folder.
 */
using Vumo.Backend.Tests.Support;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Backend.Embedded;

namespace Vumo.Backend.Tests.Contract;

/// <summary>The contract through the embedded client; all clients of a test share one database file.</summary>
public sealed class EmbeddedBackendClientContractTests : BackendClientContract, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<EmbeddedBackendClient> _clients = [];

    protected override ManualTime Clock { get; } = new();

    protected override IBackendClient CreateClient()
    {
        var client = new EmbeddedBackendClient(_folder.File(EmbeddedBackendClient.DatabaseFileName), Queue, Clock);
        _clients.Add(client);
        return client;
    }

    [Fact]
    public void The_database_is_a_WAL_journalled_file_where_the_client_was_told_to_keep_it()
    {
        var client = CreateClient();
        client.TitleId = BackendTitle.Configured;
        // No such account exists, so the login is refused, but it makes the client use its
        // database before the file is examined.
        CallbackPump.Call<LoginResult>(Queue, (ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest { Email = "a@b.c", Password = "secret-pass" }, ok, fail)).Failed.ToString();

        var path = _folder.File(EmbeddedBackendClient.DatabaseFileName);
        Assert.True(File.Exists(path));
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    public void Dispose()
    {
        // The clients go first because they work on the database file inside the folder.
        _clients.ForEach(c => c.Dispose());
        _folder.Dispose();
    }
}
