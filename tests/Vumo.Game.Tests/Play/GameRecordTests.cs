/*
 * Plays short games through PlayScene.Start and PlayScene.End against a backend whose calls stay
 * open until the test answers them with Succeed or Fail. After an answer the tests step one frame
 * of zero seconds, which lets the scene react without adding play time. The outcome is then read
 * from the txtNotSaved label or from the PlayerHighScore preference.
 */
using System.Text.Json.Nodes;
using Vumo.Engine.UI;
using Vumo.Game.Online;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Play;

/// <summary>What the play scene keeps and says about the player's record: the best kept on the device, and a game that could not be saved.</summary>
public sealed class GameRecordTests
{
    /// <summary>
    /// The login and the account saved on the device are set independently, since a player can have
    /// either one without the other.
    /// </summary>
    private static (TestGame Game, GameBehaviour Score) StartPlay(string language, bool loggedIn, bool accountSaved = true, int? kept = null)
        => PlayScene.Start(loggedIn, language, accountSaved ? "ana@example.org" : null, kept);

    private static void EndGame(TestGame game, GameBehaviour score, float seconds) => PlayScene.End(game, score, seconds);

    /// <summary>
    /// An inactive label reads as "-", so text left in a hidden label cannot pass for a shown line.
    /// </summary>
    private static string NotSaved(TestGame game) => game.Find("txtNotSaved").ActiveSelf ? game.Get<TextLabel>("txtNotSaved").Text : "-";

    private static (TestGame Game, GameBehaviour Score) StartTicketed(string language, bool ranked = true)
        => PlayScene.Start(loggedIn: true, language, "ana@example.org", ticket: PlayScene.Ticket(ranked));

    /// <summary>Language, the failed upload's status (0: no answer at all), and the line under the score ("-": none).</summary>
    [Theory]
    [InlineData("Eng", 503, "Saved here, sent when online")]
    [InlineData("Spa", 503, "Guardada aquí, se enviará al conectarte")]
    [InlineData("Eng", 0, "Saved here, sent when online")]
    [InlineData("Eng", 429, "Saved here, sent when online")]
    [InlineData("Eng", 400, "Not saved: the server refused this game.")]
    [InlineData("Spa", 400, "No guardada: el servidor rechazó esta partida.")]
    [InlineData("", 503, "-")]
    public void A_game_whose_upload_fails_says_under_the_score_where_it_is(string language, int status, string line)
    {
        var (game, score) = StartTicketed(language);
        EndGame(game, score, 2.5f);
        // The upload is still unanswered here, so nothing may be claimed about it yet.
        Assert.Equal("-", NotSaved(game));

        game.Backend.CallsTo("ExecuteServerFunction")[0].Fail(status, status == 0 ? "network_error" : "refused");
        game.Step(1, 0f);

        // Statuses 503, 429 and 0 all lead to the "saved here" line and 400 to the refusal; the
        // empty language shows no line at all.
        Assert.Equal(line, NotSaved(game));
        // The frame after the failure must not send the game a second time.
        Assert.Single(game.Backend.CallsTo("ExecuteServerFunction"));
        if (line != "-")
        {
            var under = game.Get<TextLabel>("txtNotSaved").Rect;
            var final = game.Get<TextLabel>("txtScoreGameOver").Rect;
            // Y grows downwards, so the line has to start at or below the bottom edge of the final
            // score.
            Assert.True(under.Y >= final.Y + final.Height, "the line stands under the score");
        }
    }

    [Theory]
    [InlineData("Eng", "Unranked: this game started offline.", "Unranked: this game started offline.\nSaved here, sent when online")]
    [InlineData("Spa", "Sin ranking: empezó sin conexión.", "Sin ranking: empezó sin conexión.\nGuardada aquí, se enviará al conectarte")]
    public void A_registered_players_game_without_a_ticket_is_labelled_unranked_and_kept_when_offline(string language, string unranked, string kept)
    {
        // Started offline: no login, so no ticket; the account is saved on the device.
        var (game, score) = PlayScene.Start(loggedIn: false, language, "ana@example.org");
        EndGame(game, score, 2.5f);
        // The unranked label shows before any answer has come; the failed login later adds its own
        // line after a line break.
        Assert.Equal(unranked, NotSaved(game));

        // The sender logs in with the saved account first; the service cannot be reached.
        Assert.Single(game.Backend.CallsTo("LoginWithEmail")).Fail(0, "network_error");
        game.Step(1, 0f);

        Assert.Equal(kept, NotSaved(game));
        // With the login refused, the upload is not even tried, so the kept line comes from the
        // login's failure alone.
        Assert.Empty(game.Backend.CallsTo("ExecuteServerFunction"));
    }

