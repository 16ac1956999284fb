/*
 * Tests the ranking screen against a fake backend that records each request and leaves it pending
 * until the test answers it. OpenRanking loads the scene and steps a few frames, by which time the
 * screen has sent its requests; a test then calls Succeed or Fail on one and steps again before
 * reading the labels. A logged-in game also asks for the player's own place, so those tests pick
 * calls by name and not by index. Rows, OwnRow and Cause turn the labels into plain strings, so
 * that whole tables can be compared.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Online.Ranking;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Online.Ranking;

public sealed class LeaderboardTests
{
    // The rows start empty, so nothing that looks like a ranking shows before one has been read.
    private static readonly string[] SceneTexts = [.. Enumerable.Range(1, 10).Select(_ => "")];

    private static TestGame OpenRanking(string language = "", bool loggedIn = false)
    {
        var game = new TestGame();
        game.Prefs.SetString(Vumo.Game.Online.PreferenceKeys.Language, language);
        // This has to be set before Start: the screen sends its requests as it starts, and the
        // login state decides whether the player's own place is among them.
        game.Backend.LoggedIn = loggedIn;
        game.Start(SceneNames.Leaderboard);

        // A few frames so the ads controller's own start-up lines are written before a test looks.
        game.Step(3);
        return game;
    }

    private static Leaderboard Ranking(TestGame game) => game.Get<Leaderboard>("Leaderboard");

    // A row's three columns read back as one line, "3 - Ana :15230" (place, name, score), or ""
    // for a row with nothing in it, so the tests below read like the table they check.
    private static string[] Rows(TestGame game)
        => [.. Enumerable.Range(1, 10).Select(n => Row(game, $"txtplace{n:00}", $"txtpos{n:00}", $"txtscore{n:00}"))];

    private static string OwnRow(TestGame game) => Row(game, "txtplaceMe", "txtposMe", "txtscoreMe");

    private static string Row(TestGame game, string place, string name, string score)
    {
        string Text(string label) => game.Get<Engine.UI.TextLabel>(label).Text;
        return Text(place).Length == 0 && Text(name).Length == 0 && Text(score).Length == 0
            ? ""
            : $"{Text(place)} - {Text(name)} :{Text(score)}";
    }

    private static string Cause(TestGame game) => game.Get<Engine.UI.TextLabel>("txtRankingInfo").Text;

    /// <summary>
    /// Positions are numbered from 0 in the order given, so the entries have to be passed best
    /// first to look like a ranking.
    /// </summary>
    private static GetLeaderboardResult Answer(params (string Name, int Value)[] entries)
        => new([.. entries.Select((e, i) => new LeaderboardEntry(i, e.Name, e.Value))]);

    /// <summary>
    /// Name and score come from the same index, so two calls can continue each other: Players(4)
    /// ends at p3 with 997, and Players(8, first: 4) runs from p4 with 996 to p11 with 989.
    /// </summary>
    private static (string, int)[] Players(int count, int first = 0)
        => [.. Enumerable.Range(first, count).Select(i => ($"p{i}", 1000 - i))];

    [Fact]
    public void Scene_start_asks_once_for_the_ten_best_high_scores_from_the_top()
    {
        var game = OpenRanking();
        // The extra frames would bring out a second request if the screen asked again while the
        // first is still unanswered.
        game.Step(5);

        var call = Assert.Single(game.Backend.Calls);
        Assert.Equal(new GetLeaderboardRequest { StatisticName = "VUMOHighScore", StartPosition = 0, MaxResultsCount = 10 }, call.Request);
        Assert.Equal(0, Ranking(game).cont);
        Assert.Equal(SceneTexts, Rows(game));
    }

    /// <summary>
    /// The counts cover an empty answer, a part of the table, a full table and, with 13, an answer
    /// longer than the ten that were asked for.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(13)]
    public void Entries_fill_the_rows_in_the_order_received_and_the_rest_keep_their_text(int count)
    {
        var game = OpenRanking();

        game.Backend.Calls[0].Succeed(Answer(Players(count)));
        game.Step();

        var expected = SceneTexts.Select((text, i) => i < count ? $"{i + 1} - p{i} :{1000 - i}" : text);
        Assert.Equal(expected, Rows(game));
        // The counter follows the entries received and not the rows filled: with 13 entries it
        // reads 13 although there are ten rows, and the surplus logs neither an error nor a
        // warning.
        Assert.Equal(count, Ranking(game).cont);
        Assert.Empty(game.Headless.LogSink.At(LogLevel.Error));
        Assert.Empty(game.Headless.LogSink.At(LogLevel.Warning));
    }

    /// <summary>
    /// An empty name still takes its row, leaving two spaces between the dash and the colon. The
    /// two ends of the int range show that the digits are neither grouped nor shortened.
    /// </summary>
    [Theory]
    [InlineData("Ana", 15230, "1 - Ana :15230")]
    [InlineData("", 15230, "1 -  :15230")]
    [InlineData("Bo", 0, "1 - Bo :0")]
    [InlineData("Cy", -42, "1 - Cy :-42")]
    [InlineData("Di", int.MinValue, "1 - Di :-2147483648")]
    [InlineData("Ed", int.MaxValue, "1 - Ed :2147483647")]
    public void A_row_holds_the_rank_the_name_and_the_value_in_plain_digits(string name, int value, string line)
    {
        // A culture whose minus sign is not the ASCII hyphen: the ranking's digits stay plain.
        using var culture = new CultureScope("sv-SE");
        var game = OpenRanking();

        game.Backend.Calls[0].Succeed(Answer((name, value)));
        game.Step();

        Assert.Equal(line, Rows(game)[0]);
    }

    [Fact]
    public void The_position_carried_by_an_entry_is_not_the_rank_shown()
    {
        var game = OpenRanking();

        // Positions 41 and 7 don't match the order of the list; the rank comes from the order
        // alone, so 1 and 2 are expected.
        game.Backend.Calls[0].Succeed(new GetLeaderboardResult([new LeaderboardEntry(41, "Ana", 9), new LeaderboardEntry(7, "Bo", 8)]));
        game.Step();

        Assert.Equal(["1 - Ana :9", "2 - Bo :8"], Rows(game)[..2]);
    }

    [Fact]
    public void A_second_answer_in_the_same_scene_goes_on_from_the_next_label_and_stops_after_ten()
    {
        var game = OpenRanking();
        var ranking = Ranking(game);
        game.Backend.Calls[0].Succeed(Answer(Players(4)));
        game.Step();

        ranking.GetLeaderboard();
        var second = game.Backend.Calls[1];
        Assert.Equal(game.Backend.Calls[0].Request, second.Request);
        // Filling goes on from cont, which is 4 after the first answer: p4 to p9 take rows 5 to
        // 10, while p10 and p11 find no row but are still counted, giving 12.
        second.Succeed(Answer(Players(8, first: 4)));
        game.Step();

        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{i + 1} - p{i} :{1000 - i}"), Rows(game));
        Assert.Equal(12, ranking.cont);

        var before = Rows(game);
        ranking.GetLeaderboard();
        // With the ten rows taken, one more entry changes no text and only moves the counter from
        // 12 to 13.
        game.Backend.Calls[2].Succeed(Answer(("late", 1)));
        game.Step();
        Assert.Equal(before, Rows(game));
        Assert.Equal(13, ranking.cont);
    }

    [Fact]
    public void Loading_the_ranking_again_starts_over_from_the_first_label()
    {
        var game = OpenRanking();
        game.Backend.Calls[0].Succeed(Answer(Players(6)));
        game.Step();

        // This request, Calls[1], stays unanswered while ShowLeaderboard loads the scene again.
        // The new screen sends Calls[2], so the answer to Calls[1] can be given late, after its
        // screen is gone.
        Ranking(game).GetLeaderboard();
        game.Get<LeaderboardAds>("LeaderboardAds").ShowLeaderboard();
        game.Step(2);
        game.Backend.Calls[2].Succeed(Answer(("again", 5)));
        game.Step();

        Assert.Equal(3, game.Backend.CallsTo("GetLeaderboard").Count);
        // The component is looked up again because the earlier one went with its scene. The new
        // one counts from 0, so a single entry makes 1.
        Assert.Equal(1, Ranking(game).cont);
        Assert.Equal(["1 - again :5", .. SceneTexts[1..]], Rows(game));

        // The answer meant for the screen that is gone changes nothing here.
        game.Backend.Calls[1].Succeed(Answer(("stale", 4)));
        game.Step();
        Assert.Equal(["1 - again :5", .. SceneTexts[1..]], Rows(game));
    }

    [Fact]
    public void A_failure_logs_the_report_at_error_level_and_leaves_every_row_as_the_scene_made_it()
    {
        var game = OpenRanking();
        // Start-up lines are dropped here so that the whole log can be compared below, which
        // proves the failure adds one entry and nothing else.
        game.Headless.LogSink.Clear();

        game.Backend.Calls[0].Fail("Session expired.");
        game.Step();

        // Must equal what the fake's Fail builds when it is given only a message: status 503 and
        // code "unavailable".
        var report = new BackendError("GetLeaderboard", 503, "unavailable", "Session expired.").GenerateErrorReport();
        // Timestamps differ from run to run, so they are blanked before comparing; level and text
        // must match exactly.
        Assert.Equal([new LogEntry(LogLevel.Error, report, default)], game.Headless.LogSink.Entries.Select(e => e with { Timestamp = default }));
        Assert.Equal(SceneTexts, Rows(game));
        Assert.Equal(0, Ranking(game).cont);
        // Still the first call alone: the failure does not make the screen ask again in the next
        // frame.
        Assert.Single(game.Backend.Calls);
    }

    /// <summary>
    /// The login state picks the reason: without a login the line asks for one, with a login it
    /// says the ranking can't be reached. With an empty language the line stays empty.
    /// </summary>
    [Theory]
    [InlineData("Eng", false, "Log in to see the ranking.")]
    [InlineData("Spa", false, "Inicia sesión para ver el ranking.")]
    [InlineData("Eng", true, "Can't reach the ranking right now.")]
    [InlineData("Spa", true, "No se puede cargar el ranking ahora.")]
    [InlineData("", true, "")]
    public void A_ranking_that_cannot_be_read_says_why_over_the_table(string language, bool loggedIn, string line)
    {
        var game = OpenRanking(language, loggedIn);

        game.Backend.CallsTo("GetLeaderboard")[0].Fail();
        game.Step();
        if (loggedIn)
        {
            // The player's own place arriving after the failure does not cover the reason.
            game.Backend.CallsTo("GetLeaderboardAroundPlayer")[0].Succeed(new GetLeaderboardAroundPlayerResult(new LeaderboardEntry(40, "Me", 7), []));
            game.Step();
        }

        Assert.Equal(line, Cause(game));
        // Position 40 would otherwise show as place 41; after a failed ranking the row stays
        // empty, so the reason stands alone.
        Assert.Equal("", OwnRow(game));
        Assert.Equal(SceneTexts, Rows(game));
    }

    // The player's place as the service answers it (none: not ranked), and what the row below the ten shows.
    public static TheoryData<int?, string> OwnPlaces => new()
    {
        { null, "" },
        { 0, "" },
        { 9, "" },
        { 10, "11 - Me :120" },
        { 998, "999 - Me :120" },
    };

    /// <summary>
    /// Positions count from 0, so 9 is the last row of the table and shows nothing below it, while
    /// 10 is the first place outside and reads 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnPlaces))]
    public void A_logged_in_player_outside_the_ten_sees_his_own_place_below_them(int? position, string line)
    {
        var game = OpenRanking("Eng", loggedIn: true);

        var ask = Assert.Single(game.Backend.CallsTo("GetLeaderboardAroundPlayer"));
        Assert.Equal(new GetLeaderboardAroundPlayerRequest { StatisticName = "VUMOHighScore", MaxResultsCount = 1 }, ask.Request);
        game.Backend.CallsTo("GetLeaderboard")[0].Succeed(Answer(Players(10)));
        // A null position stands for a player without a rank: the answer then carries no own entry
        // and an empty list.
        var own = position is { } at ? new LeaderboardEntry(at, "Me", 120) : null;
        ask.Succeed(new GetLeaderboardAroundPlayerResult(own, own is null ? [] : [own]));
        game.Step();

        Assert.Equal(line, OwnRow(game));
        Assert.Equal($"10 - p9 :991", Rows(game)[9]);

        // Inside the ten, his own row is the one marked.
        var marked = Enumerable.Range(1, 10).Where(n => game.Find($"ownRow{n:00}").ActiveSelf).Select(n => n - 1).ToArray();
        // Null does not match the "< 10" pattern, so an unranked player expects no mark, just like
        // one at 10 or beyond. Position 0 expects index 0, which is ownRow01.
        Assert.Equal(position is < 10 and { } inside ? [inside] : Array.Empty<int>(), marked);
    }

    [Fact]
    public void The_own_row_is_marked_whichever_answer_comes_first()
    {
        var game = OpenRanking("Eng", loggedIn: true);
        // Position 2 counted from 0 is the third row, so ownRow03 is the mark to expect once both
        // answers are in.
        var own = new LeaderboardEntry(2, "p2", 998);
        game.Backend.CallsTo("GetLeaderboardAroundPlayer")[0].Succeed(new GetLeaderboardAroundPlayerResult(own, [own]));
        game.Step();
        // The own place is known but the table is still empty, so no row may be marked yet.
        Assert.DoesNotContain(Enumerable.Range(1, 10), n => game.Find($"ownRow{n:00}").ActiveSelf);

        game.Backend.CallsTo("GetLeaderboard")[0].Succeed(Answer(Players(10)));
        game.Step();

        Assert.Equal([3], Enumerable.Range(1, 10).Where(n => game.Find($"ownRow{n:00}").ActiveSelf));
    }

    [Theory]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWW", "WWWWWWWWWWWWWWWWWWWWWWWWW")] // 25: whole
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWX", "WWWWWWWWWWWWWWWWWWWWWWWW\u2026")] // past the service's limit: the safeguard
    public void A_name_is_shown_whole_up_to_the_longest_the_service_allows(string name, string shown)
        => Assert.Equal(shown, Leaderboard.Name(new LeaderboardEntry(0, name, 1)));

    [Fact]
    public void A_failed_own_place_is_logged_and_leaves_the_ranking_as_read()
    {
        var game = OpenRanking("Eng", loggedIn: true);
        game.Headless.LogSink.Clear();

        // The two requests stand apart: the failed own place is logged and its row left empty,
        // while the entries already read stay in the table.
        game.Backend.CallsTo("GetLeaderboard")[0].Succeed(Answer(Players(3)));
        game.Backend.CallsTo("GetLeaderboardAroundPlayer")[0].Fail("Gone.");
        game.Step();

        Assert.Equal("", OwnRow(game));
        Assert.Equal("1 - p0 :1000", Rows(game)[0]);
        Assert.Equal([new BackendError("GetLeaderboardAroundPlayer", 503, "unavailable", "Gone.").GenerateErrorReport()], game.Headless.LogSink.At(LogLevel.Error));
    }

    [Fact]
    public void Destroy_ads_removes_the_ranking_ads_object_and_keeps_the_ads_controller_and_the_screen()
    {
        var game = OpenRanking();
        var ranking = Ranking(game);
        Assert.Same(game.Find("LeaderboardAds"), ranking.AdsObject);

        ranking.DestroyAds();
        game.Step();

        // The screen keeps its reference after the object is destroyed, so the flag can be read
        // from it; the scene lookup then shows that the object is no longer found by name.
        Assert.True(ranking.AdsObject!.IsDestroyed);
        Assert.Null(game.Headless.Scene.Find("LeaderboardAds"));
        Assert.NotNull(AdsController.InstanceIn(game.Headless.Host));
        // The request sent at the start is still pending, and answering it now proves that the
        // screen works on without its ads object.
        game.Backend.Calls[0].Succeed(Answer(("Ana", 3)));
        game.Step();
        Assert.Equal("1 - Ana :3", Rows(game)[0]);
    }
}
