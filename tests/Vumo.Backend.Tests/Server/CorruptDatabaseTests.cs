/*
 * Starts the backend on unusable SQLite files and checks how each host reports them: the separate
 * server process through its exit code and a single error line, the embedded client through an
 * error result and a single log line. DamagedDatabaseAsync puts the file in the test's own folder;
 * the test reads its bytes before a host opens it and compares them afterwards, so a host that
 * repaired or replaced the file would fail. The two fault tables at the end need no file: they
 * hand driver exceptions straight to StorageFault.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Vumo.Backend.Server.Hosting;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;
using Vumo.Engine.Logging;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Backend.Embedded;

namespace Vumo.Backend.Tests.Server;

/// <summary>A database file that is not one: the service stops with one line and its exit code, the game's backend says so once; the file stays.</summary>
public sealed class CorruptDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case meets a file another
    /// one left behind.
    /// </summary>
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Damages => ["garbage", "truncated", "empty"];

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task The_service_on_a_damaged_file_ends_with_one_line_and_exit_code_3(string damage)
    {
        var path = await DamagedDatabaseAsync(damage);
        var bytes = await File.ReadAllBytesAsync(path);

        await using var server = ServerProcess.Start(_folder.Path, "--Backend:Provider=sqlite", $"--Backend:Database=Data Source={path}");

        // Waiting for the exit comes first, so the error lines are read once the process has ended
        // and a late second line would be counted.
        Assert.Equal(StartupFailureException.DatabaseUnusable, await server.WaitForExitAsync());
        var line = Assert.Single(server.Errors, l => l.Length > 0);
        Assert.StartsWith("The game backend cannot start: its sqlite database cannot be used", line, StringComparison.Ordinal);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task An_empty_file_is_taken_as_a_new_database_only_when_the_settings_say_so()
    {
        var path = await DamagedDatabaseAsync("empty");

        await using var server = ServerProcess.Start(_folder.Path, "--Backend:Provider=sqlite", $"--Backend:Database=Data Source={path}", "--Backend:AcceptEmptyDatabaseFile=true");
        using var http = new HttpClient();
        await server.WaitUntilReadyAsync(http);

        using var ready = await http.GetAsync(server.BaseUrl + "/readyz");
        Assert.Equal(200, (int)ready.StatusCode);
        // The file began with no bytes, so any length shows that the service built its database in
        // this very file.
        Assert.True(new FileInfo(path).Length > 0);
    }

    [Fact]
    public async Task The_embedded_backend_on_a_damaged_file_logs_one_error_line_and_keeps_the_file()
    {
        var path = await DamagedDatabaseAsync("garbage");
        var bytes = await File.ReadAllBytesAsync(path);
        var sink = new MemoryLogSink();
        var queue = new Vumo.Engine.Threading.MainThreadQueue();

        using (var client = new EmbeddedBackendClient(path, queue, log: new DebugLog(sink)) { TitleId = BackendTitle.Configured })
        {
            // Two failing calls against the single error line asserted below show that the client
            // logs the fault once, not once per call.
            for (var i = 0; i < 2; i++)
            {
                var error = CallbackPump.Call<LoginResult>(queue, (ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest { Email = "a@b.c", Password = "secret-pass" }, ok, fail)).Failed;
                Assert.Equal((503, "storage_unavailable"), (error.HttpStatus, error.ErrorCode));
            }
        }

        var line = Assert.Single(sink.At(LogLevel.Error));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains("kept", line, StringComparison.Ordinal);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(path));
    }

    /// <summary>
    /// The driver's exception is wrapped in another one, so the verdict has to come from the inner
    /// exception: code 13 inside the wrapper still gives true, code 19 gives false.
    /// </summary>
    [Theory]
    [InlineData(13, true)] // full disk
    [InlineData(11, true)] // corrupt
    [InlineData(26, true)] // not a database
    [InlineData(10, true)] // I/O error
    [InlineData(1, false)] // an error in the statement: the service's own fault
    [InlineData(19, false)] // a constraint
    public void A_SQLite_fault_is_an_outage_only_when_the_database_cannot_be_used(int code, bool unavailable)
        => Assert.Equal(unavailable, StorageFault.IsUnavailable(new InvalidOperationException("wrapped", new SqliteException("fault", code))));

    [Theory]
    [InlineData("53100", true)] // disk full
    [InlineData("57P01", true)] // administrator shutdown
    [InlineData("08006", true)] // connection failure
    [InlineData("42601", false)] // syntax error
    [InlineData("23505", false)] // unique violation
    public void A_PostgreSQL_fault_is_an_outage_only_when_the_server_cannot_serve(string sqlState, bool unavailable)
        => Assert.Equal(unavailable, StorageFault.IsUnavailable(new PostgresException("fault", "ERROR", "ERROR", sqlState)));

    private async Task<string> DamagedDatabaseAsync(string damage)
    {
        var path = _folder.File(damage + ".db");
        if (damage == "empty")
        {
            await File.WriteAllBytesAsync(path, []);
            return path;
        }

        if (damage == "garbage")
        {
            // The bytes run 0, 31, 62 and wrap at 256 (i = 9 gives 279, stored as 23), so the file
            // lacks the header text a SQLite database starts with.
            await File.WriteAllBytesAsync(path, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 31))]);
            return path;
        }

        await using (var store = SqlBackendStore.SqliteFile(path))
        {
            await store.MigrateAsync();
        }

        // Pooled connections can hold the file open after the store is disposed; they are closed
        // before the file is read and cut.
        SqliteConnection.ClearAllPools();
        var whole = await File.ReadAllBytesAsync(path);
        // The first third keeps a valid header but loses later pages, a different damage from
        // garbage, which fails at the header.
        await File.WriteAllBytesAsync(path, whole[..(whole.Length / 3)]);
        // A write-ahead log left beside the file could give SQLite the missing pages back.
        // File.Delete does nothing when the file is absent.
        File.Delete(path + "-wal");
        File.Delete(path + "-shm");
        return path;
    }
}