    [Fact]
    public void A_daily_challenge_played_again_says_it_is_practice()
    {
        var (game, score) = StartTicketed("Eng", ranked: false);
        EndGame(game, score, 2.5f);

        // The upload is left unanswered: the practice line depends on the ticket and not on what
        // the server says.
        Assert.Equal("Practice: only the day's first try is ranked.", NotSaved(game));
    }

    [Fact]
    public void A_ticketed_game_sends_its_game_id_and_a_saved_ticketed_game_or_a_guests_game_shows_no_line()
    {
        var (saved, savedScore) = StartTicketed("Eng");
        EndGame(saved, savedScore, 2.5f);
        var sent = (ExecuteServerFunctionRequest)Assert.Single(saved.Backend.CallsTo("ExecuteServerFunction")).Request;
        // The id is not set in this test, so it has to travel from the ticket given to
        // StartTicketed into the upload's parameter.
        Assert.Equal("9f3c2a7e", ((JsonObject)sent.FunctionParameter!)["gameId"]!.GetValue<string>());
        saved.Backend.CallsTo("ExecuteServerFunction")[0].Succeed(new ExecuteServerFunctionResult("UpdatePlayerStats", new JsonObject { ["messageValue"] = "ok" }));
        saved.Step(1, 0f);

        var (guest, guestScore) = StartPlay("Eng", loggedIn: false, accountSaved: false);
        EndGame(guest, guestScore, 2.5f);

        Assert.Equal(("-", "-"), (NotSaved(saved), NotSaved(guest)));
        Assert.Empty(guest.Backend.Calls);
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

    [Theory]
    [MemberData(nameof(KeptBests))]
    public void The_best_the_service_answers_is_kept_for_the_profile(int? before, int? read, int? stored, int after)
    {
        // The game played below always ends at 2500 points, yet the row without any answer expects
        // no kept best: only what the service answers is stored. In the third row the kept value
        // goes from 5,000 to 900,000 with the read and to 900,001 with the upload's answer.
        var (game, score) = StartPlay("Eng", loggedIn: true, kept: before);
        var fetch = game.Backend.CallsTo("GetPlayerStatistics")[0];
        // A null leaves the request open, which is a missing answer and not a failed one.
        if (read is { } fetched)
        {
            fetch.Succeed(new GetPlayerStatisticsResult([new StatisticValue("VUMOHighScore", fetched)]));
            game.Step(1, 0f);
        }

        EndGame(game, score, 2.5f);
        if (stored is { } best)
        {
            var answer = new JsonObject { ["messageValue"] = "Statistics updated", ["statistics"] = new JsonObject { ["VUMOHighScore"] = best } };
            game.Backend.CallsTo("ExecuteServerFunction")[0].Succeed(new ExecuteServerFunctionResult("UpdatePlayerStats", answer));
            game.Step(1, 0f);
        }

        // The -1 marks a missing key, so that "nothing kept" cannot be mistaken for a kept best of
        // 0.
        Assert.Equal(after, game.Prefs.HasKey(PreferenceKeys.PlayerHighScore) ? game.Prefs.GetInt(PreferenceKeys.PlayerHighScore) : -1);
    }

    [Fact]
    public void Without_a_saved_account_no_best_is_kept()
    {
        // Logged in, so the statistics are fetched and answered; the missing account is the only
        // reason the 4,000 is not kept.
        var (game, score) = StartPlay("Eng", loggedIn: true, accountSaved: false);
        game.Backend.CallsTo("GetPlayerStatistics")[0].Succeed(new GetPlayerStatisticsResult([new StatisticValue("VUMOHighScore", 4_000)]));
        game.Step(1, 0f);
        EndGame(game, score, 2.5f);

        Assert.False(game.Prefs.HasKey(PreferenceKeys.PlayerHighScore));
    }
}
