/*
 * Runs two servers in turn on one database and checks what the second, started with the defaults,
 * shows of scores the first took without tickets. The theory owns the optional PostgreSQL
 * database, RunAsync stores the old bests and takes the first server down before the second is
 * built, and AfterAsync does the checking. Only the database and the account's email pass from one
 * server to the other.
 */
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// Bests stored before tickets were required leave the rankings once the service requires them,
/// stay in the player's statistics, and give way to the player's first verified ticketed game.
/// </summary>
public sealed class HiddenBestTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Bests_sent_without_tickets_are_hidden_at_start_and_a_verified_ticketed_game_ranks_in_their_place(string provider)
    {
        // Both servers on one database: the first without tickets, the second with the defaults.
        var postgres = provider == "postgres" ? new PostgresDatabase() : null;
        // Initialization is inside the try so that a database whose setup fails halfway is still
        // dropped; when the variable is missing no name was chosen, and DisposeAsync returns at
        // once.
        try
        {
            if (postgres is not null)
            {
                await postgres.InitializeAsync();
            }

            await RunAsync(postgres);
        }
        finally
        {
            if (postgres is not null)
            {
                await postgres.DisposeAsync();
            }
        }
    }

    private async Task RunAsync(PostgresDatabase? postgres)
    {
        string[] database = postgres is null
            ? [$"--Backend:Database=Data Source={_folder.File("shared.db")}"]
            : ["--Backend:Provider=postgres", $"--Backend:Database={postgres.ConnectionString}"];
        var email = $"veteran{Guid.NewGuid():N}@example.org";
        var before = new TicketServer("sqlite", null, [.. database, "--Backend:RequireGameTickets=false", "--Backend:RequireVerifiedScores=false"]);
        try
        {
            await before.InitializeAsync();
            var token = await before.RegisterAsync("veteran" + Guid.NewGuid().ToString("N")[..6], email);
            using (await before.SendAsync(HttpMethod.Put, before.TitleUrl("/player/display-name"), "{\"displayName\":\"Veteran\"}", token))
            using (await before.SendStatisticsAsync(token, 900_000, null))
            using (await before.SendStatisticsAsync(token, int.MaxValue, null, shape: "wendix"))
            {
            }

            // The answers above are disposed unread, so this is what shows that the name and the
            // 900000 were stored before the second server takes over.
            Assert.Equal(["Veteran 900000"], await before.RankingAsync(token));
        }
        finally
        {
            await before.DisposeAsync();
        }

        var after = new TicketServer("sqlite", new ScriptedReplayVerifier(), database);
        try
        {
            await after.InitializeAsync();
            await AfterAsync(after, email);
        }
        finally
        {
            await after.DisposeAsync();
        }
    }

    private static async Task AfterAsync(TicketServer after, string email)
    {
        var token = await after.PlayerAsync("Newcomer");
        var veteran = await after.LoginAsync(email);

        // The newcomer has sent no score, so an empty list means that the veteran's old best is
        // not shown.
        Assert.Empty(await after.RankingAsync(token));
        Assert.Empty(await after.RankingAsync(token, season: "current"));
        Assert.Empty(await after.RankingAsync(token, "WendixHighScore"));
        Assert.Equal(900_000, (await after.StatisticsAsync(veteran))["VUMOHighScore"]);
        Assert.Contains(after.LogLines, line => line.Contains("kept out of the rankings", StringComparison.Ordinal));

        var ticket = await after.TicketAsync(veteran);
        // The tests take a score as milliseconds of play: 15000 is 15 seconds, and moving the
        // clock by 20 makes the ticket older than the game is long.
        after.Clock.Advance(TimeSpan.FromSeconds(20));
        using var replay = await after.UploadAsync(veteran, ScriptedReplayVerifier.Replay(ticket.Seed, ticket.GameId, 15_000));
        Assert.Equal((200, null), await TicketServer.RefusalAsync(replay));
        // 15000 is far below the old 900000, so a ranking that still compared against the hidden
        // best would not show it.
        Assert.Equal(["Veteran 15000"], await after.RankingAsync(token));
    }
}
