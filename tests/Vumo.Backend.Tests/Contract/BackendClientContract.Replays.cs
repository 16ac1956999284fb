/*
 * Follows one recorded game through the replay calls of whichever client a derived class supplies:
 * sent, verified, and fetched back as the player's best and by its place in the ranking. Then it
 * tries the two failures, a changed score and a player without a replay.
 */
using Vumo.Backend.Tests.Replays;
using Vumo.Backend.Tests.Support;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;

namespace Vumo.Backend.Tests.Contract;

/// <summary>The replay calls through each client: sent, verified, fetched back; refused with the service's codes.</summary>
public abstract partial class BackendClientContract
{
    [Fact]
    public void A_replay_sent_through_the_client_is_verified_fetched_back_by_place_and_a_tampered_one_is_refused()
    {
        var (client, _, name) = RegisterNew();
        var replays = Assert.IsAssignableFrom<IReplayClient>(client);
        // The fetched replay names its owner by display name, so one is set before the game is
        // sent.
        SetDisplayName(client, "R" + name).Ok.ToString();
        var game = ReplayServer.GameA;

        var verified = CallbackPump.Call<UploadReplayResult>(Queue, (ok, fail) => replays.UploadReplay(new UploadReplayRequest { Replay = game.File }, ok, fail)).Ok;
        Assert.Equal(new UploadReplayResult(true, game.Score), verified);
        Assert.Equal(game.File, CallbackPump.Call<ReplayFileResult>(Queue, replays.GetPlayerBestReplay).Ok.Replay);
        // The place is asked for and not assumed to be 1, since other accounts may be ranked on
        // the same server.
        var place = AroundMe(client, "VUMOHighScore", 1).Ok.Player!.Position;
        var ranked = CallbackPump.Call<ReplayFileResult>(Queue, (ok, fail) => replays.GetLeaderboardReplay(new GetLeaderboardReplayRequest { StatisticName = "VUMOHighScore", Position = place }, ok, fail)).Ok;
        Assert.Equal(game.File, ranked.Replay);
        Assert.Equal(("R" + name, null), (ranked.Owner, ranked.GameId));

        // Only the score is raised by one and the file is encoded anew, so it can still be
        // decoded. The refusal then comes from re-playing the game and not from a broken format.
        var tampered = ReplayFormat.Encode(ReplayFormat.Decode(game.File).WithScore(game.Score + 1));
        var refused = CallbackPump.Call<UploadReplayResult>(Queue, (ok, fail) => replays.UploadReplay(new UploadReplayRequest { Replay = tampered }, ok, fail)).Failed;
        Assert.Equal((422, "replay_mismatch"), (refused.HttpStatus, refused.ErrorCode));
        Assert.StartsWith("UploadReplay failed: The re-played game did not end as the replay claims", refused.GenerateErrorReport(), StringComparison.Ordinal);

        // A new account has sent no game, so asking for its best replay gives 404 and not an empty
        // file.
        var (newcomer, _, _) = RegisterNew();
        var none = CallbackPump.Call<ReplayFileResult>(Queue, ((IReplayClient)newcomer).GetPlayerBestReplay).Failed;
        Assert.Equal((404, "not_found"), (none.HttpStatus, none.ErrorCode));
    }
}
