using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>
/// Two server processes on one PostgreSQL database, one player's calls alternating between them:
/// nothing a player does depends on which instance answers.
/// </summary>
public sealed class PostgresTwoInstanceTests : IAsyncLifetime
{
    private const string Password = "two-instances";
    private readonly PostgresDatabase _database = new();
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();
    private ServerProcess? _a;
    private ServerProcess? _b;

    private ServerProcess A => _a!;

    private ServerProcess B => _b!;

    public async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        string[] settings = ["--Backend:Provider=postgres", $"--Backend:Database={_database.ConnectionString}", "--Backend:RequireVerifiedScores=false", "--Backend:RequireGameTickets=false"];

        // Both start at once, so they also race to migrate the one database.
        _a = ServerProcess.Start(_folder.Path, settings);
        _b = ServerProcess.Start(_folder.Path, settings);
        await Task.WhenAll(_a.WaitUntilReadyAsync(_http), _b.WaitUntilReadyAsync(_http));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_a is not null)
        {
            await _a.DisposeAsync();
        }

        if (_b is not null)
        {
            await _b.DisposeAsync();
        }

        await _database.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task One_players_calls_alternate_between_the_instances()
    {
        var (status, registered) = await CallAsync(A, HttpMethod.Post, "/players/register", new { username = "twice", email = "twice@example.org", password = Password });
        Assert.Equal(200, status);
        var token = (string)registered!["sessionToken"]!;

        // A session opened on one instance is good on the other, and a new one from the other on the first.
        var (loginStatus, login) = await CallAsync(B, HttpMethod.Post, "/players/login", new { email = "twice@example.org", password = Password });
        Assert.Equal(200, loginStatus);
        var second = (string)login!["sessionToken"]!;
        Assert.Equal(200, (await CallAsync(A, HttpMethod.Put, "/player/display-name", new { displayName = "Twice" }, second)).Status);

        // Statistics written through one are read through the other; so is the ranking.
        var parameter = new { vumohighscore = 4321, vumoplayedtimesall = 3, vumolayedtimesseason = 2 };
        Assert.Equal(200, (await CallAsync(B, HttpMethod.Post, "/functions/UpdatePlayerStats", new { parameter, recordEvent = true }, token)).Status);
        var (_, statistics) = await CallAsync(A, HttpMethod.Get, "/player/statistics", null, token);
        Assert.Contains(statistics!["statistics"]!.AsArray(), s => (string?)s!["name"] == "VUMOHighScore" && (int)s["value"]! == 4321);
        var (_, ranking) = await CallAsync(B, HttpMethod.Get, "/leaderboards/VUMOHighScore?start=0&max=10", null, second);
        Assert.Equal(("Twice", 4321), ((string?)ranking!["entries"]![0]!["displayName"], (int)ranking["entries"]![0]!["value"]!));

        // Failed logins spread over both add up to one lockout, which both then answer.
        for (var i = 0; i < 5; i++)
        {
            var (wrongStatus, wrong) = await CallAsync(i % 2 == 0 ? A : B, HttpMethod.Post, "/players/login", new { email = "twice@example.org", password = "wrong-" + i });
            Assert.Equal((401, "invalid_credentials"), (wrongStatus, (string?)wrong!["error"]));
        }

        foreach (var instance in new[] { A, B })
        {
            var (_, locked) = await CallAsync(instance, HttpMethod.Post, "/players/login", new { email = "twice@example.org", password = Password });
            Assert.Equal("account_locked", (string?)locked!["error"]);
        }

        // A logout on one instance is seen by the other within a second.
        Assert.Equal(204, (await CallAsync(A, HttpMethod.Post, "/player/logout", null, second)).Status);
        var clock = Stopwatch.StartNew();
        int seen;
        do
        {
            seen = (await CallAsync(B, HttpMethod.Get, "/player/statistics", null, second)).Status;
        }
        while (seen != 401 && clock.Elapsed < TimeSpan.FromSeconds(1));

        Assert.Equal(401, seen);
        Assert.Equal(200, (await CallAsync(B, HttpMethod.Get, "/player/statistics", null, token)).Status);
    }

    private async Task<(int Status, JsonObject? Body)> CallAsync(ServerProcess instance, HttpMethod method, string path, object? body, string? token = null)
    {
        using var request = new HttpRequestMessage(method, $"{instance.BaseUrl}/api/v1/titles/{BackendServerFixture.Title}{path}");
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text) as JsonObject);
    }
}
