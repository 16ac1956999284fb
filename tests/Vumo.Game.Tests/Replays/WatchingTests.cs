using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Timing;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Ranking;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Scenes;
using Vumo.Game.Tests.Fakes;
using Vumo.Platform.Backend.Embedded;
using Vumo.Testing;

namespace Vumo.Game.Tests.Replays;

/// <summary>
/// A logged-in player's game against the real embedded backend: the game uploads its replay after
/// its statistics, the service verifies and ranks it, and the ranking's WATCH plays it back in
/// the real play scene, at the display's own pace, to the same end.
/// </summary>
public sealed class WatchingTests : IDisposable
{
    private const string Lobby = "Lobby";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vumo-watch-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _game;
    private readonly EmbeddedBackendClient _client;
    private readonly InMemoryPreferenceStore _prefs = new();

    public WatchingTests()
    {
        Directory.CreateDirectory(_folder);
        var services = new ServiceRegistry();
        _game = new HeadlessHost(VumoScenes.Create().Add(Lobby, _ => { }), new SeededRandomNumbers(3), services);
        _client = new EmbeddedBackendClient(Path.Combine(_folder, EmbeddedBackendClient.DatabaseFileName), _game.Host.MainThread) { TitleId = BackendTitle.Configured };
        _prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        _prefs.SetString(PreferenceKeys.MasterEmail, "watcher@example.org");
        services.Add<IPreferenceStore>(_prefs)
            .Add<ICredentialStorage>(new InMemoryCredentialStorage())
            .Add<IBackendClient>(_client)
            .Add<IReplayClient>(_client);
        _game.Start(Lobby);
        BackendWaits.Pump<RegisterUserResult>(_game.Host.MainThread, (ok, fail) => _client.RegisterUser(new RegisterUserRequest { Username = "watcher", Email = "watcher@example.org", Password = "secret-pass" }, ok, fail));
    }

    public void Dispose()
    {
        _client.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }

    private ReplayTape Tape => _game.Find(GameScene.TapeObjectName).Require<ReplayTape>();

