using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>The server on its own PostgreSQL database, reached through a proxy the test can cut.</summary>
public class PostgresBehindProxyServer : BackendServerFixture
{
    /// <summary>Logins and registrations allowed per client address and minute.</summary>
    public virtual int PermitLimit => 1_000_000;

    private readonly PostgresDatabase _database = new();
    private CuttableProxy? _proxy;

    /// <summary>
    /// Null until InitializeAsync has run; Settings reads its port, so it cannot be used earlier
    /// either.
    /// </summary>
    public CuttableProxy Proxy => _proxy!;

    /// <summary>The connection string's own connect timeout, or none to leave the bounds to the service.</summary>
    protected virtual int? ConnectTimeoutSeconds => 3;

    /// <summary>Settings beside the database's.</summary>
    protected virtual IEnumerable<string> MoreSettings => ["--Backend:RequireGameTickets=false"];

    protected override IEnumerable<string> Settings
    {
        get
        {
            var through = new NpgsqlConnectionStringBuilder(_database.ConnectionString) { Host = "127.0.0.1", Port = Proxy.Port };
            if (ConnectTimeoutSeconds is { } seconds)
            {
                through.Timeout = seconds;
            }

            return [$"--Backend:RateLimit:PermitLimit={PermitLimit}", "--Backend:Provider=postgres", $"--Backend:Database={through.ConnectionString}", .. MoreSettings];
        }
    }

    /// <summary>
    /// The order matters: the proxy needs the database's address, and the server's settings need
    /// the proxy's port.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        var direct = new NpgsqlConnectionStringBuilder(_database.ConnectionString);
        _proxy = new CuttableProxy(direct.Host!, direct.Port);
        await base.InitializeAsync();
    }

    /// <summary>
    /// Goes in reverse, so the server stops before the proxy and database it depends on.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // The proxy is missing if setting up the database failed.
        if (_proxy is not null)
        {
            await _proxy.DisposeAsync();
        }

        await _database.DisposeAsync();
    }
}

/// <summary>A database outage: 503 with Retry-After while it lasts, one stack in the log, recovery without a restart.</summary>
public sealed class PostgresStorageOutageTests(PostgresBehindProxyServer server) : IClassFixture<PostgresBehindProxyServer>
{
    [Fact]
    public async Task During_an_outage_every_call_gets_503_the_stack_is_logged_once_and_the_service_recovers()
    {
        var token = await server.RegisterAsync("outage1", "outage1@example.org");
        using (var ready = await server.Http.GetAsync(server.BaseUrl + "/readyz"))
        {
            Assert.Equal(200, (int)ready.StatusCode);
        }

        server.Proxy.Cut();
        for (var i = 0; i < 6; i++)
        {
            using var stats = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token);
            Assert.Equal(503, (int)stats.StatusCode);
            Assert.Equal("storage_unavailable", (string?)(await stats.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
            Assert.True(stats.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 });
        }

        using (var login = await server.Http.PostAsJsonAsync(server.TitleUrl("/players/login"), new { email = "outage1@example.org", password = "secret-pass" }))
        {
            Assert.Equal(503, (int)login.StatusCode);
        }

        using (var notReady = await server.Http.GetAsync(server.BaseUrl + "/readyz"))
        {
            Assert.Equal(503, (int)notReady.StatusCode);
        }

        using (var health = await server.Http.GetAsync(server.BaseUrl + "/healthz"))
        {
            Assert.Equal(200, (int)health.StatusCode);
        }

        var stacks = server.LogLines.Where(l => l.Contains("   at ", StringComparison.Ordinal)).ToList();
        Assert.InRange(stacks.Count, 1, 2); // the first fault; a broken pooled connection may be a second, distinct one
        Assert.All(stacks, s => Assert.Contains("database cannot be used", s, StringComparison.Ordinal));

        server.Proxy.Restore();
        using var recovered = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token);
        Assert.Equal(200, (int)recovered.StatusCode);

        // A write failed during the outage (the login's attempt count), so the instance stays out
        // of the rotation for a few seconds more before it says it is ready again.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int readyStatus;
        do
        {
            await Task.Delay(250);
            using var readyAgain = await server.Http.GetAsync(server.BaseUrl + "/readyz");
            readyStatus = (int)readyAgain.StatusCode;
        }
        while (readyStatus != 200 && waited.Elapsed < TimeSpan.FromSeconds(15));

        Assert.Equal(200, readyStatus);
    }
}
