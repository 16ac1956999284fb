using Vumo.Desktop.Tests.Fixture;
using Vumo.Game;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;

namespace Vumo.Desktop.Tests;

/// <summary>
/// WATCH against a hosted service that answers slowly: the replay comes after the player has
/// gone back to the menu, and it leaves him there; waited for, the same answer plays the game.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class LateReplayTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_that_arrives_after_the_player_left_the_ranking_leaves_him_where_he_went(bool leaves)
    {
        using var service = new SlowReplayService();
        // An account saved on the device: the menu shows the way to the ranking (its own login
        // fails against the stand-in, as with a service that is down, and nothing else needs it).
        var account = new Dictionary<string, string> { ["Language"] = LanguageCodes.English, ["MasterEmail"] = "late@example.org", ["ContactUser"] = "late" };
        using var game = DesktopGame.StartLater(new Dictionary<string, string> { ["VUMO_FIRST_SCENE"] = SceneNames.MenuInicio, ["VUMO_BACKEND_URL"] = service.Url }, account);
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Generous), game.StandardError);
        // The menu settles once its login has failed against the stand-in: pressed before, the
        // buttons would still move under the pointer.
        Assert.True(game.WaitForLog("the account stays on screen, offline", Short), game.ReadLog());
        game.Click(HeadlessScenes.OfflineMenuRect("btnRanking", account));
        Assert.True(game.WaitForScene(SceneNames.Leaderboard, Short), game.ReadLog());

        game.Click(HeadlessScenes.WidgetRect(SceneNames.Leaderboard, "btnWatchTop"));
        Assert.True(service.Asked.Wait(Short), game.ReadLog());
        if (leaves)
        {
            game.Click(HeadlessScenes.WidgetRect(SceneNames.Leaderboard, "btnBackToMenu"));
            Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short, count: 2), game.ReadLog()); // back before the answer comes
        }

        service.Answer.Set();
        Assert.True(service.Answered.Wait(Short), game.ReadLog());
        if (leaves)
        {
            // Give the answer every chance to act: several frames, and a second more.
            Thread.Sleep(1500);
            var scenes = HeadlessScenes.ScenesLoaded(game.ReadLog());
            Assert.Equal([SceneNames.MenuInicio, SceneNames.Leaderboard, SceneNames.MenuInicio], scenes);
        }
        else
        {
            Assert.True(game.WaitForScene(SceneNames.Game, Short), game.ReadLog());
        }
    }

    /// <summary>The top replay held until the test lets it go; everything else refused at once.</summary>
    private sealed class SlowReplayService : IDisposable
    {
        private readonly byte[] _replay = ReplayFormat.Encode(new Replay(PlayRules.Fingerprint, BackendTitle.Configured, 11, 0, [.. Enumerable.Repeat(1f / 60f, 30)], []));
        private readonly StandInService _service;

        public SlowReplayService() => _service = new StandInService(request =>
        {
            if (request.Url?.AbsolutePath.Contains("/replays/0", StringComparison.Ordinal) != true)
            {
                return null;
            }

            Asked.Set();
            Answer.Wait(TimeSpan.FromSeconds(30));
            Answered.Set();
            return new StandInService.Answer(200, "application/octet-stream", _replay);
        });

        public string Url => _service.Url;

        public ManualResetEventSlim Asked { get; } = new();

        public ManualResetEventSlim Answer { get; } = new();

        public ManualResetEventSlim Answered { get; } = new();

        public void Dispose()
        {
            Answer.Set();
            _service.Dispose();
        }
    }
}
