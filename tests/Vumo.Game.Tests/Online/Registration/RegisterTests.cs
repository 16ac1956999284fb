/*
 * Checks what the register button does in the Register scene, with a fake backend that leaves a
 * call pending until the test answers it. RegisterForm builds the headless game and walks the
 * name, mail and password steps; a test then presses the button, answers the pending login, runs a
 * frame and answers the registration that follows a failure. The results are read from the
 * requests sent, the visible objects, the stored keys and credentials, and the log. Order matters:
 * Pending takes the single unanswered call, so a registration can be answered once the login's
 * failure has been processed, not before.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Registration;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Registration;

/// <summary>The register button: login first, registration on its failure, and what each answer does to the device and the form.</summary>
public sealed class RegisterTests
{
    private const string Name = "Ana";
    private const string Mail = "ana@example.com";
    private const string Password = "s3cret-Pass";
    /// <summary>
    /// Written out here instead of read from RegisterMessages, so a change of the wording shows up
    /// as a failing test.
    /// </summary>
    private const string EngFailure = "Something went wrong. If you already have a zorvani account in any other game, enter a different name or email. You can change them later through your profile.";
    private const string SpaFailure = "Algo falló. Si ya tienes una cuenta en un juego zorvani, introduce un nombre o email diferentes. Puedes cambiarlos después en tu perfil y poner el anterior.";

    /// <summary>
    /// The order counts: the registration test compares it with the order in which the keys are
    /// written. The password's key is left out because the password goes to the credential storage,
    /// not to the preferences.
    /// </summary>
    private static readonly string[] SavedKeys = [PreferenceKeys.MasterEmail, PreferenceKeys.ContactEmail, PreferenceKeys.MasterUser, PreferenceKeys.ContactUser];

    /// <summary>
    /// No registration has been refused yet, so the login has no credentials to try and goes out
    /// empty. The typed entries travel with the registration, which waits for the login to fail.
    /// </summary>
    [Fact]
    public void The_first_press_logs_in_with_empty_credentials_then_registers_the_first_entries()
    {
        // Ready has already passed the mail and password checks, so the second entries can be
        // changed below without being compared again.
        var form = new RegisterForm("Eng").Ready(Name, Mail, Password);
        form.Field("GORegisterMail02").Text = "second@example.com"; // the second entries only serve the checks
        form.Field("GORegisterPass02").Text = "second-pass";
        // Taken before the press, to show afterwards that the failed login left the text alone.
        var readyInstruction = form.Info;

        form.Press("btnRegisterOK");
        var login = Assert.IsType<LoginWithEmailRequest>(form.Pending("LoginWithEmail").Request);
        Assert.Equal(("", ""), (login.Email, login.Password));
        // The login is still unanswered here, so this proves that the two calls are not sent side
        // by side.
        Assert.Empty(form.Backend.CallsTo("RegisterUser"));

        form.Pending("LoginWithEmail").Fail("Unknown e-mail or wrong password.");
        form.Game.Step();

        var registration = Assert.IsType<RegisterUserRequest>(form.Pending("RegisterUser").Request);
        Assert.Equal((Name, Mail, Password), (registration.Username, registration.Email, registration.Password));
        // A failed login is the ordinary way on: it is neither shown nor logged.
        Assert.Equal(readyInstruction, form.Info);
        Assert.DoesNotContain(form.Log, l => l.Contains("wrong password", StringComparison.Ordinal));
    }

    // What the service answers for the account's names and contact address, and what is kept.
    public static TheoryData<string?, string?, string?, string[]> SignedInAccounts => new()
    {
        { "bea", "Bea B", "contact@example.org", ["bea@example.org", "contact@example.org", "bea", "Bea B"] },
        { "bea", null, null, ["bea@example.org", "bea@example.org", "bea", "bea"] },
        { null, null, null, ["bea@example.org", "bea@example.org", "Typed", "Typed"] },
    };

    /// <summary>
    /// A missing name or address falls back to the next best one. With no display name, "bea" fills
    /// both user keys; with no user name either, the typed "Typed" does; with no contact address,
    /// the login e-mail is kept as the contact.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedInAccounts))]
    public void A_login_that_succeeds_keeps_the_account_under_the_names_the_service_holds_and_opens_the_menu(string? username, string? displayName, string? contact, string[] kept)
    {
        var form = new RegisterForm("Eng").Ready("Typed", "bea@example.org", "bea-pass");
        // A score from before the sign-in. It must be gone at the end, so that it is not carried
        // over to the account that signs in.
        form.Game.Prefs.SetInt(PreferenceKeys.PlayerHighScore, 777);
        // The refusal comes first because the login uses the credentials of the last refused
        // registration; without it the next login would be sent with empty ones.
        form.RegisterRefused(409, "email_taken");

        // An "email_taken" refusal hides the register button, and Press fails on a hidden one, so
        // the handler is called on the component.
        form.Game.Get<Register>("Register").OnClickLogin();
        // RegisterRefused already answered the first login; the last call in the list is the one
        // just made.
        form.Backend.CallsTo("LoginWithEmail")[^1].Succeed(new LoginResult("player-1", username, displayName, contact));
        form.Game.Step();

        Assert.Equal(SceneNames.MenuInicio, form.Game.Headless.Scene.Name);
        // This one call is the registration refused above; a login that succeeds must not add
        // another.
        Assert.Single(form.Backend.CallsTo("RegisterUser"));
        Assert.Equal(kept, new[] { PreferenceKeys.MasterEmail, PreferenceKeys.ContactEmail, PreferenceKeys.MasterUser, PreferenceKeys.ContactUser }.Select(form.Game.Prefs.GetString));
        Assert.Equal("bea-pass", form.Game.Credentials.Read(PreferenceKeys.MasterPass));
        Assert.False(form.Game.Prefs.HasKey(PreferenceKeys.PlayerHighScore));
    }

    [Theory]
    [InlineData("Eng", "Congratulations, Register Succesful!")]
    [InlineData("Spa", "Felicidades!, registrado con éxito!")]
    public void A_registration_saves_the_account_sends_name_and_contact_and_hides_the_form(string language, string congratulation)
    {
        // Passed in from outside so that the test can read which keys were written, and in which
        // order.
        var prefs = new RecordingPreferenceStore();
        var form = new RegisterForm(language, prefs).Ready(Name, Mail, Password);
        var title = form.Label("RegisterTitle").Text;
        // Building the form stores the language; clearing here leaves the list to what the
        // registration itself writes.
        prefs.Written.Clear();

        Register(form);

        // Compares the whole list, so an extra key, a repeated write or another order fails as
        // well.
        Assert.Equal(SavedKeys, prefs.Written);
        Assert.Equal((Mail, Mail, Name, Name), (prefs.GetString("MasterEmail"), prefs.GetString("ContactEmail"), prefs.GetString("MasterUser"), prefs.GetString("ContactUser")));
        Assert.Equal(Password, SavedPassword.Read(prefs, form.Game.Credentials));
        Assert.False(prefs.HasKey(PreferenceKeys.MasterPass)); // never in the plain store

        // Both requests are pending together: neither waits for the other's answer.
        Assert.Equal(Name, Assert.IsType<UpdateDisplayNameRequest>(form.Pending("UpdateDisplayName").Request).DisplayName);
        Assert.Equal(Mail, Assert.IsType<AddOrUpdateContactEmailRequest>(form.Pending("AddOrUpdateContactEmail").Request).EmailAddress);

        Assert.Equal(congratulation, form.Info);
        Assert.Equal(title, form.Label("RegisterTitle").Text);
        Assert.Empty(form.VisibleObjects());
        // The entries are emptied but not locked, although the form is hidden. The entry's name is
        // passed along to identify the one that fails.
        Assert.All(RegisterForm.Entries, e => Assert.True(form.Field(e).Text.Length == 0 && form.Field(e).Interactable, e));
        Assert.Equal(SceneNames.Register, form.Game.Headless.Scene.Name);
        Assert.True(form.Game.Find("btnExit").ActiveInHierarchy);

        string[] expectedLines =
        [
            "Congratulations, user registered!",
            "ContactEmail en registro: " + Mail,
            "ContactUser en registro: " + Name,
            congratulation,
        ];
        // Skips whatever was logged before the first expected line and takes four from there. A
        // foreign line in between would fail the test; lines after the fourth are ignored.
        Assert.Equal(expectedLines, form.Log.SkipWhile(l => l != expectedLines[0]).Take(4));

        form.Pending("UpdateDisplayName").Succeed(new UpdateDisplayNameResult(Name));
        form.Pending("AddOrUpdateContactEmail").Succeed(new AddOrUpdateContactEmailResult());
        form.Game.Step();
        // Both answers have been handled by now, and the display name's line must still be the
        // last one in the log.
        Assert.Equal("The player's display name is now: " + Name, form.Log[^1]);
        AssertPasswordNeverLogged(form);
    }

    /// <summary>
    /// By the time these two requests go out the account is already saved, so their failure must
    /// undo neither the keys nor the congratulation.
    /// </summary>
    [Fact]
    public void Failed_name_and_contact_requests_are_only_logged_and_the_keys_stay()
    {
        var form = new RegisterForm("Eng").Ready(Name, Mail, Password);
        Register(form);
        var sink = form.Game.Headless.LogSink;
        // The registration has logged its own lines; emptying the sink lets the lists below be
        // compared in full.
        sink.Clear();

        form.Pending("UpdateDisplayName").Fail("Name taken.");
        form.Game.Step();
        // The test gives just a message; the status 503 and the code "unavailable" in the logged
        // line are the fake's defaults.
        Assert.Equal(["UpdateDisplayName failed: Name taken. (HTTP 503, unavailable)"], sink.At(LogLevel.Error));

        form.Pending("AddOrUpdateContactEmail").Fail("No.");
        form.Game.Step();
        // One warning is expected for the two failures together. The errors now hold the earlier
        // line too, so the next check reads the last of them.
        Assert.Equal(["Something went wrong with your API call. Here's some debug information:"], sink.At(LogLevel.Warning));
        Assert.Equal("AddOrUpdateContactEmail failed: No. (HTTP 503, unavailable)", sink.At(LogLevel.Error)[^1]);

        Assert.Equal(Mail, form.Game.Prefs.GetString(PreferenceKeys.MasterEmail));
        Assert.Equal(Password, form.Game.Credentials.Read(PreferenceKeys.MasterPass));
        Assert.Equal("Congratulations, Register Succesful!", form.Info);
    }

    [Theory]
    [InlineData("Eng", EngFailure)]
    [InlineData("Spa", SpaFailure)]
    public void A_refused_registration_returns_the_form_to_its_name_step(string language, string message)
    {
        var form = new RegisterForm(language).Ready(Name, Mail, Password);
        form.Press("btnRegisterOK");
        form.Pending("LoginWithEmail").Fail();
        form.Game.Step();
        // Counted after the login has failed and before the registration is answered, so the
        // comparison below covers the refusal alone.
        var logged = form.Log.Count;

        form.Pending("RegisterUser").Fail(409, "email_taken", "That e-mail address is already registered.");
        form.Game.Step();

        // The register button goes too: pressed on the emptied form it would send empty entries.
        Assert.Equal(message, form.Info);
        Assert.Equal(["GORegisterName", "btnCheckName"], form.VisibleObjects());
        Assert.All(RegisterForm.Entries, e => Assert.True(form.Field(e).Text.Length == 0 && form.Field(e).Interactable, e));
        Assert.Equal(logged, form.Log.Count); // the refusal is not logged
        // The keys must be absent, not merely empty: account data is written on success, and a
        // refused registration leaves no trace on the device.
        Assert.All(SavedKeys, k => Assert.False(form.Game.Prefs.HasKey(k), k));
        Assert.Null(form.Game.Credentials.Read(PreferenceKeys.MasterPass));

        // The form starts again from its name step.
        form.PassName("Bea");
        // Passing the name step hides its check button and opens the two mail entries, with the
        // passwords still hidden.
        Assert.Equal(["GORegisterName", "GORegisterMail01", "GORegisterMail02", "btnCheckMail"], form.VisibleObjects());
    }

    /// <summary>
    /// The service's answer (status, code), the English message, the objects shown afterwards
    /// and the entries still holding their text (n = name, m = both e-mails, p = both passwords).
    /// </summary>
    [Theory]
    [InlineData(409, "username_taken", "That name is already taken. Enter another one and press the green button.", "GORegisterName btnCheckName", "mp")]
    [InlineData(400, "invalid_username", "The server does not accept that name. Enter another one of 3 to 25 characters.", "GORegisterName btnCheckName", "mp")]
    [InlineData(400, "invalid_email", "The server does not accept that email. Check it and enter it twice again.", "GORegisterName GORegisterMail01 GORegisterMail02 btnCheckMail", "np")]
    [InlineData(400, "invalid_password", "The server does not accept that password. Enter another one of 6 to 128 characters.", "GORegisterName GORegisterMail01 GORegisterMail02 GORegisterPass01 GORegisterPass02 btnCheckPass", "nm")]
    [InlineData(0, "network_error", "No connection to the server. Check your internet connection and press the green button again.", "GORegisterName GORegisterMail01 GORegisterMail02 GORegisterPass01 GORegisterPass02 btnRegisterOK", "nmp")]
    [InlineData(503, "storage_unavailable", "The server is not available right now. Press the green button again in a while.", "GORegisterName GORegisterMail01 GORegisterMail02 GORegisterPass01 GORegisterPass02 btnRegisterOK", "nmp")]
    [InlineData(429, "rate_limited", "Too many attempts. Wait a minute and press the green button again.", "GORegisterName GORegisterMail01 GORegisterMail02 GORegisterPass01 GORegisterPass02 btnRegisterOK", "nmp")]
    [InlineData(409, "email_taken", EngFailure, "GORegisterName btnCheckName", "")]
    public void A_refusal_says_what_happened_and_goes_back_to_the_refused_step(int status, string code, string message, string shown, string kept)
    {
        var form = new RegisterForm("Eng").Ready(Name, Mail, Password);
        form.RegisterRefused(status, code);

        Assert.Equal(message, form.Info);
        Assert.Equal(shown.Split(' '), form.VisibleObjects());
        // Turns the letters of "kept" into one flag per entry. "GORegister" is 10 characters long,
        // so index 10 of "GORegisterMail01" is 'M', lowered to 'm'; with "mp" the flags are false,
        // true, true, true, true.
        var expected = RegisterForm.Entries.Select(e => kept.Contains(char.ToLowerInvariant(e["GORegister".Length]), StringComparison.Ordinal));
        Assert.Equal(expected, RegisterForm.Entries.Select(e => form.Field(e).Text.Length > 0));

        // The Spanish form says the same in Spanish.
        var spanish = new RegisterForm("Spa").Ready(Name, Mail, Password);
        spanish.RegisterRefused(status, code);
        // Compares with the message table, not with a literal, so this checks that the Spanish
        // form shows the table's text and not how that text is worded.
        Assert.Equal(RegisterMessages.ForRefusal(new BackendError("RegisterUser", status, code, "")).Message.Spa, spanish.Info);
    }

    /// <summary>
    /// A refused name empties the name entry alone, so the player corrects it and passes the other
    /// steps without typing them again.
    /// </summary>
    [Fact]
    public void A_taken_name_corrected_goes_on_to_the_kept_entries_and_registers_them()
    {
        var form = new RegisterForm("Eng").Ready(Name, Mail, Password);
        form.RegisterRefused(409, "username_taken");

        form.PassName("Bea");
        // Nothing is entered before this press or the next: both checks must accept the mails and
        // passwords that were kept.
        form.Press("btnCheckMail");
        form.Press("btnCheckPass");
        Assert.Contains("btnRegisterOK", form.VisibleObjects());
        form.Press("btnRegisterOK");
        // The new press starts with a login again, which has to fail before the corrected
        // registration is sent.
        form.Pending("LoginWithEmail").Fail();
        form.Game.Step();

        var registration = Assert.IsType<RegisterUserRequest>(form.Pending("RegisterUser").Request);
        Assert.Equal(("Bea", Mail, Password), (registration.Username, registration.Email, registration.Password));
    }

    /// <summary>
    /// The login and the registration take their values from different places: the login from the
    /// credentials of the refused attempt, the registration from the entries as they are now, which
    /// the refusal has emptied.
    /// </summary>
    [Fact]
    public void A_press_after_a_refusal_logs_in_with_the_refused_credentials_then_registers_the_emptied_entries()
    {
        var form = new RegisterForm("Spa").Ready(Name, Mail, Password);
        form.RegisterRefused(409, "email_taken");

        form.Game.Find("btnRegisterOK").Require<Vumo.Engine.UI.Button>().Click(); // hidden now: through its binding
        var login = Assert.IsType<LoginWithEmailRequest>(form.Pending("LoginWithEmail").Request);
        Assert.Equal((Mail, Password), (login.Email, login.Password));

        form.Pending("LoginWithEmail").Fail();
        form.Game.Step();
        var registration = Assert.IsType<RegisterUserRequest>(form.Pending("RegisterUser").Request);
        Assert.Equal(("", "", ""), (registration.Username, registration.Email, registration.Password));
        AssertPasswordNeverLogged(form);
    }

    [Fact]
    public void Without_a_known_language_both_resets_still_change_the_form_but_write_no_message()
    {
        var form = new RegisterForm("");
        // Set after the start hooks have run, so any message written by the two resets would
        // replace it and show.
        form.Label("RegisterInfo").Text = "authored";
        form.Game.Find("btnRegisterOK").Require<Vumo.Engine.UI.Button>().Click(); // hidden at this stage: its operation through the binding
        form.Pending("LoginWithEmail").Fail();
        form.Game.Step();
        form.Pending("RegisterUser").Fail();
        form.Game.Step();
        // First reset, after a refusal: the form is back at its name step even though no text
        // could be chosen.
        Assert.Equal(["GORegisterName", "btnCheckName"], form.VisibleObjects());

        form.Game.Find("btnRegisterOK").Require<Vumo.Engine.UI.Button>().Click();
        form.Pending("LoginWithEmail").Fail();
        form.Game.Step();
        form.Pending("RegisterUser").Succeed(new RegisterUserResult("player-1", ""));
        form.Game.Step();

        // Second reset, after a success: all form objects are hidden, and the account is saved
        // without a language too.
        Assert.Empty(form.VisibleObjects());
        Assert.Equal("authored", form.Info);
        Assert.True(form.Game.Prefs.HasKey(PreferenceKeys.MasterEmail));
    }

    /// <summary>
    /// "Xyz" stands for a stored code that matches neither language: the title is left as it was
    /// instead of falling back to English.
    /// </summary>
    [Theory]
    [InlineData("Eng", "REGISTER")]
    [InlineData("Spa", "REGISTRO")]
    [InlineData("Xyz", "authored")]
    public void FuncTitles_writes_the_title_by_language(string language, string title)
    {
        var form = new RegisterForm(language);
        // Overwrites what the start may have written, so that the text checked below comes from
        // the direct call.
        form.Label("RegisterTitle").Text = "authored";
        form.Game.Headless.Behaviour<Register>().FuncTitles();
        Assert.Equal(title, form.Label("RegisterTitle").Text);
    }

    /// <summary>
    /// A registration runs first so that there are keys and a password to erase. The stored
    /// language goes with them, and the logged line is Spanish even on an English form.
    /// </summary>
    [Fact]
    public void Deletekeys_erases_the_device_and_says_so_in_Spanish()
    {
        var form = new RegisterForm("Eng").Ready(Name, Mail, Password);
        Register(form);

        form.Game.Headless.Behaviour<Register>().Deletekeys();

        Assert.All([.. SavedKeys, PreferenceKeys.Language], k => Assert.False(form.Game.Prefs.HasKey(k), k));
        Assert.Null(form.Game.Credentials.Read(PreferenceKeys.MasterPass));
        Assert.Equal("Se han borrado todas las preferencias guardadas.", form.Log[^1]);
    }

    /// <summary>Presses register, refuses the login and accepts the registration.</summary>
    private static void Register(RegisterForm form)
    {
        form.Press("btnRegisterOK");
        form.Pending("LoginWithEmail").Fail();
        form.Game.Step();
        // Pending throws when there is no unanswered call, so the frame above has to handle the
        // failed login before the registration can be found.
        form.Pending("RegisterUser").Succeed(new RegisterUserResult("player-1", Name));
        form.Game.Step();
    }

    private static void AssertPasswordNeverLogged(RegisterForm form)
    {
        // With an empty log the next check would pass without having looked at anything.
        Assert.NotEmpty(form.Log);
        Assert.DoesNotContain(form.Log, line => line.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain(Password, form.Info, StringComparison.Ordinal);
    }
}
