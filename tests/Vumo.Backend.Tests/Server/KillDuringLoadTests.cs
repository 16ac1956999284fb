/*
 * Kills a real server process under load and checks its database for lost writes. Sixteen
 * registered players each upload rising scores in a task of their own, noting every score in sent
 * before the request and in acknowledged after a success. Once all have 20 acknowledged, the test
 * kills the process, waits for the tasks and opens the same database through the store. Each
 * stored high score must then lie between the player's two numbers.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>
/// The service killed while players upload: every upload it acknowledged is in the database
/// afterwards, on each engine.
/// </summary>
public sealed class KillDuringLoadTests
{
    private const int Players = 16;

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task No_acknowledged_update_is_lost_when_the_process_is_killed_during_the_load(string provider)
    {
        using var folder = new TempFolder();
        // Null for SQLite, which await using accepts and skips when disposing.
        await using var postgres = provider == "postgres" ? new PostgresDatabase() : null;
        string database;
        if (postgres is not null)
        {
            await postgres.InitializeAsync();
            database = postgres.ConnectionString;
        }
        else
        {
            database = $"Data Source={folder.File("backend.db")}";
        }

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Each task writes only its own slot in the two arrays, so the players need no lock
        // between them.
        var acknowledged = new int[Players];
        var sent = new int[Players];
        string[] playerIds;
        // The high permit limit keeps the load from being refused: a refusal ends that player's
        // loop, and one stopped short of 20 uploads would leave the wait below to time out.
        await using (var server = ServerProcess.Start(folder.Path, $"--Backend:Provider={provider}", $"--Backend:Database={database}", "--Backend:RateLimit:PermitLimit=1000000", "--Backend:RequireVerifiedScores=false", "--Backend:RequireGameTickets=false"))
        {
            await server.WaitUntilReadyAsync(http);
            var grants = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => RegisterAsync(http, server, i)));
            playerIds = [.. grants.Select(g => g.PlayerId)];

            // Each player uploads a rising score, one upload after the other, until the server dies.
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
            {
                for (var score = 1; !stop.IsCancellationRequested; score++)
                {
                    // Noted before sending, because the server may store a score whose answer
                    // never arrives.
                    sent[i] = score;
                    using var request = new HttpRequestMessage(HttpMethod.Post, TitleUrl(server, "/functions/UpdatePlayerStats"))
                    {
                        Content = JsonContent.Create(new { parameter = new { vumohighscore = score, vumoplayedtimesall = score, vumolayedtimesseason = score }, recordEvent = true }),
                    };
                    request.Headers.Authorization = new("Bearer", grants[i].Token);
                    try
                    {
                        using var response = await http.SendAsync(request);
                        if (!response.IsSuccessStatusCode)
                        {
                            return;
                        }

                        acknowledged[i] = score;
                    }
                    catch (HttpRequestException)
                    {
                        // The connection broke, so this score may or may not be stored;
                        // acknowledged stays at the one before.
                        return;
                    }
                }
            })).ToArray();

            // Kill it once every player has had uploads acknowledged, while more are in flight.
            await WaitUntilAsync(() => acknowledged.All(a => a >= 20));
            // The kill comes before the cancel, so uploads are still running when the process
            // dies. Cancelling only stops loops from starting another one.
            server.Kill();
            stop.Cancel();
            // After this no task writes to the arrays, so the comparison below sees their final
            // values.
            await Task.WhenAll(load);
        }

        await using var store = SqlBackendStore.Create(provider, database);
        for (var i = 0; i < Players; i++)
        {
            var stored = (await store.GetStatisticsAsync(BackendServerFixture.Title, playerIds[i])).Single(s => s.Name == "VUMOHighScore").Value;
            // With 25 acknowledged and 26 sent, both 25 and 26 pass. A 24 would be a lost upload,
            // and a 27 a score nobody sent.
            Assert.InRange(stored, acknowledged[i], sent[i]);
        }
    }

    private static async Task<(string PlayerId, string Token)> RegisterAsync(HttpClient http, ServerProcess server, int i)
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        using var response = await http.PostAsJsonAsync(TitleUrl(server, "/players/register"), new { username = $"killed{i}{tag}", email = $"killed{i}{tag}@example.org", password = "secret-pass" });
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        return ((string)body!["playerId"]!, (string)body["sessionToken"]!);
    }

    private static string TitleUrl(ServerProcess server, string path) => $"{server.BaseUrl}/api/v1/titles/{BackendServerFixture.Title}{path}";

    /// <summary>
    /// Checks every 10 ms and gives up after 60 s, so a load that stalls fails the test instead of
    /// hanging it.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException("The load did not get going within 60 s.");
            }

            await Task.Delay(10);
        }
    }
}
