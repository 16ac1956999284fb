/*
 * Runs the ticket and ranking rules over HTTP against a live test server, with replays and time
 * under the test's control. A test registers players, draws tickets, moves Clock forward and
 * uploads replays or statistics, then checks the status and error code along with the rankings and
 * play counts. The abstract class holds the tests, the sealed classes at the end name the database
 * engine, and xUnit runs the inherited tests on both. Order matters: the ticket is drawn first,
 * then the clock moves at least as far as the replay's score read as milliseconds, and only then
 * is the replay uploaded.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Replays;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// The ticket rules against the real server with its defaults (tickets and verified scores
/// required), on each engine: what ranks, what is refused with which code, what is counted once.
/// </summary>
public abstract class TicketRulesContract(string provider) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so this field gives each test its
    /// own server and no players or tickets carry over.
    /// </summary>
    private readonly TicketServer _server = new(provider, new ScriptedReplayVerifier());

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    private ManualTime Clock => _server.Clock;

    /// <summary>
    /// Only the SQLite run compares table contents. On PostgreSQL the value is a constant, so there
    /// the ranking assertions do the checking.
    /// </summary>
    private string Snapshot() => provider == "sqlite"
        ? DatabaseSnapshot.Of(_server.DatabasePath, "statistics", "replays", "game_tickets")
        : "";

    [Fact]
    public async Task A_replay_on_the_players_own_ticket_ranks_once_and_its_second_upload_is_refused()
    {
        var token = await _server.PlayerAsync("Owner");
        var ticket = await _server.TicketAsync(token);
        // 20 seconds have to pass first, because a 15,000 replay stands for 15 seconds of play and
        // would otherwise be longer than the ticket's age.
        Clock.Advance(TimeSpan.FromSeconds(20));
        var replay = ScriptedReplayVerifier.Replay(ticket.Seed, ticket.GameId, 15_000);

        using var first = await _server.UploadAsync(token, replay);
        // The same bytes again: the first upload has used up the ticket, so the answer is a
        // conflict and not a second ranked row.
        using var second = await _server.UploadAsync(token, replay);

        Assert.Equal((200, null), await TicketServer.RefusalAsync(first));
        Assert.Equal((409, "game_already_counted"), await TicketServer.RefusalAsync(second));
        Assert.Equal(["Owner 15000"], await _server.RankingAsync(token));
        Assert.Equal(["Owner 15000"], await _server.RankingAsync(token, season: "current"));
        var stats = await _server.StatisticsAsync(token);
        // Both play counts stay at 1, which shows that the refused upload added no game.
        Assert.Equal((15_000, 1, 1), (stats["VUMOHighScore"], stats["VUMOPlayedTimesAll"], stats["VUMOPlayedTimesSeason"]));
        await AssertServedAsync(token, "", replay, "Owner", ticket.GameId);
        await AssertServedAsync(token, "", replay, "Owner", ticket.GameId, "/player/replays/best");
    }

    // The replay at the top of a ranking (or another stored one), served with whose game it is and its game id.
    private async Task AssertServedAsync(string token, string query, byte[] replay, string owner, string gameId, string path = "/leaderboards/VUMOHighScore/replays/0")
    {
        using var served = await _server.SendAsync(HttpMethod.Get, _server.TitleUrl(path + query), null, token);
        Assert.Equal(200, (int)served.StatusCode);
        Assert.Equal(replay, await served.Content.ReadAsByteArrayAsync());
        // The owner's name travels percent-encoded in the header, so it is decoded before the
        // comparison. Single also fails the test if the header comes more than once.
        Assert.Equal(owner, Uri.UnescapeDataString(served.Headers.GetValues("Replay-Owner").Single()));
        Assert.Equal(gameId, served.Headers.GetValues("Replay-Game-Id").Single());
    }

    /// <summary>
    /// The first value of a row is also the key that the test's switch and ifs compare with, so the
    /// wording must match exactly. A text that no arm knows falls to the default arm, which builds
    /// a valid replay.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "another seed", 422, "wrong_seed" },
        { "an older format", 409, "replay_outdated" },
        { "no game id", 409, "game_ticket_required" },
        { "an unknown game id", 404, "unknown_game" },
        { "an expired ticket", 410, "game_expired" },
        { "longer than the time since the ticket", 422, "impossible_play_time" },
        { "another player's ticket", 403, "not_your_game" },
        { "another player's counted game", 403, "copied_replay" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_replay_that_is_not_the_players_own_ticketed_game_is_refused_with_its_code_and_nothing_is_ranked(string what, int status, string code)
    {
        var other = await _server.PlayerAsync("Other");
        var otherTicket = await _server.TicketAsync(other);
        var token = await _server.PlayerAsync("Cheat");
        var ticket = await _server.TicketAsync(token);
        // 30 seconds is the measure for the scores below: 20,000 fits within it, while 40,000 is
        // more play than the time since the ticket allows.
        Clock.Advance(TimeSpan.FromSeconds(30));
        // This upload is all that separates the two cases about another player's ticket. Both send
        // the same replay; once its owner has had it counted the code is copied_replay, before
        // that it is not_your_game.
        if (what == "another player's counted game")
        {
            using var own = await _server.UploadAsync(other, ScriptedReplayVerifier.Replay(otherTicket.Seed, otherTicket.GameId, 20_000));
            own.EnsureSuccessStatusCode();
        }

        // Each arm changes one thing about a replay that would otherwise be accepted, so the code
        // that comes back can only stem from that change. Seed ^ 1 flips the lowest bit and so
        // differs from the ticket's seed whatever its value.
        var replay = what switch
        {
            "another seed" => ScriptedReplayVerifier.Replay(ticket.Seed ^ 1, ticket.GameId, 20_000),
            "an older format" => ScriptedReplayVerifier.Replay(ticket.Seed, ticket.GameId, 20_000, version: ReplayFormatVersions.FrameTimes),
            "no game id" => ScriptedReplayVerifier.Replay(ticket.Seed, "", 20_000),
            "an unknown game id" => ScriptedReplayVerifier.Replay(ticket.Seed, "0123456789abcdef0123456789abcdef", 20_000),
            "longer than the time since the ticket" => ScriptedReplayVerifier.Replay(ticket.Seed, ticket.GameId, 40_000),
            "another player's ticket" or "another player's counted game" => ScriptedReplayVerifier.Replay(otherTicket.Seed, otherTicket.GameId, 20_000),
            _ => ScriptedReplayVerifier.Replay(ticket.Seed, ticket.GameId, 20_000),
        };
        // The replay itself is valid here; only the clock makes it late. No further ticket is
        // drawn after the jump, since a draw removes expired tickets and the answer would then be
        // 404 unknown_game instead of 410.
        if (what == "an expired ticket")
        {
            Clock.Advance(TimeSpan.FromHours(6));
        }

        // The state is taken after all draws and the other player's upload, as those write to the
        // same tables. In the counted-game case the ranking already holds the other player's row,
        // so the test compares with this copy and does not expect an empty list.
        var ranking = await _server.RankingAsync(token);
        var before = Snapshot();

        using var response = await _server.UploadAsync(token, replay);

        // Status and code are compared as a pair because several cases share a status: 409, 422
        // and 403 each stand for two different refusals.
        Assert.Equal((status, code), await TicketServer.RefusalAsync(response));
        Assert.Equal(ranking, await _server.RankingAsync(token));
        Assert.DoesNotContain(await _server.RankingAsync(token), row => row.StartsWith("Cheat", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public async Task A_second_ticket_drawn_before_the_first_game_ends_costs_a_game_on_the_record()
    {
        var token = await _server.PlayerAsync("Shopper");
        var first = await _server.TicketAsync(token);
        // Drawing again while the first ticket is open gives that game up: it is charged as
        // played, though it has no result.
        var second = await _server.TicketAsync(token);
        Clock.Advance(TimeSpan.FromSeconds(20));

        using var late = await _server.SendStatisticsAsync(token, 9_000, first.GameId);
        using var played = await _server.SendStatisticsAsync(token, 10_000, second.GameId);

        var stats = await _server.StatisticsAsync(token);
        // The total is 2: one for the abandoned first ticket and one for the second game. The late
        // upload for the first ticket is answered with counted false, so it does not raise the
        // total to 3.
        Assert.Equal((2, 2), (stats["VUMOPlayedTimesAll"], stats["VUMOPlayedTimesSeason"]));
        Assert.False((bool)(await late.Content.ReadFromJsonAsync<JsonObject>())!["result"]!["counted"]!);
        Assert.True((bool)(await played.Content.ReadFromJsonAsync<JsonObject>())!["result"]!["counted"]!);
    }

    [Fact]
    public async Task Tickets_past_their_lifetime_are_dropped_at_the_next_draw_but_a_ticket_behind_a_ranked_best_is_kept()
    {
        var token = await _server.PlayerAsync("Keeper");
        var ranked = await _server.TicketAsync(token);
        Clock.Advance(TimeSpan.FromSeconds(20));
        using (var replay = await _server.UploadAsync(token, ScriptedReplayVerifier.Replay(ranked.Seed, ranked.GameId, 15_000)))
        {
            replay.EnsureSuccessStatusCode();
        }

        // This ticket is left unplayed, and the draw after it abandons it. Neither has a ranked
        // replay behind it, so both may be removed later.
        var unplayed = await _server.TicketAsync(token);
        await _server.TicketAsync(token);
        Clock.Advance(TimeSpan.FromHours(7));
        // The draw itself triggers the clean-up. The seven hours before it put the earlier tickets
        // past their lifetime.
        await _server.TicketAsync(token);

        using var late = await _server.SendStatisticsAsync(token, 1, unplayed.GameId);
        // 404 shows that the ticket is gone; one that had expired but was still stored would
        // answer 410.
        Assert.Equal((404, "unknown_game"), await TicketServer.RefusalAsync(late));
        using var again = await _server.UploadAsync(token, ScriptedReplayVerifier.Replay(ranked.Seed, ranked.GameId, 15_000));
        // The ranked ticket is just as old but still known, so its replay is recognised as
        // counted. Had it been dropped too, the answer would be unknown_game.
        Assert.Equal((409, "game_already_counted"), await TicketServer.RefusalAsync(again));
        // Three games: the ranked one, and one for each of the two later tickets that were given
        // up by drawing another.
        Assert.Equal(3, (await _server.StatisticsAsync(token))["VUMOPlayedTimesAll"]);
    }

    [Fact]
    public async Task A_game_sent_twice_counts_once_and_a_game_without_a_ticket_is_not_counted()
    {
        var token = await _server.PlayerAsync("Twice");
        var ticket = await _server.TicketAsync(token);

        // The nested usings await the uploads one after another, so the repeat arrives when the
        // first has been answered. The upload without a ticket must succeed as a request although
        // it adds nothing to the counts.
        using (await _server.SendStatisticsAsync(token, 12_000, ticket.GameId))
        using (await _server.SendStatisticsAsync(token, 12_000, ticket.GameId))
        using (var plain = await _server.SendStatisticsAsync(token, 12_000, null))
        {
            plain.EnsureSuccessStatusCode();
        }

        var stats = await _server.StatisticsAsync(token);
        Assert.Equal((1, 1), (stats["VUMOPlayedTimesAll"], stats["VUMOPlayedTimesSeason"]));
        // A score in a statistics upload sets no high score, even with a valid ticket; that takes
        // a verified replay.
        Assert.False(stats.ContainsKey("VUMOHighScore"));

        var other = await _server.PlayerAsync("Stranger");
        // Ownership is checked even for a ticket that has already been counted, so a stranger
        // learns not_your_game and nothing is added to either player.
        using var foreign = await _server.SendStatisticsAsync(other, 12_000, ticket.GameId);
        Assert.Equal((403, "not_your_game"), await TicketServer.RefusalAsync(foreign));
    }

    [Fact]
    public async Task WendixHighScore_sent_as_the_largest_value_is_not_ranked()
    {
        var token = await _server.PlayerAsync("Wendix");
        // The upload is accepted as a request, so the check lies in the rankings: neither the one
        // without a season nor the current one may list the value.
        using var sent = await _server.SendStatisticsAsync(token, int.MaxValue, null, shape: "wendix");

        sent.EnsureSuccessStatusCode();
        Assert.Empty(await _server.RankingAsync(token, "WendixHighScore"));
        Assert.Empty(await _server.RankingAsync(token, "WendixHighScore", "current"));
    }

    [Fact]
    public async Task A_game_verified_after_a_season_boundary_counts_in_the_season_of_its_ticket()
    {
        // One second before the month ends, so that the ticket falls in the old season and the 20
        // seconds of play carry the uploads into the new one.
        Clock.AdvanceTo(Clock.NextMonth() - TimeSpan.FromSeconds(1));
        var token = await _server.PlayerAsync("Boundary");
        // The season's number is read before the clock moves on, because the helper works it out
        // from the present time; read later, it would name the new season.
        var season = (await _server.RankingSeasonAsync(token)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ticket = await _server.TicketAsync(token);
        Clock.Advance(TimeSpan.FromSeconds(20));

        using (var stats = await _server.SendStatisticsAsync(token, 15_000, ticket.GameId))
        using (var replay = await _server.UploadAsync(token, ScriptedReplayVerifier.Replay(ticket.Seed, ticket.GameId, 15_000)))
        {
            stats.EnsureSuccessStatusCode();
            replay.EnsureSuccessStatusCode();
        }

        Assert.Equal(["Boundary 15000"], await _server.RankingAsync(token, season: season));
        // Statistics and replay name the same ticket, so together they make one game, booked to
        // the season in which the ticket was drawn.
        Assert.Equal(["Boundary 1"], await _server.RankingAsync(token, "VUMOPlayedTimesSeason", season));
        Assert.Empty(await _server.RankingAsync(token, season: "current"));
        Assert.Empty(await _server.RankingAsync(token, "VUMOPlayedTimesSeason"));
    }

    [Fact]
    public async Task The_daily_ranking_lists_each_players_first_attempt_of_the_day_and_stays_readable_after_it()
    {
        var alice = await _server.PlayerAsync("Alice");
        var bob = await _server.PlayerAsync("Bob");
        // Kept now, while the clock is still on this day, so that the ranking can be asked for by
        // its date after the day is over.
        var day = Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var aliceFirst = await _server.TicketAsync(alice, "daily");
        var bobFirst = await _server.TicketAsync(bob, "daily");
        Clock.Advance(TimeSpan.FromSeconds(30));
        await VerifiedAsync(alice, aliceFirst, 11_000);
        await VerifiedAsync(bob, bobFirst, 14_000);
        // A second daily ticket on the same day is practice. Its 25,000 would beat both first
        // attempts, so a ranking that took it in would show Alice on top.
        var alicePractice = await _server.TicketAsync(alice, "daily");
        Clock.Advance(TimeSpan.FromSeconds(30));
        await VerifiedAsync(alice, alicePractice, 25_000);

        Assert.False(alicePractice.Ranked);
        Assert.Equal(["Bob 14000", "Alice 11000"], await _server.RankingAsync(alice, season: "daily"));
        Assert.Equal(["Bob 14000", "Alice 11000"], await _server.RankingAsync(alice, season: "daily:" + day));
        // Daily scores stay out of the ranking without a season, but both of Alice's attempts
        // still count as games played.
        Assert.Empty(await _server.RankingAsync(alice));
        Assert.Equal(2, (await _server.StatisticsAsync(alice))["VUMOPlayedTimesAll"]);
        using (var around = await _server.SendAsync(HttpMethod.Get, _server.TitleUrl("/leaderboards/VUMOHighScore/around-me?max=10&season=daily"), null, alice))
        {
            var body = await around.Content.ReadFromJsonAsync<JsonObject>();
            // Positions count from zero: Bob is at 0 and Alice at 1.
            Assert.Equal(1, (int)body!["player"]!["position"]!);
        }

        await AssertServedAsync(alice, "?season=daily", ScriptedReplayVerifier.Replay(bobFirst.Seed, bobFirst.GameId, 14_000), "Bob", bobFirst.GameId);

        // The jump must end on a later day for the plain daily ranking to be empty, while the
        // dated one still lists the same rows and serves Bob's replay.
        Clock.Advance(TimeSpan.FromHours(20));
        Assert.Empty(await _server.RankingAsync(alice, season: "daily"));
        await AssertServedAsync(alice, "?season=daily:" + day, ScriptedReplayVerifier.Replay(bobFirst.Seed, bobFirst.GameId, 14_000), "Bob", bobFirst.GameId);
        Assert.Equal(["Bob 14000", "Alice 11000"], await _server.RankingAsync(alice, season: "daily:" + day));
        using var future = await _server.SendAsync(HttpMethod.Get, _server.TitleUrl("/leaderboards/VUMOHighScore?season=daily:2099-01-01"), null, alice);
        Assert.Equal((400, "invalid_season"), await TicketServer.RefusalAsync(future));

        // An erased account takes its tickets and kept attempts with it.
        using var erased = await _server.SendAsync(HttpMethod.Delete, _server.TitleUrl("/player"), "{\"password\":\"secret-pass\"}", bob);
        Assert.True(erased.IsSuccessStatusCode, $"{(int)erased.StatusCode} {await erased.Content.ReadAsStringAsync()}");
        Assert.Equal(["Alice 11000"], await _server.RankingAsync(alice, season: "daily:" + day));
    }

    /// <summary>
    /// Uploads a replay that must be accepted. The caller has to advance the clock by at least the
    /// score in milliseconds after drawing the ticket; comparing the pair puts the refusal code in
    /// the failure message.
    /// </summary>
    private async Task VerifiedAsync(string token, (string GameId, ulong Seed, bool Ranked) ticket, int score)
    {
        using var response = await _server.UploadAsync(token, ScriptedReplayVerifier.Replay(ticket.Seed, ticket.GameId, score));
        Assert.Equal((200, null), await TicketServer.RefusalAsync(response));
    }
}

public sealed class SqliteTicketRulesTests() : TicketRulesContract("sqlite");

public sealed class PostgresTicketRulesTests() : TicketRulesContract("postgres");
