/*
 * Checks the limit on replays under verification by holding two of them in a gated verifier. While
 * the gate is closed, further uploads from the same player and the same address must be refused;
 * an upload from another address must wait its turn and pass once the gate opens. Tickets are
 * drawn and the clock is moved before the gate closes, so only the limit can cause a refusal.
 */
using System.Diagnostics;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// One sender cannot take verification from everyone: a player, or an address, with two replays
/// under verification is refused a third at once with 429 and Retry-After, while a player on
/// another address is verified.
/// </summary>
public sealed class VerificationLimitTests : IAsyncLifetime
{
    private readonly GatedReplayVerifier _gate = new(new ScriptedReplayVerifier());
    private readonly TicketServer _server;

    /// <summary>
    /// The server is built here because a field initializer cannot refer to another instance field,
    /// and it needs _gate.
    /// </summary>
    public VerificationLimitTests() => _server = new TicketServer("sqlite", _gate);

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync()
    {
        // If an assertion fails while the gate is closed, replays are still held; opening it first
        // lets them finish so the server can stop.
        _gate.Open();
        return _server.DisposeAsync();
    }

    [Fact]
    public async Task A_flooding_player_and_his_address_are_refused_at_once_while_another_players_replay_is_verified()
    {
        var flooder = await _server.PlayerAsync("Flood");
        var neighbour = await _server.PlayerAsync("Neighbour");
        var honest = await _server.PlayerAsync("Honest");
        var tickets = new List<(string GameId, ulong Seed, bool Ranked)>();
        for (var i = 0; i < 3; i++)
        {
            tickets.Add(await _server.TicketAsync(flooder));
        }

        var neighbourTicket = await _server.TicketAsync(neighbour);
        var honestTicket = await _server.TicketAsync(honest);
        _server.Clock.Advance(TimeSpan.FromSeconds(30));

        _gate.Close();
        // ToList starts both uploads now; the lazy query would send nothing until it was
        // enumerated. They are not awaited, as they cannot finish while the gate is closed.
        var held = tickets.Take(2).Select(t => _server.UploadAsync(flooder, ScriptedReplayVerifier.Replay(t.Seed, t.GameId, 10_000))).ToList();
        // Waits once for each upload, so both places are taken before the third is sent.
        Assert.True(await _gate.HoldsOneAsync());
        Assert.True(await _gate.HoldsOneAsync());

        var clock = Stopwatch.StartNew();
        using var third = await _server.UploadAsync(flooder, ScriptedReplayVerifier.Replay(tickets[2].Seed, tickets[2].GameId, 10_000));
        // The neighbour has nothing under verification, so only the shared address can cause this
        // refusal.
        using var sameAddress = await _server.UploadAsync(neighbour, ScriptedReplayVerifier.Replay(neighbourTicket.Seed, neighbourTicket.GameId, 10_000));
        var refusedIn = clock.Elapsed;

        Assert.Equal((429, "verification_busy"), await TicketServer.RefusalAsync(third));
        Assert.Equal((429, "verification_busy"), await TicketServer.RefusalAsync(sameAddress));
        Assert.NotNull(third.Headers.RetryAfter);
        // A refusal that waited for a verification would hang on the closed gate, so a short time
        // proves it came at once.
        Assert.True(refusedIn < TimeSpan.FromSeconds(2), $"the refusals took {refusedIn}");

        using var elsewhere = BackendServerFixture.ClientFrom("127.0.3.1");
        // Started but not awaited: the held replays occupy both workers, so awaiting it before the
        // gate opens would never end.
        var honestUpload = _server.UploadAsync(honest, ScriptedReplayVerifier.Replay(honestTicket.Seed, honestTicket.GameId, 12_000), elsewhere);
        _gate.Open();
        using var verified = await honestUpload;
        Assert.Equal((200, null), await TicketServer.RefusalAsync(verified));
        foreach (var upload in held)
        {
            using var done = await upload;
            Assert.Equal((200, null), await TicketServer.RefusalAsync(done));
        }

        // The places are given back: the flooder's third game is taken now.
        using var later = await _server.UploadAsync(flooder, ScriptedReplayVerifier.Replay(tickets[2].Seed, tickets[2].GameId, 10_000));
        // The same ticket is accepted now, so the earlier 429 did not use it up.
        Assert.Equal((200, null), await TicketServer.RefusalAsync(later));
    }
}
