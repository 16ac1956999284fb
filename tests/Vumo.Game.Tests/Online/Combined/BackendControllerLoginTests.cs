/*
 * Follows the login and registration chain of BackendController in a CombinedGame whose backend
 * records calls and leaves them open until a test answers them. With a saved account, Start sends
 * a login; success reads the statistics, while refusal registers the same account and then sends
 * its contact address and display name. Tests answer by operation name through Succeed or Fail, so
 * an answer can only follow the call it belongs to. The results are read from preferences,
 * protected credentials, shown objects and log lines.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Online;
using Vumo.Game.Online.Combined;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Tests.Online.Combined;

public sealed class BackendControllerLoginTests
{
    /// <summary>
    /// Distinctive enough to search for in log lines and request text, where it must not turn up.
    /// </summary>
    private const string Password = "s3cret-Pass";

    /// <summary>
    /// The order gives meaning to the bool arrays in the rows below: register Eng, register Spa,
    /// profile Eng, profile Spa, ranking.
    /// </summary>
    private static readonly string[] Buttons = ["btnRegisterEng", "btnRegisterSpa", "btnProfileEng", "btnProfileSpa", "btnRanking"];

    private static bool[] ButtonStates(CombinedGame game) => [.. Buttons.Select(game.Shown)];

    /// <summary>
    /// The second row shows that a title id set before the start is kept.
    /// </summary>
    [Theory]
    [InlineData("", "4F2B9")]
    [InlineData("ABCDE", "ABCDE")]
    public void Without_a_saved_account_only_the_address_line_is_logged_and_nothing_is_sent(string titleBefore, string titleAfter)
    {
        var game = new CombinedGame();
        game.Backend.TitleId = titleBefore;
        game.Prefs.SetString(PreferenceKeys.Language, "Eng");

        game.Start();
        game.Game.Step(3);

        Assert.Equal(["HaskeyMail: "], game.Lines);
        Assert.Empty(game.Backend.Calls);
        Assert.Equal(titleAfter, game.Backend.TitleId);
        // This is the state before any login: the first four buttons are shown and the ranking is
        // hidden.
        Assert.Equal([true, true, true, true, false], ButtonStates(game));
    }

    [Fact]
    public void A_saved_account_logs_in_with_its_address_and_protected_password_which_no_line_shows()
    {
        var game = new CombinedGame().WithAccount(email: "ana@example.org", password: Password);

        game.Start();

        Assert.Equal(["HaskeyMail: ana@example.org"], game.Lines);
        Assert.Equal(new LoginWithEmailRequest { Email = "ana@example.org", Password = Password }, Assert.Single(game.Backend.Calls).Request);
        // A generated record ToString prints public properties, password included, so the
        // request's text has to leave it out for this to hold.
        Assert.DoesNotContain(game.Backend.Calls[0].Request.ToString()!, Password, StringComparison.Ordinal);
    }

    [Fact]
    public void A_password_left_under_the_plain_key_is_moved_into_the_protected_storage_and_used()
    {
        var game = new CombinedGame().WithAccount();
        // WithAccount has put a password into the protected storage. It is removed first, so the
        // plain key holds the only copy when the controller starts.
        game.Game.Credentials.Delete(PreferenceKeys.MasterPass);
        game.Prefs.SetString(PreferenceKeys.MasterPass, "old-plain-pass");

        game.Start();

        Assert.Equal("old-plain-pass", ((LoginWithEmailRequest)game.Backend.Calls[0].Request).Password);
        // A move and not a copy: the plain key must be gone once the protected storage holds the
        // value.
        Assert.False(game.Prefs.HasKey(PreferenceKeys.MasterPass));
        Assert.Equal("old-plain-pass", game.Game.Credentials.Read(PreferenceKeys.MasterPass));
    }

    /// <summary>
    /// For Eng only the third button, btnProfileEng, stays, and for Spa the fourth. Fra has no case
    /// of its own and keeps the state from before the login.
    /// </summary>
    [Theory]
    [InlineData("Eng", new[] { false, false, true, false, false })]
    [InlineData("Spa", new[] { false, false, false, true, false })]
    [InlineData("Fra", new[] { true, true, true, true, false })]
    public void Login_success_sets_the_buttons_of_the_language_and_reads_the_statistics(string language, bool[] shown)
    {
        var game = new CombinedGame().WithAccount(language).Start();

        game.Succeed("LoginWithEmail", new LoginResult("p1"));

        Assert.Equal(shown, ButtonStates(game));
        // The statistics request is left unanswered, so the states checked above come from the
        // login answer alone.
        Assert.Equal(["LoginWithEmail", "GetPlayerStatistics"], game.Backend.Calls.Select(c => c.Operation));
        Assert.Equal(CombinedGame.SceneText, game.Text("txtMenuInfo"));
    }

    /// <summary>
    /// Compared with a plain login success, the ranking button is shown too: Eng ends with
    /// btnProfileEng and btnRanking. A null line means that no language-specific message is logged,
    /// and that row also keeps its buttons and text.
    /// </summary>
    [Theory]
    [InlineData("Eng", "Welcome ana", "Congratulations, Register Succesful!", new[] { false, false, true, false, true })]
    [InlineData("Spa", "Bienvenido ana", "Felicidades!, registrado con éxito!", new[] { false, false, false, true, true })]
    [InlineData("", CombinedGame.SceneText, null, new[] { true, true, true, true, false })]
    public void A_refused_login_registers_the_saved_account_and_a_success_opens_the_menu(string language, string welcome, string? line, bool[] shown)
    {
        var game = new CombinedGame().WithAccount(language, "ana@example.org", "ana", Password).Start();
        // Changed after the start but before the refusal, to tell values read at the start from
        // values read later. The registration must still send "ana", and its success must write
        // "ana" back over "changed".
        game.Prefs.SetString(PreferenceKeys.ContactEmail, "changed@example.org");
        game.Prefs.SetString(PreferenceKeys.ContactUser, "changed");

        game.Fail("LoginWithEmail", "Wrong password.");
        Assert.Equal(new RegisterUserRequest { Username = "ana", Email = "ana@example.org", Password = Password }, game.Backend.Calls[1].Request);
        // Fail is given only the message; the 503 and "unavailable" of the expected report are
        // what it fills in itself.
        Assert.Equal([new BackendError("LoginWithEmail", 503, "unavailable", "Wrong password.").GenerateErrorReport()], game.At(LogLevel.Error));
        game.Succeed("RegisterUser", new RegisterUserResult("p1", "ana"));

        foreach (var key in new[] { PreferenceKeys.MasterEmail, PreferenceKeys.ContactEmail })
        {
            Assert.Equal("ana@example.org", game.Prefs.GetString(key));
        }

        Assert.Equal("ana", game.Prefs.GetString(PreferenceKeys.MasterUser));
        Assert.Equal("ana", game.Prefs.GetString(PreferenceKeys.ContactUser));
        Assert.Equal(Password, game.Game.Credentials.Read(PreferenceKeys.MasterPass));
        Assert.False(game.Prefs.HasKey(PreferenceKeys.MasterPass));

        // The contact address goes out before the display name, and both are sent only after the
        // registration has succeeded.
        Assert.Equal(["LoginWithEmail", "RegisterUser", "AddOrUpdateContactEmail", "UpdateDisplayName"], game.Backend.Calls.Select(c => c.Operation));
        Assert.Equal(new AddOrUpdateContactEmailRequest { EmailAddress = "ana@example.org" }, game.Backend.Calls[2].Request);
        Assert.Equal(new UpdateDisplayNameRequest { DisplayName = "ana" }, game.Backend.Calls[3].Request);
        Assert.True(game.Shown("panelMenu"));
        Assert.False(game.Shown("panelRegister"));
        Assert.Equal(shown, ButtonStates(game));
        Assert.Equal(welcome, game.Text("txtMenuInfo"));
        // The whole log in order, with the error report in second place. The language line is
        // added last, and only for rows that have one.
        string[] expected = ["HaskeyMail: ana@example.org", game.At(LogLevel.Error)[0], "Congratulations, user registered!", "ContactUser en registro: ana", .. line is null ? Array.Empty<string>() : [line]];
        Assert.Equal(expected, game.Lines);
        Assert.All(game.Lines, l => Assert.DoesNotContain(Password, l, StringComparison.Ordinal));
    }

    [Fact]
    public void The_two_requests_after_a_registration_show_the_saved_name_and_address_and_the_title()
    {
        var game = new CombinedGame().WithAccount("Eng").Start();
        game.Fail("LoginWithEmail");
        game.Succeed("RegisterUser", new RegisterUserResult("p1", "ana"));

        // Answered in the reverse of the order in which they were sent, so neither handler may
        // count on the other having run.
        game.Succeed("UpdateDisplayName", new UpdateDisplayNameResult("ana"));
        game.Succeed("AddOrUpdateContactEmail", new AddOrUpdateContactEmailResult());

        Assert.Equal("ana", game.Text("txtPlayername"));
        Assert.Equal("ana@example.org", game.Text("txtPlayerEmail"));
        Assert.Equal("Bienvenido ana", game.Text("txtMenuTitle"));
        // The first five lines belong to the earlier steps: the address, the refused login, two
        // registration lines and the Eng message. Another line logged there would shift this
        // count.
        Assert.Equal(
            ["The player's display name is now: ana", "Nombre en registro: ana", "Email en registro: ana@example.org"],
            game.Lines.Skip(5));
    }

    /// <summary>
    /// The Fra row shows that message and form reset depend on a known language; the error reports
    /// are logged for each row.
    /// </summary>
    [Theory]
    [InlineData("Eng", "Something went wrong. Try Another player name or email.", true)]
    [InlineData("Spa", "Algo falló. Prueba con otro nombre de jugador o email.", true)]
    [InlineData("Fra", CombinedGame.SceneText, false)]
    public void A_refused_registration_resets_the_form_shows_the_message_and_logs_the_report(string language, string message, bool reset)
    {
        var game = new CombinedGame().WithAccount(language).Start();
        game.Fail("LoginWithEmail", "Wrong password.");

        game.Fail("RegisterUser", "That e-mail is taken.");

        Assert.Equal(message, game.Text("RegisterText"));
        Assert.Equal(reset, game.Lines.Contains("Formulario reinciado"));
        // "typed InputName" is the text the field holds before the reset, so finding it again
        // proves the form was left alone.
        Assert.Equal(reset ? "" : "typed InputName", game.Field("InputName").Text);
        var refused = new BackendError("LoginWithEmail", 503, "unavailable", "Wrong password.").GenerateErrorReport();
        var report = new BackendError("RegisterUser", 503, "unavailable", "That e-mail is taken.").GenerateErrorReport();
        Assert.Equal([refused, report], game.At(LogLevel.Error));
        // A refused registration leaves the saved account in place.
        Assert.Equal("ana@example.org", game.Prefs.GetString(PreferenceKeys.MasterEmail));
    }

    [Fact]
    public void Login_again_without_a_saved_account_sends_empty_values_and_then_registers_with_them()
    {
        var game = new CombinedGame().Start();

        // Start has sent nothing here, so this explicit login is the first recorded call.
        game.Controller.OnClickLogin();
        Assert.Equal(new LoginWithEmailRequest(), game.Backend.Calls[0].Request);
        game.Fail("LoginWithEmail");

        Assert.Equal(new RegisterUserRequest(), game.Backend.Calls[1].Request);
    }

    [Fact]
    public void Delete_keys_erases_every_preference_and_the_password_and_says_so_in_Spanish()
    {
        var game = new CombinedGame().WithAccount().Start();
        // Added by the test after the start, to show that the erasing reaches beyond the account
        // and language keys.
        game.Prefs.SetInt(PreferenceKeys.PlayerHighScore, 80);

        game.Controller.Deletekeys();

        Assert.False(game.Prefs.HasKey(PreferenceKeys.MasterEmail));
        Assert.False(game.Prefs.HasKey(PreferenceKeys.Language));
        Assert.False(game.Prefs.HasKey(PreferenceKeys.PlayerHighScore));
        Assert.Null(game.Game.Credentials.Read(PreferenceKeys.MasterPass));
        Assert.Equal(Game.Online.StoredData.ErasedLogLine, game.Lines[^1]);
    }

    [Fact]
    public void The_first_controller_lives_on_across_loads_and_a_later_one_removes_itself()
    {
        var game = new CombinedGame().Start();
        var first = game.Controller;

        // The load takes effect during the step that follows, so the kept controller is checked
        // only after it.
        game.Game.Headless.Host.Scenes.LoadScene(CombinedGame.OtherScene);
        game.Game.Step();
        Assert.Same(first, BackendController.InstanceIn(game.Game.Headless.Host));
        Assert.False(first.Owner.IsDestroyed);

        game.Game.Headless.Host.Scenes.LoadScene(CombinedGame.SceneName);
        // The second step gives the controller that came with the reloaded scene time to remove
        // itself before the objects are counted.
        game.Game.Step(2);
        Assert.Same(first, BackendController.InstanceIn(game.Game.Headless.Host));
        // Compares the whole list, so a leftover second object of that name would fail as surely
        // as a lost first one.
        Assert.Equal([first.Owner], game.Game.Headless.Host.Objects.Where(o => o.Name == nameof(BackendController)));

        // Switching the kept controller off and on again keeps it.
        first.Owner.SetActive(false);
        first.Owner.SetActive(true);
        game.Game.Step();
        // On reactivation the controller finds a registered instance, which is itself; treating
        // that as an earlier one would make it remove itself.
        Assert.False(first.Owner.IsDestroyed);
        Assert.Same(first, BackendController.InstanceIn(game.Game.Headless.Host));

        // The one start: a later load sends no second login.
        Assert.Single(game.Lines, l => l.StartsWith("HaskeyMail: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Games_run_side_by_side_each_keep_their_own_controller()
    {
        var games = Enumerable.Range(0, 4).Select(_ => new CombinedGame()).ToArray();
        // Starting in parallel exposes an instance kept in state shared by the hosts: games would
        // then share a controller or destroy one another's, and fewer than four distinct live ones
        // would remain.
        Parallel.ForEach(games, g => g.Start());

        Assert.Equal(4, games.Select(g => g.Controller).Distinct().Count());
        Assert.All(games, g => Assert.False(g.Controller.Owner.IsDestroyed));
    }
}
