/*
 * Checks the texts of the daily countdown and the way the ranking screen picks between the daily
 * and the world ranking. The countdown tests pass a fixed time to DailyCountdown and compare the
 * text. The screen tests go through Ranking, which sets the RankingChoice before the scene starts,
 * and then read the season of each recorded request with Seasons.
 */
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Daily;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Daily;

/// <summary>The daily challenge's countdown and its ranking in the ranking screen.</summary>
public class DailyTests
{
    /// <summary>
    /// The time left is midnight UTC minus now, cut to whole seconds: 18:47:27 leaves 05:12:33, and
    /// half a second leaves 00:00:00. Exactly at midnight a full 24:00:00 is shown. 20:00 at +05:00
    /// is 15:00 UTC, which leaves nine hours.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03T18:47:27Z", "Eng", "NEW CHALLENGE IN 05:12:33")]
    [InlineData("2027-01-03T18:47:27Z", "Spa", "NUEVO RETO EN 05:12:33")]
    [InlineData("2027-01-03T23:59:59.5Z", "Eng", "NEW CHALLENGE IN 00:00:00")]
    [InlineData("2027-01-04T00:00:00Z", "Eng", "NEW CHALLENGE IN 24:00:00")]
    [InlineData("2027-01-03T20:00:00+05:00", "Eng", "NEW CHALLENGE IN 09:00:00")] // the day is UTC's, not the player's
    public void The_countdown_runs_to_the_next_UTC_day(string now, string language, string text)
        => Assert.Equal(text, DailyCountdown.Text(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), language));

    /// <summary>
    /// An empty language gives null instead of a caption.
    /// </summary>
    [Theory]
    [InlineData("Eng", "DAILY · 05:12:33")]
    [InlineData("Spa", "DIARIO · 05:12:33")]
    [InlineData("", null)]
    public void The_menus_DAILY_button_carries_the_time_left(string language, string? caption)
        => Assert.Equal(caption, DailyCountdown.ButtonText(new DateTimeOffset(2027, 1, 3, 18, 47, 27, TimeSpan.Zero), language));

    /// <summary>
    /// The preferences, the login state and the choice are set before the start because the screen
    /// sends its first requests while starting.
    /// </summary>
    private static TestGame Ranking(string language, bool daily)
    {
        var game = new TestGame();
        game.Prefs.SetString(PreferenceKeys.Language, language);
        game.Prefs.SetString(PreferenceKeys.MasterEmail, "ana@example.org");
        game.Backend.LoggedIn = true;
        RankingChoice.Of(game.Headless.Host.Services).Daily = daily;
        game.Start(SceneNames.Leaderboard).Step(2);
        return game;
    }

    // The ranking each request asked for, in order ("world" for none).
    private static string Seasons(TestGame game, string operation)
        => string.Join(",", game.Backend.CallsTo(operation).Select(c => c.Request switch
        {
            GetLeaderboardRequest r => r.Season,
            GetLeaderboardAroundPlayerRequest r => r.Season,
            _ => "?",
        } ?? "world"));

    [Theory]
    [InlineData("Eng", "DAILY CHALLENGE", "WORLD")]
    [InlineData("Spa", "RETO DIARIO", "MUNDIAL")]
    public void After_a_daily_game_the_ranking_opens_on_the_days_with_its_countdown_and_switches_to_the_world(string language, string title, string other)
    {
        var game = Ranking(language, daily: true);

        Assert.Equal("daily", Seasons(game, "GetLeaderboard"));
        Assert.Equal("daily", Seasons(game, "GetLeaderboardAroundPlayer"));
        Assert.Equal(title, game.Get<TextLabel>("txtTitle").Text);
        // The button names the ranking it leads to, not the one on screen.
        Assert.Equal(other, game.Get<Button>("btnDailySwitch").Label);
        Assert.True(game.Find("txtDailyCountdown").ActiveInHierarchy);
        game.Backend.CallsTo("GetLeaderboard")[0].Succeed(new GetLeaderboardResult([new LeaderboardEntry(0, "Dora", 41000)]));
        game.Step();
        Assert.Equal("Dora", game.Get<TextLabel>("txtpos01").Text);

        game.Headless.Press("btnDailySwitch");

        Assert.Equal("daily,world", Seasons(game, "GetLeaderboard"));
        // The world request is still unanswered here, so the blank row shows that the switch
        // itself clears the old names instead of leaving Dora under the new title.
        Assert.Equal("", game.Get<TextLabel>("txtpos01").Text);
        Assert.Equal("RANKING", game.Get<TextLabel>("txtTitle").Text);
        Assert.False(game.Find("txtDailyCountdown").ActiveInHierarchy);
    }

    [Fact]
    public void Otherwise_the_ranking_opens_on_the_world_and_the_choice_is_used_once()
    {
        var game = Ranking("Eng", daily: false);

        Assert.Equal("world", Seasons(game, "GetLeaderboard"));
        Assert.Equal("DAILY", game.Get<Button>("btnDailySwitch").Label);
        Assert.False(RankingChoice.Of(game.Headless.Host.Services).Daily);
    }
}
