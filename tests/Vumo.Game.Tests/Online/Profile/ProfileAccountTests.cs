/*
 * Drives the profile screen's account actions by pressing its buttons in the running game, then
 * reads labels, panels, preferences and the stored password. A test opens the gate, presses, takes
 * the recorded call from the fake backend and answers it by hand with Succeed or Fail. The game
 * must then be stepped before the effects are read, because the answer is handled while the game
 * runs. Password change and deletion share one panel, one password entry and one confirm button,
 * so the button pressed first decides what confirming does.
 */
using Vumo.Game.Online;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Profile;

/// <summary>The profile screen's account actions (a new password, a copy of the data, deletion), through the real scene, engine and a fake backend.</summary>
public sealed class ProfileAccountTests
{
    [Theory]
    [InlineData("Eng", "Your password is changed. Your other devices must log in again.")]
    [InlineData("Spa", "Tu contraseña ha cambiado. Tus otros dispositivos deben iniciar sesión de nuevo.")]
    public void A_new_password_the_backend_takes_becomes_the_saved_one(string language, string info)
    {
        var profile = Unlocked(language);

        profile.Host.Press("btnPassword");
        // The account panel takes the place of the data panel. The new-password entry shows here,
        // while deletion opens the same panel without it.
        Assert.True(profile.Shows("PanelAccount"));
        Assert.False(profile.Shows("ProfileDataPanel"));
        Assert.True(profile.Shows("inputNewPass"));
        profile.Field("inputAccountPass").Text = ProfileGame.Password;
        profile.Field("inputNewPass").Text = "brand-new-7";
        profile.Host.Press("btnAccountConfirm");

        var call = Assert.Single(profile.Backend.CallsTo("ChangePassword"));
        // The expected request is a fresh object, so this compares contents: the old password
        // travels with the new one for the backend to check.
        Assert.Equal(new ChangePasswordRequest { OldPassword = ProfileGame.Password, NewPassword = "brand-new-7" }, call.Request);
        // The request's text form must leave the new password out, or a log line built from
        // ToString would reveal it.
        Assert.DoesNotContain("brand-new-7", call.Request.ToString(), StringComparison.Ordinal);
        Assert.Equal(ProfileGame.Password, SavedPassword.Read(profile.Game.Prefs, profile.Game.Credentials)); // nothing before the answer

        call.Succeed(new ChangePasswordResult());
        profile.Game.Step();

        // Success moves several things together: the stored password, the info line, the return to
        // the data panel and the emptied entry. If the stored password lagged behind, the gate
        // would go on asking for the old one.
        Assert.Equal("brand-new-7", SavedPassword.Read(profile.Game.Prefs, profile.Game.Credentials));
        Assert.Equal(info, profile.Text("txtprofileInfo"));
        Assert.True(profile.Shows("ProfileDataPanel"));
        Assert.False(profile.Shows("PanelAccount"));
        Assert.Equal("", profile.Field("inputNewPass").Text);
    }

    /// <summary>
    /// The two 401 rows expect different lines, so the message must follow the error code and not
    /// the status alone. Status 0 is the row where no server answered.
    /// </summary>
    [Theory]
    [InlineData(401, "invalid_credentials", "The password is wrong.")]
    [InlineData(401, "account_locked", "Too many wrong passwords. Try again in a few minutes.")]
    [InlineData(400, "invalid_password", "The new password must have 6 to 128 characters.")]
    [InlineData(0, "timeout", "No connection to the server. Try again when you are online.")]
    [InlineData(503, "storage_unavailable", "The server is not available right now. Try again in a while.")]
    public void A_refused_password_change_says_why_and_keeps_the_saved_password(int status, string code, string info)
    {
        var profile = Unlocked("Eng");
        profile.Host.Press("btnPassword");
        profile.Field("inputAccountPass").Text = "guess";
        profile.Field("inputNewPass").Text = "brand-new-7";
        profile.Host.Press("btnAccountConfirm");

        profile.Backend.CallsTo("ChangePassword")[0].Fail(status, code);
        profile.Game.Step();

        Assert.Equal(info, profile.Text("txtprofileInfo"));
        Assert.Equal(ProfileGame.Password, SavedPassword.Read(profile.Game.Prefs, profile.Game.Credentials));
        // The panel stays open for another try, but the current password is emptied and must be
        // typed again.
        Assert.True(profile.Shows("PanelAccount"));
        Assert.Equal("", profile.Field("inputAccountPass").Text);
    }

