/*
 * Drives the main menu headless over a fake backend and checks which buttons, info line, log lines
 * and backend calls result. MenuGame.Create prepares the saved settings and account, OpenMenu
 * starts the scene and runs one step, and the test then answers the recorded calls itself. Without
 * an account nothing is asked; with one the menu logs in, sends the saved name and contact e-mail,
 * reads the statistics, and greets the player when they answer. A Step follows an answer before
 * its effect is checked. Anything a test changes in the preferences, credentials or backend flags
 * before the start has to be in place before OpenMenu.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Online;
using Vumo.Game.Online.Menu;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Menu;

/// <summary>
/// The main menu's views, automatic login and greeting. Button states are written in the order
/// register Eng, register Spa, profile Eng, profile Spa, play, ranking (1 = shown).
/// </summary>
public class MenuLoginTests
{
    /// <summary>
    /// Both greetings begin with the comma because the display name goes in front: "Ana" +
    /// GreetingEng. When no name is saved the expected line is the constant alone, comma first.
    /// </summary>
    private const string GreetingEng = ", YOUR RECORDS WILL BE SAVED AUTOMATICALLY. YOU WILL NEED INTERNET CONNECTION.";
    private const string GreetingSpa = ", TUS RECORDS SERÁN GUARDADOS AUTOMÁTICAMENTE. NECESITARÁS CONEXIÓN A INTERNET";

    /// <remarks>The invitation follows the language as every text does; a code that is neither keeps the scene's own.</remarks>
    [Theory]
    [InlineData("Eng", "100010", "YOU MUST BE REGISTERED, IN ORDER TO SAVE YOUR SCORE IN THE WORLD RANKING.")]
    [InlineData("Spa", "010010", "NECESITAS ESTAR REGISTRAD@ PARA GUARDAR TUS RECORDS EN EL RANKING MUNDIAL.")]
    [InlineData("", "010010", MenuGame.AuthoredInfo)]
    [InlineData("Fra", "010010", MenuGame.AuthoredInfo)]
    public void Without_a_saved_account_the_guest_view_shows_and_nothing_is_asked(string language, string shown, string info)
    {
        // The extra steps give a login or statistics request time to appear, so the empty call
        // list below means more than that none was sent in the first step.
        var game = MenuGame.Create(language).OpenMenu();
        game.Step(3);

        Assert.Equal(shown, game.Shown());
        Assert.Empty(game.Backend.Calls);
        Assert.Equal(info, game.Info());
        Assert.True(game.Find("panelMenu").ActiveSelf);
        // The menu sets the title on the client even when there is no account to log in with.
        Assert.Equal(BackendTitle.Configured, game.Backend.TitleId);
    }

    [Fact]
    public void A_title_identifier_the_client_already_has_is_kept()
    {
        // The identifier must be set before OpenMenu, since the menu's start is what fills in the
        // configured one.
        var game = MenuGame.Create("Eng");
        game.Backend.TitleId = "ZZ9Q1";
        game.OpenMenu();

        Assert.Equal("ZZ9Q1", game.Backend.TitleId);
    }

    [Theory]
    [InlineData("Eng", "001011")]
    [InlineData("Spa", "000111")]
    [InlineData("", "100010")] // a code that is neither keeps the scene's own buttons
    public void With_a_saved_account_the_account_view_shows_before_the_login_answers(string language, string shown)
    {
        // Nothing answers the login here, so the buttons come from the saved account alone. For
        // "Eng", 001011 means the English profile button, play and ranking.
        var game = MenuGame.Create(language, "Ana").OpenMenu();

        Assert.Equal(shown, game.Shown());
        // Single shows that the name, e-mail and statistics calls wait for the login's answer
        // instead of going out beside it.
        var login = (LoginWithEmailRequest)Assert.Single(game.Backend.Calls).Request;
        Assert.Equal(("ana@example.org", "saved-secret-7"), (login.Email, login.Password));
    }

    /// <summary>Language, saved display name ("" = none saved), how the statistics answer, the line logged, the info line.</summary>
    public static TheoryData<string, string, string, string?, string> GreetingCases => new()
    {
        { "Eng", "Ana", "empty", "VUMOHighScore 0", "Ana" + GreetingEng },
        { "Eng", "Ana", "failed", null, "Ana" + GreetingEng },
        { "Eng", "Ana", "high", "VUMOHighScore retrieved", "Ana" + GreetingEng },
        { "Spa", "Ana", "high", "VUMOHighScore retrieved", "Ana" + GreetingSpa },
        { "Spa", "Ana", "failed", null, "Ana" + GreetingSpa },
        { "Eng", "", "empty", "VUMOHighScore 0", GreetingEng },
        { "Eng", "Ana", "others", null, MenuGame.AuthoredInfo }, // no VUMOHighScore among them: no greeting
        { "", "Ana", "high", "VUMOHighScore retrieved", MenuGame.AuthoredInfo },
    };

    /// <remarks>A ban is told, with its end when it has one; any other refused login says nothing.</remarks>
    [Theory]
    [InlineData("Eng", true, "YOUR ACCOUNT IS SUSPENDED UNTIL 2030-01-02 03:04 UTC.")]
    [InlineData("Spa", true, "TU CUENTA ESTÁ SUSPENDIDA HASTA EL 2030-01-02 03:04 UTC.")]
    [InlineData("Eng", false, "YOUR ACCOUNT IS SUSPENDED.")]
    public void A_banned_account_is_told_so_in_the_menu(string language, bool ends, string info)
    {
        var game = MenuGame.Create(language, "Ana").OpenMenu();
        // The end is shown to the minute: 03:04:05 becomes "03:04 UTC", its seconds dropped. With
        // Until null the sentence closes without a date.
        game.Backend.CallsTo("LoginWithEmail")[0].Fail(new BackendError("LoginWithEmail", 403, "account_banned", "This account is banned.") { Until = ends ? new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero) : null });
        game.Step();

        Assert.Equal(info, game.Info());
        // A ban stops the login, not the game: PLAY stays on screen.
        Assert.True(game.Find("btnPlay").ActiveSelf);
    }

    /// <remarks>The saved name would undo a moderator's rename: the new one is kept and told once.</remarks>
    [Theory]
    [InlineData("Eng", "A MODERATOR CHANGED YOUR DISPLAY NAME TO Nice Name. Nice Name" + GreetingEng)]
    [InlineData("Spa", "UN MODERADOR CAMBIÓ TU NOMBRE A Nice Name. Nice Name" + GreetingSpa)]
    public void A_rename_by_a_moderator_is_kept_on_the_device_and_told_in_the_greeting(string language, string info)
    {
        // The device holds "Rude Name" while the login answers "Nice Name" with the rename flag
        // set, so the two names disagree and the menu has to choose one.
        var game = MenuGame.Create(language, "Rude Name").OpenMenu();
        game.Backend.CallsTo("LoginWithEmail")[0].Succeed(new LoginResult("player-1", "ana", "Nice Name") { RenamedByModerator = true });
        game.Step();
        game.Backend.CallsTo("GetPlayerStatistics")[0].Succeed(new GetPlayerStatisticsResult([new StatisticValue("VUMOHighScore", 10)]));
        game.Step();

        // In the ordinary login the saved name is sent to the service; here that call must be
        // missing.
        Assert.Empty(game.Backend.CallsTo("UpdateDisplayName"));
        // The saved name is replaced too, so a later visit starts from the moderator's name.
        Assert.Equal("Nice Name", game.Prefs.GetString(PreferenceKeys.ContactUser));
        Assert.Equal(info, game.Info());
    }

    [Theory]
    [MemberData(nameof(GreetingCases))]
    public void After_login_the_statistics_answer_brings_the_greeting(string language, string contactUser, string answer, string? logged, string info)
    {
        // Follows the whole login chain for each row. The row's answer string picks how the
        // statistics call ends, and a null logged means no VUMOHighScore line is expected.
        var game = MenuGame.Create(language, contactUser).OpenMenu();
        var shownBefore = game.Shown();
        game.Backend.CallsTo("LoginWithEmail")[0].Succeed(new LoginResult("player-1"));
        game.Step();

        Assert.Contains("Login Success!", game.Headless.LogSink.Messages);
        // The order matters to the two checks below, which reach the name and e-mail requests by
        // position 1 and 2.
        Assert.Equal(["LoginWithEmail", "UpdateDisplayName", "AddOrUpdateContactEmail", "GetPlayerStatistics"], game.Backend.Calls.Select(c => c.Operation));
        Assert.Equal(contactUser, ((UpdateDisplayNameRequest)game.Backend.Calls[1].Request).DisplayName);
        Assert.Equal("ana.contact@example.org", ((AddOrUpdateContactEmailRequest)game.Backend.Calls[2].Request).EmailAddress);

        var stats = game.Backend.CallsTo("GetPlayerStatistics")[0];
        // An empty list counts as a score of 0 and still greets, and so does a failed read, though
        // without a log line. A list that has entries but no VUMOHighScore falls to the default
        // branch and leaves the info line as it was.
        switch (answer)
        {
            case "empty":
                stats.Succeed(new GetPlayerStatisticsResult([]));
                break;
            case "failed":
                stats.Fail();
                break;
            case "high":
                // The wanted entry comes last, after one with a null name and one with another
                // name, so the search must pass over both without failing.
                stats.Succeed(new GetPlayerStatisticsResult([new StatisticValue(null, 1), new StatisticValue("VUMOPlayedTimesAll", 12), new StatisticValue("VUMOHighScore", 4321)]));
                break;
            default:
                stats.Succeed(new GetPlayerStatisticsResult([new StatisticValue("WendixHighScore", 900), new StatisticValue("VUMOPlayedTimesAll", 3)]));
                break;
        }

        game.Step();

        Assert.Equal(info, game.Info());
        Assert.Equal(shownBefore, game.Shown()); // the start already showed the view the greeting sets
        Assert.True(game.Find("panelMenu").ActiveSelf);
        var lines = game.Headless.LogSink.Messages;
        // Counts by prefix, so a row with a null logged proves that neither the "0" nor the
        // "retrieved" line was written, and the other rows that just one was.
        Assert.Equal(logged is null ? 0 : 1, lines.Count(l => l.StartsWith("VUMOHighScore", StringComparison.Ordinal)));
        if (logged is not null)
        {
            Assert.Contains(logged, lines);
        }

        // Holds for the "failed" row as well: a statistics read that fails is not logged as an
        // error.
        Assert.Empty(game.Headless.LogSink.At(LogLevel.Error));
        // The log must not carry the password that Create saved and the login sent.
        Assert.DoesNotContain(lines, l => l.Contains("saved-secret-7", StringComparison.Ordinal));
    }

    [Fact]
    public void Loaded_statistics_are_kept_in_the_menus_fields()
    {
        // Uses a different value for each statistic so that a mix-up shows: VUMOPlayedTimesAll 12
        // must land in VUMOPlayedTimes, the season's 5 in its own field, and the 7 of
        // WendixHighScore in none of the three.
        var game = MenuGame.Create("Eng", "Ana").OpenMenu();
        game.Backend.CallsTo("LoginWithEmail")[0].Succeed(new LoginResult("player-1"));
        game.Step();
        game.Backend.CallsTo("GetPlayerStatistics")[0].Succeed(new GetPlayerStatisticsResult(
            [new StatisticValue("VUMOHighScore", 4321), new StatisticValue("VUMOPlayedTimesAll", 12), new StatisticValue("VUMOPlayedTimesSeason", 5), new StatisticValue("WendixHighScore", 7)]));
        game.Step();

        var menu = game.Get<MenuLogin>(nameof(MenuLogin));
        Assert.Equal((4321, 12, 5), (menu.VUMOHighScore, menu.VUMOPlayedTimes, menu.VUMOPlayedTimesSeason));
    }

    [Theory]
    [InlineData("Eng", "100011")]
    [InlineData("Spa", "010011")]
    public void A_refused_login_shows_the_guest_view_and_keeps_the_ranking_silently(string language, string shown)
    {
        var game = MenuGame.Create(language, "Ana", password: "").OpenMenu();
        game.Backend.CallsTo("LoginWithEmail")[0].Fail(401, "invalid_credentials", "wrong password");
        game.Step();

        // The sixth digit is the difference from the view without an account: 100010 there, 100011
        // here, because the ranking button stays.
        Assert.Equal(shown, game.Shown());
        Assert.Equal(MenuGame.AuthoredInfo, game.Info());
        // A refusal ends the chain: no name, e-mail or statistics call follows the login.
        Assert.Single(game.Backend.Calls);
        // Silent means nothing above or below Info level, and the service's message appears in no
        // entry.
        Assert.DoesNotContain(game.Headless.LogSink.Entries, e => e.Level != LogLevel.Info || e.Message.Contains("wrong password", StringComparison.Ordinal));
        Assert.Equal("ana@example.org", game.Prefs.GetString(PreferenceKeys.MasterEmail)); // the saved account stays
    }

    [Fact]
    public void A_second_visit_in_the_same_run_only_loads_the_statistics()
    {
        var game = MenuGame.Create("Eng", "Ana");
        // Set before the menu opens, so its start finds the client logged in and skips the login
        // together with the name and e-mail updates that follow it.
        game.Backend.LoggedIn = true;
        game.OpenMenu();

        Assert.Equal("GetPlayerStatistics", Assert.Single(game.Backend.Calls).Operation);
        game.Backend.Calls[0].Succeed(new GetPlayerStatisticsResult([]));
        game.Step();
        Assert.Equal("Ana" + GreetingEng, game.Info());
    }

    [Fact]
    public void Failed_name_and_e_mail_updates_are_only_logged()
    {
        var game = MenuGame.Create("Eng", "Ana").OpenMenu();
        game.Backend.CallsTo("LoginWithEmail")[0].Succeed(new LoginResult("player-1"));
        game.Step();
        var shown = game.Shown();
        // Fail with only a message stands for HTTP 503 and "unavailable", which is where the
        // ending of the expected error lines comes from.
        game.Backend.CallsTo("UpdateDisplayName")[0].Fail("name taken");
        game.Backend.CallsTo("AddOrUpdateContactEmail")[0].Fail("mail refused");
        game.Step();

        var log = game.Headless.LogSink;
        // Two failures give two error lines but a single warning.
        Assert.Equal(["Something went wrong with your API call. Here's some debug information:"], log.At(LogLevel.Warning));
        Assert.Equal(
            ["UpdateDisplayName failed: name taken (HTTP 503, unavailable)", "AddOrUpdateContactEmail failed: mail refused (HTTP 503, unavailable)"],
            log.At(LogLevel.Error));
        Assert.Equal(shown, game.Shown());
        // The statistics call is still open, so the greeting has not replaced the scene's text
        // yet.
        Assert.Equal(MenuGame.AuthoredInfo, game.Info());
    }

    [Fact]
    public void A_password_left_in_the_plain_store_by_an_earlier_version_logs_in_and_moves_to_protected_storage()
    {
        // Create puts a password in the credential store; deleting it and writing one to the
        // preferences sets up a device where only the plain copy exists.
        var game = MenuGame.Create("Eng", "Ana");
        game.Credentials.Delete(PreferenceKeys.MasterPass);
        game.Prefs.SetString(PreferenceKeys.MasterPass, "old-plain-pass");
        game.OpenMenu();

        Assert.Equal("old-plain-pass", ((LoginWithEmailRequest)game.Backend.Calls[0].Request).Password);
        Assert.Equal("old-plain-pass", game.Credentials.Read(PreferenceKeys.MasterPass));
        // The password must be moved, not copied: the login uses it, the credential store receives
        // it, and the plain key is gone.
        Assert.False(game.Prefs.HasKey(PreferenceKeys.MasterPass));
    }

    [Fact]
    public void DeleteKeys_returns_the_device_to_a_fresh_install()
    {
        var game = MenuGame.Create("Eng", "Ana").OpenMenu();
        // Language and e-mail live in the preferences and the password in the credential store, so
        // the checks below cover both places.
        game.Get<LoadMenu>(nameof(LoadMenu)).DeleteKeys();

        Assert.False(game.Prefs.HasKey(PreferenceKeys.Language));
        Assert.False(game.Prefs.HasKey(PreferenceKeys.MasterEmail));
        Assert.Null(game.Credentials.Read(PreferenceKeys.MasterPass));
        Assert.Equal("Keys deleted", game.Headless.LogSink.Messages[^1]);
    }

    [Theory]
    [InlineData("btnPlay", "Game")]
    [InlineData("btnProfileEng", "Profile")]
    [InlineData("btnRanking", "Leaderboard")]
    public void The_account_views_buttons_leave_for_their_scenes(string button, string scene)
    {
        // The login is unanswered when the button is pressed, so leaving does not depend on it.
        // PLAY changes scene after one step here, while a logged-in menu first waits for a ticket.
        var game = MenuGame.Create("Eng", "Ana").OpenMenu();
        game.Headless.Press(button);
        game.Step();

        Assert.Equal(scene, game.Headless.Scene.Name);
    }
}
