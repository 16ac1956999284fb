/*
 * Runs the game-ticket rules against whichever client a derived class creates. A test registers
 * players, draws tickets through Ticket, and reads the effect back as statistics through Stat or,
 * for a finished game, through the ranking and its replay. Time moves only when the test moves
 * Clock, so expiry, game length and the change of day are exact.
 */
using Vumo.Backend.Tests.Support;
using Vumo.Game.Services.Backend;

namespace Vumo.Backend.Tests.Contract;

/// <summary>Game tickets through each client: the service's seed, one open ticket per player, the day's shared seed.</summary>
public abstract partial class BackendClientContract
{
    private Outcome<GameTicket> Ticket(IBackendClient client, GameTicketMode mode = GameTicketMode.Normal)
        => CallbackPump.Call<GameTicket>(Queue, (ok, fail) => client.RequestGameTicket(new RequestGameTicketRequest { Mode = mode }, ok, fail));

    /// <summary>
    /// Gives 0 when the statistic is missing, so a player who has no statistics yet reads as 0 and
    /// not as an error.
    /// </summary>
    private int Stat(IBackendClient client, string name)
        => Statistics(client).Ok.Statistics.FirstOrDefault(s => s.StatisticName == name)?.Value ?? 0;

    [Fact]
    public void A_ticket_carries_the_services_seed_and_drawing_another_abandons_the_first_as_a_game_played()
    {
        var (client, _, _) = RegisterNew();

        var first = Ticket(client).Ok;
        Assert.Matches("^[0-9a-f]{32}$", first.GameId);
        Assert.InRange(first.Seed, 0UL, BackendService.MaxSeed);
        Assert.Equal(Clock.GetUtcNow(), first.IssuedAt);
        Assert.Equal(first.IssuedAt + TimeSpan.FromHours(6), first.ExpiresAt);
        Assert.True(first.Ranked);
        Assert.Equal(0, Stat(client, "VUMOPlayedTimesAll"));

        // The first ticket was never played, yet drawing this one closes it: both counters go from
        // 0 to 1 with no upload made.
        var second = Ticket(client).Ok;
        Assert.NotEqual(first.GameId, second.GameId);
        Assert.Equal((1, 1), (Stat(client, "VUMOPlayedTimesAll"), Stat(client, "VUMOPlayedTimesSeason")));
    }

    [Fact]
    public void A_game_played_on_a_ticket_is_counted_once_and_its_replay_taken_once_through_the_client()
    {
        var (client, _, name) = RegisterNew();
        SetDisplayName(client, "T" + name).Ok.ToString();
        var replays = Assert.IsAssignableFrom<IReplayClient>(client);
        var ticket = Ticket(client).Ok;
        var game = Vumo.Testing.PlayedGame.Play(ticket: ticket);
        // Moves the clock by the score in milliseconds plus one second, so a score of 5,000 moves
        // it 6 seconds.
        Clock.Advance(TimeSpan.FromMilliseconds(game.Score + 1000));
        var parameter = VumoStats(game.Score, 1, 1);
        parameter["gameId"] = ticket.GameId;

        UpdateStats(client, parameter).Ok.ToString();
        // A separate copy with the same gameId: the call succeeds again, but the counter checked
        // below stays at 1.
        UpdateStats(client, (System.Text.Json.Nodes.JsonObject)parameter.DeepClone()).Ok.ToString();
        var verified = CallbackPump.Call<UploadReplayResult>(Queue, (ok, fail) => replays.UploadReplay(new UploadReplayRequest { Replay = game.File }, ok, fail)).Ok;
        var again = CallbackPump.Call<UploadReplayResult>(Queue, (ok, fail) => replays.UploadReplay(new UploadReplayRequest { Replay = game.File }, ok, fail)).Failed;

        Assert.Equal(new UploadReplayResult(true, game.Score), verified);
        Assert.Equal((409, "game_already_counted"), (again.HttpStatus, again.ErrorCode));
        Assert.Equal((1, game.Score), (Stat(client, "VUMOPlayedTimesAll"), Stat(client, "VUMOHighScore")));
        // A window of one row holds just the player's own, and its position is what the replay
        // request needs.
        var place = AroundMe(client, "VUMOHighScore", 1).Ok.Player!.Position;
        var watched = CallbackPump.Call<ReplayFileResult>(Queue, (ok, fail) => replays.GetLeaderboardReplay(new GetLeaderboardReplayRequest { StatisticName = "VUMOHighScore", Position = place }, ok, fail)).Ok;
        Assert.Equal(("T" + name, ticket.GameId), (watched.Owner, watched.GameId));
    }

    [Fact]
    public void The_daily_challenge_shares_one_seed_per_day_and_ranks_only_a_players_first_attempt()
    {
        // Goes to 01:00 UTC of the next day, so 15:30 becomes 01:00 tomorrow, which leaves exactly
        // 23 hours to the following midnight.
        Clock.AdvanceTo(new DateTimeOffset(Clock.GetUtcNow().UtcDateTime.Date, TimeSpan.Zero).AddDays(1).AddHours(1));
        var (alice, _, _) = RegisterNew();
        var (bob, _, _) = RegisterNew();

        var aliceFirst = Ticket(alice, GameTicketMode.Daily).Ok;
        var bobFirst = Ticket(bob, GameTicketMode.Daily).Ok;
        var aliceAgain = Ticket(alice, GameTicketMode.Daily).Ok;

        Assert.Equal(aliceFirst.Seed, bobFirst.Seed);
        Assert.Equal(aliceFirst.Seed, aliceAgain.Seed);
        // Ranking is decided per player: Bob's first ticket still ranks after Alice's, while her
        // second does not.
        Assert.Equal((true, true, false), (aliceFirst.Ranked, bobFirst.Ranked, aliceAgain.Ranked));
        Assert.NotEqual(aliceFirst.GameId, aliceAgain.GameId);

        Clock.Advance(TimeSpan.FromHours(23)); // midnight UTC, within the session's day
        var tomorrow = Ticket(alice, GameTicketMode.Daily).Ok;
        Assert.True(tomorrow.Ranked);
        Assert.NotEqual(aliceFirst.Seed, tomorrow.Seed);
    }
}