    [Theory]
    [InlineData("Eng", "Your data is saved in ")]
    [InlineData("Spa", "Tus datos están guardados en ")]
    public void The_players_data_is_saved_in_the_data_folder_and_the_screen_says_where(string language, string said)
    {
        var profile = Unlocked(language);

        profile.Host.Press("btnExport");
        var call = Assert.Single(profile.Backend.CallsTo("ExportPlayerData"));
        // The answer carries the data as ready JSON text, and the file must hold exactly that
        // text, neither parsed nor laid out anew.
        call.Succeed(new PlayerDataResult("{\"player\":{\"username\":\"ana\"}}"));
        profile.Game.Step();

        var (path, text) = Assert.Single(profile.Game.Files.Saved);
        // The middle of the file name is left open, so only the folder, the prefix and the ending
        // are pinned. The info line is then compared with the whole path as it was saved.
        Assert.StartsWith(FakePlayerFiles.Folder + "/vumo-player-data-", path, StringComparison.Ordinal);
        Assert.EndsWith(".json", path, StringComparison.Ordinal);
        Assert.Equal("{\"player\":{\"username\":\"ana\"}}", text);
        Assert.Equal(said + path, profile.Text("txtprofileInfo"));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_says_so()
    {
        var profile = Unlocked("Eng");
        // The failure is set on the file store before the press, while the backend still answers
        // well. Only the local write goes wrong, and its reason must reach the player.
        profile.Game.Files.Failure = "No space left on device";

        profile.Host.Press("btnExport");
        profile.Backend.CallsTo("ExportPlayerData")[0].Succeed(new PlayerDataResult("{}"));
        profile.Game.Step();

        Assert.Equal("Your data could not be saved: No space left on device", profile.Text("txtprofileInfo"));
    }

    [Theory]
    [InlineData("Eng", "This cannot be undone. Press DELETE again to erase your account for good.", "Your account and all its data are deleted.")]
    [InlineData("Spa", "No se puede deshacer. Pulsa BORRAR otra vez para borrar tu cuenta para siempre.", "Tu cuenta y todos sus datos se han borrado.")]
    public void Deleting_takes_the_password_and_a_second_press_then_the_device_forgets_the_account(string language, string confirm, string done)
    {
        var profile = Unlocked(language);
        // Opening the screen stores no MasterUser. Without this line the check below would pass
        // for that key without proving that deletion removes it.
        profile.Game.Prefs.SetString(PreferenceKeys.MasterUser, "ana");

        profile.Host.Press("btnDelete");
        Assert.False(profile.Shows("inputNewPass"));
        profile.Field("inputAccountPass").Text = ProfileGame.Password;
        profile.Host.Press("btnAccountConfirm");

        // The first press only asks for confirmation, so nothing may have been sent yet.
        Assert.Empty(profile.Backend.CallsTo("DeleteAccount"));
        Assert.Equal(confirm, profile.Text("txtprofileInfo"));

        profile.Host.Press("btnAccountConfirm");
        var call = Assert.Single(profile.Backend.CallsTo("DeleteAccount"));
        // The password typed before the first press is still there for the second; the player does
        // not type it again.
        Assert.Equal(new DeleteAccountRequest { Password = ProfileGame.Password }, call.Request);
        call.Succeed(new DeleteAccountResult());
        profile.Game.Step();

        Assert.Equal(done, profile.Text("txtprofileInfo"));
        foreach (var key in new[] { PreferenceKeys.MasterEmail, PreferenceKeys.MasterUser, PreferenceKeys.ContactEmail, PreferenceKeys.ContactUser })
        {
            // The key doubles as the failure message, so a failing run names the preference that
            // was left behind.
            Assert.False(profile.Game.Prefs.HasKey(key), key);
        }

        Assert.Equal("", SavedPassword.Read(profile.Game.Prefs, profile.Game.Credentials));
        // Deletion forgets the account, not the device's settings: the language stays, and the
        // info line above is still shown in it.
        Assert.Equal(language, profile.Game.Prefs.GetString(PreferenceKeys.Language));
        Assert.False(profile.Shows("ProfileDataPanel"));
        Assert.False(profile.Shows("PanelAccount"));
    }

    [Fact]
    public void Answers_that_come_after_the_player_left_the_screen_still_change_what_the_device_keeps()
    {
        var profile = Unlocked("Eng");
        profile.Host.Press("btnPassword");
        profile.Field("inputAccountPass").Text = ProfileGame.Password;
        profile.Field("inputNewPass").Text = "brand-new-7";
        profile.Host.Press("btnAccountConfirm");
        profile.Host.Press("btnExit");
        // The steps let the exit run before the answer arrives, so storing the new password cannot
        // depend on the profile screen still being there.
        profile.Game.Step(3);

        profile.Backend.CallsTo("ChangePassword")[0].Succeed(new ChangePasswordResult());
        profile.Game.Step();
        Assert.Equal("brand-new-7", SavedPassword.Read(profile.Game.Prefs, profile.Game.Credentials));

        // A second, separate game for the deletion half. The password is passed in so that the
        // saved one and the typed one agree.
        var again = Unlocked("Eng", "brand-new-7");
        again.Host.Press("btnDelete");
        again.Field("inputAccountPass").Text = "brand-new-7";
        again.Host.Press("btnAccountConfirm");
        // Pressed twice on purpose: the first press asks, the second sends.
        again.Host.Press("btnAccountConfirm");
        again.Host.Press("btnExit");
        again.Game.Step(3);

        again.Backend.CallsTo("DeleteAccount")[0].Succeed(new DeleteAccountResult());
        again.Game.Step();
        Assert.False(again.Game.Prefs.HasKey(PreferenceKeys.MasterEmail));
        Assert.Equal("", SavedPassword.Read(again.Game.Prefs, again.Game.Credentials));
    }

    [Fact]
    public void Cancel_closes_the_account_panel_and_a_refused_deletion_must_be_confirmed_again()
    {
        var profile = Unlocked("Eng");
        profile.Host.Press("btnDelete");
        profile.Host.Press("btnAccountCancel");
        Assert.True(profile.Shows("ProfileDataPanel"));
        Assert.False(profile.Shows("PanelAccount"));

        profile.Host.Press("btnDelete");
        profile.Field("inputAccountPass").Text = "guess";
        profile.Host.Press("btnAccountConfirm");
        profile.Host.Press("btnAccountConfirm");
        profile.Backend.CallsTo("DeleteAccount")[0].Fail(401, "invalid_credentials");
        profile.Game.Step();
        Assert.Equal("The password is wrong.", profile.Text("txtprofileInfo"));
        // A refused deletion must leave the account on the device, or the player would lose a
        // login that still works.
        Assert.True(profile.Game.Prefs.HasKey(PreferenceKeys.MasterEmail));

        profile.Field("inputAccountPass").Text = ProfileGame.Password;
        profile.Host.Press("btnAccountConfirm");
        // The refusal has reset the confirmation, so the press above only asked again. The one
        // call counted here is the refused one.
        Assert.Single(profile.Backend.CallsTo("DeleteAccount"));
    }

    [Fact]
    public void Without_a_login_the_actions_say_so_and_call_nothing()
    {
        var profile = ProfileGame.Open("Eng");
        profile.Unlock();
        // The gate checks the password locally and opens without a login, so the actions can be
        // reached in this state and have to check the login themselves.
        profile.Backend.LoggedIn = false;

        profile.Host.Press("btnExport");

        // Looks at the whole call list, so no request of another kind may slip out either.
        Assert.Empty(profile.Backend.Calls);
        Assert.Equal("Log in with your account first.", profile.Text("txtprofileInfo"));
    }

    /// <summary>
    /// Opens the screen, marks the backend as logged in and passes the gate. It types the password
    /// it was given instead of calling Unlock, which types the default one and would fail for a
    /// game saved with another.
    /// </summary>
    private static ProfileGame Unlocked(string language, string password = ProfileGame.Password)
    {
        var profile = ProfileGame.Open(language, password);
        profile.Backend.LoggedIn = true;
        profile.Enter("GOInputPass", password, "btnValidarPass");
        return profile;
    }
}
