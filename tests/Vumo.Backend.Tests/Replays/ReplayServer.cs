/*
 * Extends the backend fixture with the requests that replay tests repeat: create a player, claim
 * statistics, upload a file, read files and rankings. Calls after PlayerAsync pass along the token
 * it returned. The recorded games are static and shared by all instances, while each instance has
 * its own settings.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;
using Vumo.Testing;

namespace Vumo.Backend.Tests.Replays;

/// <summary>The real server on loopback with the given settings, and the calls the replay tests make.</summary>
public sealed class ReplayServer(params string[] settings) : BackendServerFixture
{
    /// <summary>
    /// Lazy puts off playing until a test first asks for the game, and then hands the same result
    /// to later callers, also across threads.
    /// </summary>
    private static readonly Lazy<PlayedGame> Game3 = new(() => PlayedGame.Play(seed: 3));
    private static readonly Lazy<PlayedGame> Game4 = new(() => PlayedGame.Play(seed: 4));

    /// <summary>Two recorded games (seeds 3 and 4), played once per test run.</summary>
    public static PlayedGame GameA => Game3.Value;

    public static PlayedGame GameB => Game4.Value;

    protected override IEnumerable<string> Settings => [.. base.Settings, .. settings];

    /// <summary>Registers an account with a display name; returns its token.</summary>
    public async Task<string> PlayerAsync(string displayName)
    {
        // Six random hex digits keep the account name unique when a display name is used again.
        // The display name itself goes into the JSON unescaped, so pass plain text without quotes
        // or backslashes.
        var name = displayName.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..6];
        var token = await RegisterAsync(name, name + "@example.org");
        using var display = await SendAsync(HttpMethod.Put, TitleUrl("/player/display-name"), $"{{\"displayName\":\"{displayName}\"}}", token);
        display.EnsureSuccessStatusCode();
        return token;
    }

    /// <summary>
    /// Claims a best score with no replay behind it, plus one game for each of the two counters.
    /// </summary>
    public async Task SendStatisticsAsync(string token, int best)
    {
        using var response = await SendAsync(
            HttpMethod.Post,
            TitleUrl("/functions/UpdatePlayerStats"),
            $"{{\"parameter\":{{\"vumohighscore\":{best},\"vumoplayedtimesall\":1,\"vumolayedtimesseason\":1}},\"recordEvent\":true}}",
            token);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Sends raw bytes instead of JSON, so it builds its own request. The caller owns the response
    /// and disposes it.
    /// </summary>
    public async Task<HttpResponseMessage> UploadAsync(string token, byte[] replay)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, TitleUrl("/player/replays"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Content = new ByteArrayContent(replay);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// Returns the status instead of throwing, so tests can also assert a 404.
    /// </summary>
    public async Task<(int Status, byte[] Body)> GetAsync(string token, string path)
    {
        using var response = await SendAsync(HttpMethod.Get, TitleUrl(path), null, token);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>The ranking's rows as "name value".</summary>
    public async Task<string[]> RankingAsync(string token)
    {
        // Asks for the first ten rows only; a row with displayName "Steady" and value 1200 becomes
        // "Steady 1200".
        using var response = await SendAsync(HttpMethod.Get, TitleUrl("/leaderboards/VUMOHighScore?start=0&max=10"), null, token);
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        return [.. body!["entries"]!.AsArray().Select(e => $"{(string)e!["displayName"]!} {(int)e["value"]!}")];
    }

    /// <summary>Every row of the tables a replay may touch, as text.</summary>
    public string Snapshot()
        => DatabaseSnapshot.Of(DatabasePath, "statistics", "replays", "server_events", "counters");
}
