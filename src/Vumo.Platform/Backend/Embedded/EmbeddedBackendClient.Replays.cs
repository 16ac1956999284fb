using Vumo.Backend;
using Vumo.Backend.Replays;
using Vumo.Game.Services.Backend;
using Vumo.Verification;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>
/// The embedded backend verifies and stores replays as the service does (so the ranking screen can
/// play the best games back offline), on one verification thread of its own. Its ranking is the
/// player's own, so it does not require verified scores.
/// </summary>
public sealed partial class EmbeddedBackendClient
{
    private ReplayVerification? _verification;

    // Made with the service, on the worker thread.
    private ReplayVerification Verification
        => _verification ??= new ReplayVerification(new GameReplayVerifier(), new ReplayOptions { Workers = 1, QueueLength = 4 });

    internal override Task<UploadReplayResult> UploadReplayAsync(CallContext call, byte[] replay, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            var verified = await backend.SubmitReplayAsync(await Authenticate(backend, call, cancellationToken), replay, cancellationToken);
            return new UploadReplayResult(true, verified.Score);
        });

    internal override Task<ReplayFileResult> GetLeaderboardReplayAsync(CallContext call, string statisticName, int position, string? season, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            var stored = await backend.GetLeaderboardReplayWithOwnerAsync(await Authenticate(backend, call, cancellationToken), statisticName, position, season, cancellationToken);
            return new ReplayFileResult(stored.Body, stored.Owner, stored.GameId);
        });

    internal override Task<byte[]> GetPlayerBestReplayAsync(CallContext call, CancellationToken cancellationToken)
        => Run(async backend => await backend.GetPlayerBestReplayAsync(await Authenticate(backend, call, cancellationToken), cancellationToken));
}
