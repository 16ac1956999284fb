/*
 * Checks that answers from the backend or the replay client change nothing on screen once the
 * player has moved to another scene. The tests follow one path: open a scene on fakes that hold
 * their calls open, let it ask, load another scene, step so the change takes effect, then answer
 * by hand and step again. They then check the active scene, and depending on the case also the
 * log, the queued replay, the saved account or the number of calls. One test answers in time, to
 * show that the same replay does move a player who stayed.
 */
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Ranking;
using Vumo.Game.Online.Registration;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Online;

/// <summary>
/// An answer that arrives after the player has left the screen that asked acts on nothing he can
/// see: it never takes him away from where he went. One case per kind of answer that moves.
/// </summary>
public sealed class LateAnswerTests
{
    /// <summary>
    /// Crosses the two watch buttons with three destinations and both outcomes, which gives 2 x 3 x
    /// 2 = 12 cases. SceneNames.Game is among the destinations because a late replay could
    /// otherwise be picked up by a play scene that is already open.
    /// </summary>
    public static TheoryData<string, string, bool> WatchCases()
    {
        var cases = new TheoryData<string, string, bool>();
        foreach (var watch in new[] { "top", "mine" })
        {
            foreach (var went in new[] { SceneNames.MenuInicio, SceneNames.Register, SceneNames.Game })
            {
                cases.Add(watch, went, true);
                cases.Add(watch, went, false);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(WatchCases))]
    public void A_replay_that_arrives_after_the_player_left_the_ranking_leaves_him_where_he_went(string watch, string went, bool succeeds)
    {
        var (game, replays) = OnTheRanking();
        var screen = game.Get<LeaderboardReplays>(nameof(LeaderboardReplays));
        if (watch == "top")
        {
            screen.WatchTop();
        }
        else
        {
            screen.WatchMine();
        }

        game.Headless.Host.Scenes.LoadScene(went);
        game.Step(2);
        // The call is taken only after the scene change, so it is still unanswered here; Single
        // also shows that the new scene asked for no replay of its own.
        var call = Assert.Single(replays.Calls);
        if (succeeds)
        {
            call.Succeed(new ReplayFileResult(PlayableReplay()));
        }
        else
        {
            call.Fail();
        }

        game.Step(3);

        Assert.Equal(went, game.Headless.Host.Scenes.ActiveSceneName);
        Assert.Null(Theater(game).Take()); // nothing is left queued for the next play scene
        Assert.DoesNotContain(game.Headless.LogSink.Messages, m => m.Contains("[ERROR]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counterpart of the late cases: without it they would also pass if PlayableReplay were a
    /// recording that could never open the play scene.
    /// </summary>
    [Fact]
    public void The_same_replay_in_time_opens_the_play_scene_to_watch_it()
    {
        var (game, replays) = OnTheRanking();
        game.Get<LeaderboardReplays>(nameof(LeaderboardReplays)).WatchTop();
        replays.Calls[0].Succeed(new ReplayFileResult(PlayableReplay()));
        game.Step(3);

        Assert.Equal(SceneNames.Game, game.Headless.Host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(SceneNames.MenuInicio)]
    [InlineData(SceneNames.Game)]
    public void A_sign_in_answered_after_the_player_left_the_form_keeps_the_account_and_moves_no_one(string went)
    {
        var game = new TestGame().Start(SceneNames.Register);
        game.Step(2);
        var register = game.Get<Register>(nameof(Register));
        register.userMasterEmail = "late@example.org";
        register.userMasterPass = "secret-pass";
        register.OnClickLogin();
        game.Headless.Host.Scenes.LoadScene(went);
        game.Step(2);

        game.Backend.CallsTo(nameof(IBackendClient.LoginWithEmail))[0].Succeed(new LoginResult("p1"));
        game.Step(3);

        Assert.Equal(went, game.Headless.Host.Scenes.ActiveSceneName);
        // The address was only typed into the form and nothing else in this test writes it to the
        // preferences, so finding it there shows that the late success was still processed.
        Assert.Equal("late@example.org", game.Prefs.GetString(PreferenceKeys.MasterEmail));
    }

    /// <summary>Every backend answer a screen waits for, answered after the player left it, one way or the other.</summary>
    [Theory]
    [InlineData(SceneNames.MenuInicio, SceneNames.Game, true)]      // the automatic login, its statistics
    [InlineData(SceneNames.MenuInicio, SceneNames.Register, false)]
    [InlineData(SceneNames.Leaderboard, SceneNames.MenuInicio, true)] // the ten best and the own place
    [InlineData(SceneNames.Leaderboard, SceneNames.Game, false)]
    [InlineData(SceneNames.Game, SceneNames.MenuInicio, true)]        // the statistics read at the start of a game
    public void A_backend_answer_after_the_player_left_acts_on_nothing_he_sees(string asked, string went, bool succeeds)
    {
        var game = new TestGame();
        game.Prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        game.Prefs.SetString(PreferenceKeys.MasterEmail, "late@example.org");
        game.Prefs.SetString(PreferenceKeys.ContactUser, "late");
        // The menu has to start logged out, or it would skip the automatic login this case waits
        // for; the other scenes need a logged-in client to ask for their data.
        game.Backend.LoggedIn = asked != SceneNames.MenuInicio;
        game.Start(asked);
        game.Step(3);
        // ToList fixes the set before the scene changes, so requests made by the next scene are
        // not answered along with the late ones.
        var waiting = game.Backend.Calls.Where(c => !c.Answered).ToList();
        Assert.NotEmpty(waiting);

        game.Headless.Host.Scenes.LoadScene(went);
        game.Step(2);
        // Counted after the new scene has had two steps, so its own opening requests are included
        // and only calls caused by the late answers could raise the number.
        var before = game.Backend.Calls.Count;
        foreach (var call in waiting)
        {
            // An operation that Success does not know gives null and is failed, even in a case
            // that asks for success.
            if (succeeds && Success(call.Operation) is { } result)
            {
                call.Succeed(result);
            }
            else
            {
                call.Fail();
            }
        }

        game.Step(3);

        Assert.Equal(went, game.Headless.Host.Scenes.ActiveSceneName);
        // The active name alone would not reveal a reload of the same scene; a second "Scene
        // loaded" line for it would.
        Assert.Equal(1, game.Headless.LogSink.Messages.Count(m => m.Contains("Scene loaded: " + went, StringComparison.Ordinal)));
        Assert.Equal(before, game.Backend.Calls.Count); // and no late answer sends anything on
    }

    /// <summary>
    /// Builds the smallest plausible result for each operation by name, since the waiting calls are
    /// of mixed kinds and each needs its own result type.
    /// </summary>
    private static object? Success(string operation) => operation switch
    {
        nameof(IBackendClient.LoginWithEmail) => new LoginResult("p1"),
        nameof(IBackendClient.GetPlayerStatistics) => new GetPlayerStatisticsResult([new StatisticValue("VUMOHighScore", 5)]),
        nameof(IBackendClient.GetLeaderboard) => new GetLeaderboardResult([new LeaderboardEntry(0, "late", 5)]),
        nameof(IBackendClient.GetLeaderboardAroundPlayer) => new GetLeaderboardAroundPlayerResult(new LeaderboardEntry(0, "late", 5), []),
        nameof(IBackendClient.UpdateDisplayName) => new UpdateDisplayNameResult("late"),
        nameof(IBackendClient.AddOrUpdateContactEmail) => new AddOrUpdateContactEmailResult(),
        _ => null,
    };

    private static ReplayTheater Theater(TestGame game) => ReplayTheater.Of(game.Headless.Host.Services);

    /// <summary>
    /// The fingerprint and title come from the game's own constants rather than literals, so the
    /// recording keeps matching the rules in force when those change.
    /// </summary>
    private static byte[] PlayableReplay()
        => ReplayFormat.Encode(new Replay(PlayRules.Fingerprint, BackendTitle.Configured, 7, 0, [1f / 60f, 1f / 60f], []));

    /// <summary>
    /// The replay client, the preferences and the login flag are set before Start, so the ranking
    /// finds them when it opens. The fake is returned as well, because the tests answer its calls
    /// themselves.
    /// </summary>
    private static (TestGame Game, FakeReplayClient Replays) OnTheRanking()
    {
        var game = new TestGame();
        var replays = new FakeReplayClient(game.Headless.Host.MainThread);
        game.Headless.Host.Services.Add<IReplayClient>(replays);
        game.Prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        game.Prefs.SetString(PreferenceKeys.MasterEmail, "watcher@example.org");
        game.Backend.LoggedIn = true;
        game.Start(SceneNames.Leaderboard);
        game.Step(2);
        return (game, replays);
    }
}
