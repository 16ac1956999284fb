/*
 * Uploads genuine and altered replays to a running server and checks the answer, the stored file
 * and the ranking. Most tests use _server, which requires verified scores; those that need another
 * setting start and dispose a ReplayServer of their own. Altered files come from Tampered, which
 * the Refusals table feeds to one theory. Where an upload must be refused, a snapshot taken before
 * it is compared with one taken after.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Game.Replays;
using Vumo.Testing;

namespace Vumo.Backend.Tests.Replays;

public sealed class ReplayUploadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each starts with its own server and
    /// players.
    /// </summary>
    private readonly ReplayServer _server = new("--Backend:RequireVerifiedScores=true");

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// Decoding, changing and encoding again keeps the file readable, so the refusal concerns its
    /// content and not its format.
    /// </summary>
    private static byte[] Tampered(Func<Replay, Replay> tamper) => ReplayFormat.Encode(tamper(ReplayFormat.Decode(ReplayServer.GameA.File)));

    // The last direction change that has a free frame before it, one frame earlier.
    private static Replay MoveLastChangeEarlier(Replay r)
    {
        var changes = r.DirectionChanges.ToArray();
        for (var i = changes.Length - 1; i >= 0; i--)
        {
            // The -1 before the first change lets it move from frame 1 to 0 but not below 0. With
            // changes at 10, 14 and 15, the last has no gap (15 - 14 = 1), so 14 becomes 13 and
            // the frames stay in strictly rising order.
            var previous = i > 0 ? changes[i - 1].Frame : -1;
            if (changes[i].Frame - previous > 1)
            {
                changes[i] = changes[i] with { Frame = changes[i].Frame - 1 };
                return r.With(directionChanges: changes);
            }
        }

        // Reached when there are no changes, or when they fill the frames from 0 without a gap.
        throw new InvalidOperationException("No direction change can move.");
    }

    private static void AssertFile(byte[] expected, (int Status, byte[] Body) answer)
    {
        Assert.Equal(200, answer.Status);
        Assert.Equal(expected, answer.Body);
    }

    /// <summary>
    /// Each row holds a label, a function that builds the body when the test runs, and the expected
    /// status and code. Readable files whose game does not replay as claimed give 422, unreadable
    /// or empty ones 400. The complement of the fingerprint differs from it in every bit, so it can
    /// never match by chance. The oversized body is 262,145 bytes, one more than 256 KiB.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int, string> Refusals => new()
    {
        { "the score raised by one", () => Tampered(r => r.WithScore(r.Score + 1)), 422, "replay_mismatch" },
        { "an input moved by a frame", () => Tampered(MoveLastChangeEarlier), 422, "replay_mismatch" },
        { "a step added", () => Tampered(r => r.With(stepCount: r.FrameCount + 1)), 422, "replay_mismatch" },
        { "padded to a million steps", () => Tampered(r => r.With(stepCount: 1_000_000)), 422, "replay_mismatch" },
        { "a truncated file", () => ReplayServer.GameA.File[..^10], 400, "invalid_replay" },
        { "another rules fingerprint", () => Tampered(r => r.With(rulesFingerprint: ~r.RulesFingerprint)), 409, "rules_changed" },
        { "an oversized body", () => new byte[(256 * 1024) + 1], 413, "payload_too_large" },
        { "an empty body", () => [], 400, "missing_body" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_replay_gets_its_answer_and_changes_nothing(string what, Func<byte[]> replay, int status, string code)
    {
        var token = await _server.PlayerAsync("Tamperer");
        // Taken after registration, which itself changes what the server stores.
        var before = _server.Snapshot();

        using var response = await _server.UploadAsync(token, replay());

        var error = await response.Content.ReadFromJsonAsync<JsonObject>();
        // Compared inside Assert.True so that a failure names the case and shows the server's
        // answer.
        Assert.True((status, code) == ((int)response.StatusCode, (string?)error!["error"]), $"{what}: {(int)response.StatusCode} {error}");
        Assert.Equal(before, _server.Snapshot());
    }

    [Fact]
    public async Task A_verified_replay_is_answered_with_its_score_and_kept_only_while_it_is_the_best()
    {
        // The higher score must go first, whichever recording has it, so that the second upload is
        // the one that must not replace the best.
        var (high, low) = ReplayServer.GameA.Score > ReplayServer.GameB.Score ? (ReplayServer.GameA, ReplayServer.GameB) : (ReplayServer.GameB, ReplayServer.GameA);
        var token = await _server.PlayerAsync("Steady");

        using var first = await _server.UploadAsync(token, high.File);
        using var second = await _server.UploadAsync(token, low.File);

        Assert.Equal(200, (int)first.StatusCode);
        var answer = await first.Content.ReadFromJsonAsync<JsonObject>();
        Assert.Equal((true, high.Score), ((bool)answer!["verified"]!, (int)answer["score"]!));
        // A lower score is still accepted; it just leaves the stored file and the ranking as they
        // were.
        Assert.Equal(200, (int)second.StatusCode);
        AssertFile(high.File, await _server.GetAsync(token, "/player/replays/best"));
        Assert.Equal([$"Steady {high.Score}"], await _server.RankingAsync(token));
    }

    [Fact]
    public void The_service_requires_verified_scores_unless_told_otherwise()
    {
        // With nothing configured the service turns the requirement on, while the bare options
        // object leaves it off.
        var empty = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build();
        Assert.True(Vumo.Backend.Server.Hosting.BackendServerSettings.Read(empty).RequireVerifiedScores);
        Assert.False(new BackendOptions().RequireVerifiedScores);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_ranking_ranks_verified_scores_only_when_they_are_required(bool required)
    {
        // The setting differs per case, so this server is separate from _server and has to be
        // disposed here, even when an assertion fails.
        var server = new ReplayServer($"--Backend:RequireVerifiedScores={required}");
        await server.InitializeAsync();
        try
        {
            await RankedOnlyWhenRequired(server, required);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static async Task RankedOnlyWhenRequired(ReplayServer server, bool required)
    {
        var cheater = await server.PlayerAsync("Cheater");
        var honest = await server.PlayerAsync("Honest");
        var game = ReplayServer.GameA;

        // No score can exceed int.MaxValue, so this player leads wherever unverified statistics
        // are ranked.
        await server.SendStatisticsAsync(cheater, int.MaxValue);
        await server.SendStatisticsAsync(honest, game.Score);
        using var upload = await server.UploadAsync(honest, game.File);
        upload.EnsureSuccessStatusCode();

        var ranking = await server.RankingAsync(honest);
        if (required)
        {
            Assert.Equal([$"Honest {game.Score}"], ranking);
            // The number ending the path is the zero-based place in the ranking. Here the honest
            // player holds place 0; in the other branch he holds place 1, and place 0 answers 404
            // because no replay backs that score.
            AssertFile(game.File, await server.GetAsync(honest, "/leaderboards/VUMOHighScore/replays/0"));
        }
        else
        {
            Assert.Equal([$"Cheater {int.MaxValue}", $"Honest {game.Score}"], ranking);
            Assert.Equal(404, (await server.GetAsync(honest, "/leaderboards/VUMOHighScore/replays/0")).Status);
            AssertFile(game.File, await server.GetAsync(honest, "/leaderboards/VUMOHighScore/replays/1"));
        }

        // The games are counted either way, and the sibling title's best is stored as sent.
        using var wendix = await server.SendAsync(
            HttpMethod.Post,
            server.TitleUrl("/functions/UpdatePlayerStats"),
            "{\"parameter\":{\"wendixhighscore\":5000,\"wendixplayedtimesall\":1,\"wendixplayedtimesseason\":1},\"recordEvent\":false}",
            cheater);
        wendix.EnsureSuccessStatusCode();
        using var stats = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, cheater);
        var statistics = await stats.Content.ReadAsStringAsync();
        // The comparison is on raw text, so it depends on the order of the JSON fields and on
        // there being no spaces between them.
        Assert.Contains("\"VUMOPlayedTimesAll\",\"value\":1", statistics, StringComparison.Ordinal);
        Assert.Contains("\"WendixHighScore\",\"value\":5000", statistics, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_replay_over_the_services_frame_limit_is_refused_as_too_long()
    {
        // One frame below the recording's length, so an otherwise valid file exceeds the limit by
        // exactly one.
        var server = new ReplayServer($"--Backend:Replays:MaxFrames={ReplayServer.GameA.Frames - 1}");
        await server.InitializeAsync();
        try
        {
            var token = await server.PlayerAsync("Marathon");
            var before = server.Snapshot();

            using var response = await server.UploadAsync(token, ReplayServer.GameA.File);

            var error = await response.Content.ReadFromJsonAsync<JsonObject>();
            // The status is the same as for a mismatch; only the code tells the two apart.
            Assert.Equal((422, "replay_too_long"), ((int)response.StatusCode, (string?)error!["error"]));
            Assert.Equal(before, server.Snapshot());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
