/*
 * Starts the backend for the ticket tests, on a chosen database and with an optional replay
 * verifier, and wraps its HTTP calls. Settings and Configure feed the base fixture, while
 * InitializeAsync and DisposeAsync keep the PostgreSQL database alive around the server's own
 * life. Calls a test may expect to be refused return the raw response, which the caller disposes
 * and can pass to RefusalAsync. Helpers that prepare or read state throw on an error status, so a
 * broken set-up fails at once.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Replays;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// The real server on loopback with its defaults for the ranking (verified scores and game tickets
/// required), on SQLite or PostgreSQL, with the calls the ticket tests make.
/// </summary>
public sealed class TicketServer(string provider, IReplayVerifier? verifier = null, params string[] settings) : BackendServerFixture
{
    /// <summary>
    /// Null means SQLite; the other members test this field and not the provider's name.
    /// </summary>
    private readonly PostgresDatabase? _postgres = provider == "postgres" ? new PostgresDatabase() : null;

    /// <summary>
    /// Null without a verifier, and also until Configure has run.
    /// </summary>
    public ReplayVerification? Verification { get; private set; }

    /// <summary>
    /// The caller's settings come last, since in .NET's command-line configuration the last value
    /// for a key wins and a test can thus override the defaults above.
    /// </summary>
    protected override IEnumerable<string> Settings =>
    [
        .. base.Settings,
        "--Backend:RequireVerifiedScores=true",
        "--Backend:RequireGameTickets=true",
        .. _postgres is null ? Array.Empty<string>() : ["--Backend:Provider=postgres", $"--Backend:Database={_postgres.ConnectionString}"],
        .. settings,
    ];

    protected override void Configure(WebApplicationBuilder builder)
    {
        if (verifier is not null)
        {
            // Two workers can verify at once and eight replays can wait. VerificationLimitTests
            // relies on both workers being free to hold one replay each.
            Verification = new ReplayVerification(verifier, new ReplayOptions { Workers = 2, QueueLength = 8 });
            builder.Services.AddSingleton(Verification);
        }
    }

    public override async Task InitializeAsync()
    {
        if (_postgres is not null)
        {
            // The database must exist before the base starts the server, because Settings hands
            // over its connection string.
            await _postgres.InitializeAsync();
        }

        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        // The server goes first, as it still uses the verification and the database. Verification
        // is disposed by hand because a service container does not dispose an instance it was
        // given ready-made.
        await base.DisposeAsync();
        Verification?.Dispose();
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }
    }

    /// <summary>Registers an account with a display name; returns its token.</summary>
    public async Task<string> PlayerAsync(string displayName)
    {
        // Six random hex digits keep account names apart when the same display name is used again.
        // The display name goes into the JSON unescaped, so it must hold no quotes or backslashes.
        var name = displayName.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..6];
        var token = await RegisterAsync(name, name + "@example.org");
        using var display = await SendAsync(HttpMethod.Put, TitleUrl("/player/display-name"), $"{{\"displayName\":\"{displayName}\"}}", token);
        display.EnsureSuccessStatusCode();
        return token;
    }

    /// <summary>Logs in to an account made earlier; returns the new session's token.</summary>
    public async Task<string> LoginAsync(string email, string password = "secret-pass")
    {
        using var response = await Http.PostAsJsonAsync(TitleUrl("/players/login"), new { email, password });
        response.EnsureSuccessStatusCode();
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["sessionToken"]!;
    }

    /// <summary>A ticket: its id and seed.</summary>
    public async Task<(string GameId, ulong Seed, bool Ranked)> TicketAsync(string token, string mode = "normal")
    {
        using var response = await SendAsync(HttpMethod.Post, TitleUrl("/player/games"), $"{{\"mode\":\"{mode}\"}}", token);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        return ((string)body!["gameId"]!, (ulong)body["seed"]!, (bool)body["ranked"]!);
    }

    /// <summary>The statistics upload of one game, naming its ticket when one is given.</summary>
    public Task<HttpResponseMessage> SendStatisticsAsync(string token, int best, string? gameId, string shape = "vumo")
    {
        // The fragment brings its own leading comma, so it can follow the last field; with null
        // the key is left out entirely.
        var game = gameId is null ? "" : $",\"gameId\":\"{gameId}\"";
        // Any shape other than vumo sends the wendix names.
        var parameter = shape == "vumo"
            ? $"{{\"vumohighscore\":{best},\"vumoplayedtimesall\":1,\"vumolayedtimesseason\":1{game}}}"
            : $"{{\"wendixhighscore\":{best},\"wendixplayedtimesall\":1,\"wendixplayedtimesseason\":1{game}}}";
        return SendAsync(HttpMethod.Post, TitleUrl("/functions/UpdatePlayerStats"), $"{{\"parameter\":{parameter},\"recordEvent\":true}}", token);
    }

    public async Task<HttpResponseMessage> UploadAsync(string token, byte[] replay, HttpClient? from = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, TitleUrl("/player/replays"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Content = new ByteArrayContent(replay);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // Awaited here and not returned as a task, because the using would otherwise dispose the
        // request and its content while they are still being sent.
        return await (from ?? Http).SendAsync(request);
    }

    /// <summary>A ranking's rows as "name value".</summary>
    public async Task<string[]> RankingAsync(string token, string statistic = "VUMOHighScore", string? season = null)
    {
        // The season is escaped because values such as a dated daily ranking contain a colon. Null
        // leaves the choice to the server.
        var query = season is null ? "" : "&season=" + Uri.EscapeDataString(season);
        using var response = await SendAsync(HttpMethod.Get, TitleUrl($"/leaderboards/{statistic}?start=0&max=100{query}"), null, token);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        // Rows keep the server's order, so comparing the array checks the ranking's order as well.
        return [.. body!["entries"]!.AsArray().Select(e => $"{(string)e!["displayName"]!} {(int)e["value"]!}")];
    }

    /// <summary>The number of the season now under way, as the service counts it.</summary>
    public Task<long> RankingSeasonAsync(string token)
    {
        _ = token;
        // Worked out from the default schedule and the test clock without asking the server, so
        // the result changes as soon as the clock crosses a season boundary.
        var schedule = Vumo.Backend.Seasons.SeasonSchedule.Default;
        return Task.FromResult(schedule.SeasonAt(Clock.GetUtcNow()));
    }

    /// <summary>The player's statistics by name.</summary>
    public async Task<Dictionary<string, int>> StatisticsAsync(string token)
    {
        using var response = await SendAsync(HttpMethod.Get, TitleUrl("/player/statistics"), null, token);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        // A statistic the player does not have is missing from the dictionary, not zero, so
        // indexing it throws.
        return body!["statistics"]!.AsArray().ToDictionary(s => (string)s!["name"]!, s => (int)s!["value"]!);
    }

    /// <summary>The status and error code of an answer.</summary>
    public static async Task<(int Status, string? Code)> RefusalAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // The body is parsed only for an error status with content, so an accepted request gives a
        // null code, as in (200, null). An error body that is not JSON throws.
        var code = (int)response.StatusCode >= 400 && text.Length > 0 ? (string?)JsonNode.Parse(text)!["error"] : null;
        return ((int)response.StatusCode, code);
    }
}