    [Fact]
    public void The_top_game_played_back_ends_with_its_score_in_its_frame_and_sends_nothing()
    {
        // A live game at about 144 frames a second, steered by the keys.
        _game.Host.Scenes.LoadScene(SceneNames.Game);
        _game.Step();
        var player = new DodgingPlayer(_game.Host);
        var grid = new FrameTimeGrid();
        var jitter = new Random(2);
        while (Tape.RecordedFile is null)
        {
            player.Think();
            _game.Host.RunDisplayFrame(grid.Next((1f / 144f) + (float)((jitter.NextDouble() - 0.5) * 0.002)));
        }

        var (score, finished) = (Tape.FinalScore, Tape.FinishedFrame);
        _game.Host.Input.SetKey(Engine.Input.Key.Left, false);
        _game.Host.Input.SetKey(Engine.Input.Key.Right, false);
        BackendWaits.StepUntil(_game, () => _game.LogSink.Messages.Any(m => m.StartsWith("Replay verified", StringComparison.Ordinal)));
        Assert.Contains($"Replay verified: {score}", _game.LogSink.Messages);
        var counted = Statistics();

        // The ranking's WATCH, then the display's own 60 frames a second. The watcher's own best
        // is lower than the game watched, as it is for anyone but the top player.
        _prefs.DeleteKey(PreferenceKeys.PlayerHighScore);
        _game.Host.Scenes.LoadScene(SceneNames.Leaderboard);
        _game.Step(2);
        _game.Find(nameof(LeaderboardReplays)).Require<LeaderboardReplays>().WatchTop();
        BackendWaits.StepUntil(_game, () => _game.Scene.Name == SceneNames.Game);
        Assert.True(Tape.IsPlayback);
        Assert.True(_game.Find("txtReplay").ActiveInHierarchy);
        Assert.False(_game.Find("btnDcha").ActiveInHierarchy);
        Assert.False(_game.Find("btnPausa").ActiveInHierarchy);

        // Escape pauses the played-back game with the pause panel's first button in focus, not the
        // way back to the ranking that stays on screen; Escape again goes on.
        Tap(Engine.Input.Key.Escape);
        Assert.True(_game.Host.Paused);
        Assert.Same(_game.Find("btnResume").Require<Button>(), _game.Host.FocusedWidget);
        Tap(Engine.Input.Key.Escape);
        Assert.False(_game.Host.Paused);
        var steps = 0;
        while (Tape.FinishedFrame < 0)
        {
            _game.Step(1, 1f / 60f);
            Assert.True(++steps < 100_000, "the played-back game did not end");
        }

        Assert.Equal((score, finished), (Tape.FinalScore, Tape.FinishedFrame));
        Assert.Equal(score.ToString("0000", System.Globalization.CultureInfo.InvariantCulture), _game.Find("txtScoreGameOver").Require<TextLabel>().Text);
        Assert.True(_game.Find("txtLevelReached").ActiveSelf);
        Assert.False(_game.Find("txtNewBest").ActiveSelf, "a watched game is not the watcher's new best");
        Assert.False(_game.Find("txtBest").ActiveSelf);
        _game.Step(120);
        Assert.Equal(counted, Statistics());
        Assert.Empty(_game.LogSink.At(LogLevel.Error));

        // A watched game's panel offers the ranking it was chosen from first, and the menu, but no
        // live game; Escape on it leads back to the ranking too.
        Assert.False(_game.Find("btnRestart").ActiveInHierarchy, "PLAY AGAIN would start a live game");
        Assert.Same(_game.Find("btnLeaderboard").Require<Button>(), _game.Host.FocusedWidget);
        Assert.True(_game.Find("btnMenu").ActiveInHierarchy);
        Tap(Engine.Input.Key.Escape);
        _game.Step();
        Assert.Equal(SceneNames.Leaderboard, _game.Scene.Name);

        // Watched with no account saved on the device, the panel offers the way back all the same.
        _prefs.DeleteKey(PreferenceKeys.MasterEmail);
        _game.Step(2);
        _game.Find(nameof(LeaderboardReplays)).Require<LeaderboardReplays>().WatchTop();
        BackendWaits.StepUntil(_game, () => _game.Scene.Name == SceneNames.Game);
        while (Tape.FinishedFrame < 0)
        {
            _game.Display(1, 1f / 20f);
        }

        _game.Step(30);
        Assert.True(_game.Find("btnLeaderboard").ActiveInHierarchy);
        Tap(Engine.Input.Key.Enter);
        _game.Step();
        Assert.Equal(SceneNames.Leaderboard, _game.Scene.Name);
    }

    [Fact]
    public void Without_a_verified_game_the_ranking_says_there_is_nothing_to_watch()
    {
        _game.Host.Scenes.LoadScene(SceneNames.Leaderboard);
        _game.Step(2);
        var replays = _game.Find(nameof(LeaderboardReplays)).Require<LeaderboardReplays>();

        replays.WatchMine();
        BackendWaits.StepUntil(_game, () => replays.txtWatchInfo.Text.Length > 0);

        Assert.Equal("No replay to watch yet.", replays.txtWatchInfo.Text);
        Assert.Equal(SceneNames.Leaderboard, _game.Scene.Name);
    }

    private void Tap(Engine.Input.Key key)
    {
        _game.Host.Input.SetKey(key, true);
        _game.Step(1, 1f / 60f);
        _game.Host.Input.SetKey(key, false);
        _game.Step(1, 1f / 60f);
    }

    private string Statistics()
    {
        var result = BackendWaits.Pump<GetPlayerStatisticsResult>(_game.Host.MainThread, (ok, fail) => _client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        return string.Join(",", result.Statistics.Select(s => $"{s.StatisticName}={s.Value}"));
    }
}
