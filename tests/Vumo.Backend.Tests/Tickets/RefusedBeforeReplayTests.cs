using Vumo.Backend.Tests.Support;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;
using Vumo.Testing;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// A replay whose own header shows it cannot rank (an older format, a game id not the sender's, a
/// ticket's seed not its own) is refused without a worker's time: answered while every worker is
/// held, and no re-play is started for it.
/// </summary>
public sealed class RefusedBeforeReplayTests : IAsyncLifetime
{
    private readonly GatedReplayVerifier _gate = new(new Vumo.Verification.GameReplayVerifier());
    private readonly TicketServer _server;

    public RefusedBeforeReplayTests() => _server = new TicketServer("sqlite", _gate);

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync()
    {
        _gate.Open();
        return _server.DisposeAsync();
    }

    [Fact]
    public async Task Replays_that_cannot_rank_are_refused_while_every_worker_is_held()
    {
        var cheat = await _server.PlayerAsync("Cheat");
        var victim = await _server.PlayerAsync("Victim");
        var (victimGame, victimSeed, _) = await _server.TicketAsync(victim);
        var (ownGame, ownSeed, _) = await _server.TicketAsync(cheat);
        var now = _server.Clock.GetUtcNow();
        var stolen = PlayedGame.Play(ticket: new GameTicket(victimGame, victimSeed, now, now.AddHours(6)));
        var chosen = PlayedGame.Play(ticket: new GameTicket(ownGame, ownSeed + 1, now, now.AddHours(6)));
        var steps = ReplayFormat.Decode(chosen.File);
        var older = ReplayFormat.Encode(new Replay(steps.RulesFingerprint, steps.TitleId, steps.Seed, steps.Score, [.. steps.FrameSeconds], [.. steps.DirectionChanges]));
        _server.Clock.Advance(TimeSpan.FromMinutes(2));

        _gate.Close();
        (byte[] Replay, int Status, string Code)[] cases =
        [
            (older, 409, "replay_outdated"),
            (stolen.File, 403, "not_your_game"),
            (chosen.File, 422, "wrong_seed"),
        ];
        foreach (var (replay, status, code) in cases)
        {
            using var answer = await _server.UploadAsync(cheat, replay).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal((status, code), await TicketServer.RefusalAsync(answer));
        }

        Assert.Equal((0, 0), (_server.Verification!.Busy, _server.Verification.Waiting));
    }
}
