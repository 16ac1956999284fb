using Npgsql;

namespace Vumo.Backend.Tests.Support;

/// <summary>
/// A database of its own on the test PostgreSQL server, dropped at the end. The server comes from
/// <c>VUMO_TEST_POSTGRES</c> (set by scripts/test.sh); without it the tests fail and say so,
/// rather than passing without having run.
/// </summary>
public sealed class PostgresDatabase : IAsyncLifetime
{
    public const string Variable = "VUMO_TEST_POSTGRES";

    private string? _admin;
    private string? _name;

    public string ConnectionString { get; private set; } = "";

    public async Task InitializeAsync()
    {
        _admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(_admin))
        {
            throw new InvalidOperationException(
                $"{Variable} is not set, so the PostgreSQL storage tests cannot run. Run ./scripts/test.sh (it starts a private PostgreSQL and sets it), "
                + $"or set {Variable} to an Npgsql connection string for a server where databases may be created.");
        }

        _name = "vumo_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(_admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{_name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }

        ConnectionString = new NpgsqlConnectionStringBuilder(_admin) { Database = _name }.ConnectionString;
    }

    public async Task DisposeAsync()
    {
        if (_admin is null || _name is null)
        {
            return;
        }

        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
