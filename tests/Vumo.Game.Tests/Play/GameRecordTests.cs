/*
 * Plays short games against a fake backend and checks the best score kept in the preferences and
 * the line about an unsaved game. StartPlay sets the login, the saved account and a best kept
 * earlier; a logged-in scene then has a statistics read open, and EndGame adds the upload. The
 * tests answer these calls by hand with Succeed or Fail and run a zero-time frame so that the
 * scene takes the answer in. A call left alone stands for a service that has not answered.
 */
using System.Text.Json.Nodes;
using Vumo.Engine.UI;
using Vumo.Game.Online;
using Vumo.Game.Platform.Backend;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Play;

/// <summary>What the play scene keeps and says about the player's record: the best kept on the device, and a game that could not be saved.</summary>
public sealed class GameRecordTests
{
    /// <summary>
    /// Login and saved account are separate switches because a player can be logged in with no
    /// account e-mail on the device, and then no best is kept.
    /// </summary>
    private static (TestGame Game, GameBehaviour Score) StartPlay(string language, bool loggedIn, bool accountSaved = true, int? kept = null)
        => PlayScene.Start(loggedIn, language, accountSaved ? "ana@example.org" : null, kept);

    private static void EndGame(TestGame game, GameBehaviour score, float seconds) => PlayScene.End(game, score, seconds);

    /// <summary>
    /// A dash stands for a hidden line, which keeps it apart from a line that is shown but empty.
    /// </summary>
    private static string NotSaved(TestGame game) => game.Find("txtNotSaved").ActiveSelf ? game.Get<TextLabel>("txtNotSaved").Text : "-";

    [Theory]
    [InlineData("Eng", "Not saved: no connection to the server.")]
    [InlineData("Spa", "No guardado: sin conexión con el servidor.")]
    [InlineData("", "-")]
    public void A_game_whose_upload_fails_says_so_under_the_score(string language, string line)
    {
        var (game, score) = StartPlay(language, loggedIn: true);
        EndGame(game, score, 2.5f);
        // While the upload is unanswered the line stays hidden; it takes the failure to bring it
        // up.
        Assert.Equal("-", NotSaved(game));

        game.Backend.CallsTo("ExecuteServerFunction")[0].Fail();
        game.Step(1, 0f);

        Assert.Equal(line, NotSaved(game));
        // Still one call after the failure: the upload is not tried again.
        Assert.Single(game.Backend.CallsTo("ExecuteServerFunction"));
        // The case that expects a hidden line has no position to compare.
        if (line != "-")
        {
            var under = game.Get<TextLabel>("txtNotSaved").Rect;
            var final = game.Get<TextLabel>("txtScoreGameOver").Rect;
            Assert.True(under.Y >= final.Y + final.Height, "the line stands under the score");
        }
    }

    [Fact]
    public void A_saved_game_or_a_guests_game_shows_no_such_line()
    {
        var (saved, savedScore) = StartPlay("Eng", loggedIn: true);
        EndGame(saved, savedScore, 2.5f);
        saved.Backend.CallsTo("ExecuteServerFunction")[0].Succeed(new ExecuteServerFunctionResult("UpdatePlayerStats", new JsonObject { ["messageValue"] = "ok" }));
        saved.Step(1, 0f);

        // A guest's game makes no upload, so there is no call to answer before the check.
        var (guest, guestScore) = StartPlay("Eng", loggedIn: false, accountSaved: false);
        EndGame(guest, guestScore, 2.5f);

        Assert.Equal(("-", "-"), (NotSaved(saved), NotSaved(guest)));
    }

    // The best kept before, what the statistics read answers (null: no answer), what the upload
    // answers as stored (null: no answer), and the best kept after.
    public static TheoryData<int?, int?, int?, int> KeptBests => new()
    {
        { null, 900_000, null, 900_000 },
        { null, null, 900_000, 900_000 },
        { 5_000, 900_000, 900_001, 900_001 },
        { 950_000, 900_000, null, 950_000 },   // a late or older answer never lowers it
        { null, null, null, -1 },
    };

    /// <summary>
    /// In each row the best kept is the highest of the three values: 5000, 900000 and 900001 end at
    /// 900001, while 950000 stands against a read of 900000. With all three missing nothing is
    /// kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptBests))]
    public void The_best_the_service_answers_is_kept_for_the_profile(int? before, int? read, int? stored, int after)
    {
        var (game, score) = StartPlay("Eng", loggedIn: true, kept: before);
        var fetch = game.Backend.CallsTo("GetPlayerStatistics")[0];
        if (read is { } fetched)
        {
            fetch.Succeed(new GetPlayerStatisticsResult([new StatisticValue("VUMOHighScore", fetched)]));
            game.Step(1, 0f);
        }

        // This game scores 2500, yet the row without any answer expects no stored best: the device
        // keeps what the service answers, not the score just played.
        EndGame(game, score, 2.5f);
        if (stored is { } best)
        {
            var answer = new JsonObject { ["messageValue"] = "Statistics updated", ["statistics"] = new JsonObject { ["VUMOHighScore"] = best } };
            game.Backend.CallsTo("ExecuteServerFunction")[0].Succeed(new ExecuteServerFunctionResult("UpdatePlayerStats", answer));
            game.Step(1, 0f);
        }

        // Asking HasKey first lets -1 mean that no best is stored, which a default from GetInt
        // could hide.
        Assert.Equal(after, game.Prefs.HasKey(PreferenceKeys.PlayerHighScore) ? game.Prefs.GetInt(PreferenceKeys.PlayerHighScore) : -1);
    }

    [Fact]
    public void Without_a_saved_account_no_best_is_kept()
    {
        var (game, score) = StartPlay("Eng", loggedIn: true, accountSaved: false);
        // The read succeeds with a usable 4000, so the missing account is the one reason left for
        // keeping nothing.
        game.Backend.CallsTo("GetPlayerStatistics")[0].Succeed(new GetPlayerStatisticsResult([new StatisticValue("VUMOHighScore", 4_000)]));
        game.Step(1, 0f);
        EndGame(game, score, 2.5f);

        Assert.False(game.Prefs.HasKey(PreferenceKeys.PlayerHighScore));
    }
}
