/*
 * Drives two separately started server processes over HTTP and checks that what is written through
 * one soon shows through the other. Set-up prepares the shared database, a moderator and both
 * processes; the test then registers and bans through _a, and plays, reads and polls through _b.
 * CallAsync sends each request and NamesAsync builds on it to read a ranking. One stopwatch,
 * started just before the ban is sent, bounds both polling loops.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Server.Operators;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Operators;

/// <summary>
/// Two server processes on one PostgreSQL database: a ban made on one ends the player's session
/// on the other within a second, though the other has just trusted it, and keeps him out of the
/// rankings both serve once their one-second-old cached pages are read again.
/// </summary>
public sealed class PostgresTwoInstanceBanTests : IAsyncLifetime
{
    private readonly PostgresDatabase _database = new();
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();
    private ServerProcess? _a;
    private ServerProcess? _b;

    public async Task InitializeAsync()
    {
        await _database.InitializeAsync();
        // The command and both processes get these same settings, so the operator is created in
        // the database both servers read. With verified scores not required, a plain statistics
        // upload is enough to enter the ranking.
        string[] settings = ["--Backend:Provider=postgres", $"--Backend:Database={_database.ConnectionString}", "--Backend:RequireVerifiedScores=false", "--Backend:RequireGameTickets=false"];
        using (var quiet = new StringWriter())
        {
            // The command runs inside the test process and takes the password as a line of its
            // input.
            Assert.Equal(0, await CreateOperatorCommand.RunAsync(["--name", "Warden", "--role", "moderator", .. settings], new StringReader("warden-pass\n"), quiet, quiet));
        }

        _a = ServerProcess.Start(_folder.Path, settings);
        _b = ServerProcess.Start(_folder.Path, settings);
        await Task.WhenAll(_a.WaitUntilReadyAsync(_http), _b.WaitUntilReadyAsync(_http));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // A field is still null when set-up failed before its process was started.
        foreach (var instance in new[] { _a, _b })
        {
            if (instance is not null)
            {
                await instance.DisposeAsync();
            }
        }

        // The database and the folder go only after the processes that use them have ended.
        await _database.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_ban_on_one_instance_ends_the_session_on_the_other_within_a_second()
    {
        var (_, registered) = await CallAsync(_a!, HttpMethod.Post, "/api/v1/titles/4F2B9/players/register", new { username = "Roamer", email = "roamer@example.org", password = "roamer-pass" });
        var token = (string)registered!["sessionToken"]!;
        var playerId = (string)registered["playerId"]!;
        // The ranking needs a second reader, because the banned player's own token stops working.
        var (_, watcher) = await CallAsync(_a!, HttpMethod.Post, "/api/v1/titles/4F2B9/players/register", new { username = "Watcher", email = "watcher@example.org", password = "watcher-pass" });
        var watcherToken = (string)watcher!["sessionToken"]!;
        Assert.Equal(200, (await CallAsync(_b!, HttpMethod.Post, "/api/v1/titles/4F2B9/functions/UpdatePlayerStats", new { parameter = new { vumohighscore = 5000, vumoplayedtimesall = 1, vumolayedtimesseason = 1 } }, token)).Status);
        // This read makes the second instance accept the token right before the ban, so a
        // remembered session has to expire in time.
        Assert.Equal(200, (await CallAsync(_b!, HttpMethod.Get, "/api/v1/titles/4F2B9/player/statistics", null, token)).Status);
        Assert.Contains("Roamer", await NamesAsync(_b!, watcherToken));

        var (_, login) = await CallAsync(_a!, HttpMethod.Post, "/api/v1/operator/login", new { name = "Warden", password = "warden-pass" });
        // Started before the request is sent, so the time the ban itself takes counts against the
        // limits below.
        var banned = Stopwatch.StartNew();
        Assert.Equal(200, (await CallAsync(_a!, HttpMethod.Post, $"/api/v1/operator/players/{playerId}/ban", new { reason = "roaming" }, (string)login!["token"]!)).Status);
        int status;
        // Polls without a pause until the first answer other than 200. An unexpected status such
        // as 500 also ends the loop, and then fails the check for 401.
        do
        {
            status = (await CallAsync(_b!, HttpMethod.Get, "/api/v1/titles/4F2B9/player/statistics", null, token)).Status;
        }
        while (status == 200 && banned.Elapsed < TimeSpan.FromSeconds(1));

        Assert.Equal(401, status);

        // The other instance's ranking page is at most a second old, so he is gone from it within that too.
        List<string> names;
        // The same stopwatch runs on: if the session ended after 0.2 seconds, 1.3 seconds remain
        // for the name to disappear.
        do
        {
            names = await NamesAsync(_b!, watcherToken);
        }
        while (names.Contains("Roamer") && banned.Elapsed < TimeSpan.FromSeconds(1.5));

        Assert.DoesNotContain("Roamer", names);
        // The password is right, so 403 shows the ban itself refusing the login, unlike the 401
        // for the dead token.
        Assert.Equal(403, (await CallAsync(_b!, HttpMethod.Post, "/api/v1/titles/4F2B9/players/login", new { email = "roamer@example.org", password = "roamer-pass" })).Status);
    }

    private async Task<List<string>> NamesAsync(ServerProcess instance, string token)
    {
        var (_, page) = await CallAsync(instance, HttpMethod.Get, "/api/v1/titles/4F2B9/leaderboards/VUMOHighScore?start=0&max=10", null, token);
        return [.. ((JsonArray)page!["entries"]!).Select(e => (string)e!["displayName"]!)];
    }

    /// <summary>
    /// Refusals are returned, not thrown, so callers can compare statuses.
    /// </summary>
    private async Task<(int Status, JsonObject? Body)> CallAsync(ServerProcess instance, HttpMethod method, string path, object? body, string? token = null)
    {
        using var request = new HttpRequestMessage(method, instance.BaseUrl + path);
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
        // An empty body, or JSON that is not an object, gives null; text that is not JSON throws.
        return ((int)response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null);
    }
}
