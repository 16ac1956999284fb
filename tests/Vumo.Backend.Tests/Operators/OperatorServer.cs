using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Operators;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Operators;

/// <summary>The real server with an admin and a moderator, and helpers for the operator API.</summary>
public class OperatorServer : BackendServerFixture
{
    public const string AdminName = "Admiral";
    public const string ModeratorName = "Mod Squad";
    public const string OperatorPassword = "operator-pass";

    public string OperatorUrl(string path) => $"{BaseUrl}/api/v1/operator{path}";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        var operators = Services.GetRequiredService<OperatorService>();
        await operators.CreateOperatorAsync(AdminName, OperatorPassword, OperatorRole.Admin);
        await operators.CreateOperatorAsync(ModeratorName, OperatorPassword, OperatorRole.Moderator);
    }

    /// <summary>An operator's bearer token.</summary>
    public async Task<string> OperatorTokenAsync(string name)
    {
        using var response = await Http.PostAsJsonAsync(OperatorUrl("/login"), new { name, password = OperatorPassword });
        response.EnsureSuccessStatusCode();
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["token"]!;
    }

    /// <summary>Registers a player and uploads a best score; answers his id, token and e-mail.</summary>
    public async Task<(string PlayerId, string Token, string Email)> PlayerWithScoreAsync(string username, int score)
    {
        var email = $"{username.ToLowerInvariant()}@example.org";
        using var registered = await Http.PostAsJsonAsync(TitleUrl("/players/register"), new { username, email, password = "secret-pass" });
        registered.EnsureSuccessStatusCode();
        var body = (await registered.Content.ReadFromJsonAsync<JsonObject>())!;
        var token = (string)body["sessionToken"]!;
        using var upload = await SendAsync(HttpMethod.Post, TitleUrl("/functions/UpdatePlayerStats"), $$$"""{"parameter":{"vumohighscore":{{{score}}},"vumoplayedtimesall":1,"vumolayedtimesseason":1}}""", token);
        upload.EnsureSuccessStatusCode();
        return ((string)body["playerId"]!, token, email);
    }

    /// <summary>The display names of the first page of a best-score ranking, as a player reads it.</summary>
    public async Task<List<string>> RankingNamesAsync(string token, string season = "")
    {
        using var response = await SendAsync(HttpMethod.Get, TitleUrl($"/leaderboards/VUMOHighScore?start=0&max=100{(season.Length > 0 ? "&season=" + season : "")}"), null, token);
        response.EnsureSuccessStatusCode();
        var entries = (JsonArray)(await response.Content.ReadFromJsonAsync<JsonObject>())!["entries"]!;
        return [.. entries.Select(e => (string)e!["displayName"]!)];
    }

    /// <summary>Logs a player in; answers the status and body.</summary>
    public async Task<(int Status, JsonObject Body)> LoginAsync(string email, string password = "secret-pass")
    {
        using var response = await Http.PostAsJsonAsync(TitleUrl("/players/login"), new { email, password });
        return ((int)response.StatusCode, (await response.Content.ReadFromJsonAsync<JsonObject>())!);
    }
}

/// <summary>The same server served in memory, for the rules of moderation (<see cref="InMemoryBackendServer"/>).</summary>
public sealed class InMemoryOperatorServer : OperatorServer
{
    protected override bool InMemory => true;
}

/// <summary>The same server on a PostgreSQL database of its own.</summary>
public sealed class PostgresOperatorServer : OperatorServer
{
    private readonly PostgresDatabase _database = new();

    protected override IEnumerable<string> Settings => [.. base.Settings, "--Backend:Provider=postgres", $"--Backend:Database={_database.ConnectionString}"];

    public override async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _database.DisposeAsync();
    }
}
