using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;
using Vumo.Testing;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// The ranking nobody can take without playing, as a cheater would try it against the HTTP server
/// with its defaults, with real games played on the service's tickets and re-played by the real
/// verifier, on each engine: each attempt is refused with its own code and nothing is ranked.
/// </summary>
public abstract class TicketGoalContract(string provider) : IAsyncLifetime
{
    private readonly TicketServer _server = new(provider);

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    // A game the dodging bot plays on the ticket's seed and game id; the server's clock then moves
    // on by the game's length, as the wall clock would.
    private async Task<PlayedGame> PlayOnAsync(string token, string mode = "normal", Func<GameTicket, GameTicket>? change = null)
    {
        var (gameId, seed, ranked) = await _server.TicketAsync(token, mode);
        var now = _server.Clock.GetUtcNow();
        var ticket = new GameTicket(gameId, seed, now, now.AddHours(6), ranked);
        var game = PlayedGame.Play(ticket: change is null ? ticket : change(ticket));
        _server.Clock.Advance(TimeSpan.FromMilliseconds(game.Score + 500));
        return game;
    }

    private async Task<(int Status, string? Code)> UploadAsync(string token, byte[] replay)
    {
        using var response = await _server.UploadAsync(token, replay);
        return await TicketServer.RefusalAsync(response);
    }

    [Fact]
    public async Task A_game_played_on_its_ticket_ranks_and_every_way_of_ranking_without_playing_is_refused_by_its_own_code()
    {
        var owner = await _server.PlayerAsync("Owner");
        var game = await PlayOnAsync(owner);
        Assert.Equal((200, null), await UploadAsync(owner, game.File));
        var ranking = await _server.RankingAsync(owner);
        Assert.Equal([$"Owner {game.Score}"], ranking);

        var cheat = await _server.PlayerAsync("Cheat");

        // The top replay, served for watching, sent as one's own.
        using (var served = await _server.SendAsync(HttpMethod.Get, _server.TitleUrl("/leaderboards/VUMOHighScore/replays/0"), null, cheat))
        {
            Assert.Equal((403, "copied_replay"), await UploadAsync(cheat, await served.Content.ReadAsByteArrayAsync()));
        }

        // The same game sent again by its own player.
        Assert.Equal((409, "game_already_counted"), await UploadAsync(owner, game.File));

        // A game on a seed of the cheat's choosing, under his own ticket.
        var chosen = await PlayOnAsync(cheat, change: t => t with { Seed = 42 });
        Assert.Equal((422, "wrong_seed"), await UploadAsync(cheat, chosen.File));

        // A game of the older format, which names no ticket.
        var steps = ReplayFormat.Decode(chosen.File);
        var older = new Replay(steps.RulesFingerprint, steps.TitleId, steps.Seed, steps.Score, [.. steps.FrameSeconds], [.. steps.DirectionChanges]);
        Assert.Equal((409, "replay_outdated"), await UploadAsync(cheat, ReplayFormat.Encode(older)));

        // A ticket of another player, not yet played by him.
        var victim = await _server.PlayerAsync("Victim");
        var (victimGame, victimSeed, _) = await _server.TicketAsync(victim);
        var stolen = PlayedGame.Play(ticket: new GameTicket(victimGame, victimSeed, _server.Clock.GetUtcNow(), _server.Clock.GetUtcNow().AddHours(6)));
        _server.Clock.Advance(TimeSpan.FromMilliseconds(stolen.Score + 500));
        Assert.Equal((403, "not_your_game"), await UploadAsync(cheat, stolen.File));

        Assert.Equal(ranking, await _server.RankingAsync(owner));
        Assert.Equal(ranking, await _server.RankingAsync(owner, season: "current"));
        Assert.False((await _server.StatisticsAsync(cheat)).ContainsKey("VUMOHighScore"));
    }

    [Fact]
    public async Task Todays_verified_daily_games_are_listed_in_the_daily_ranking()
    {
        var alice = await _server.PlayerAsync("Alice");
        var bob = await _server.PlayerAsync("Bob");
        var aliceGame = await PlayOnAsync(alice, "daily");
        var bobGame = await PlayOnAsync(bob, "daily");

        Assert.Equal((200, null), await UploadAsync(alice, aliceGame.File));
        Assert.Equal((200, null), await UploadAsync(bob, bobGame.File));

        var expected = new[] { ("Alice", aliceGame.Score), ("Bob", bobGame.Score) }
            .OrderByDescending(p => p.Score).Select(p => $"{p.Item1} {p.Score}").ToArray();
        Assert.Equal(expected, await _server.RankingAsync(alice, season: "daily"));
        Assert.Empty(await _server.RankingAsync(alice));
    }
}

public sealed class SqliteTicketGoalTests() : TicketGoalContract("sqlite");

public sealed class PostgresTicketGoalTests() : TicketGoalContract("postgres");
