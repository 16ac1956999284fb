/*
 * Runs the registration and sign-in screens through typed input against the embedded backend, with
 * its SQLite database, preference file and credential file in a temporary folder of the test's
 * own. OpenRegister wires the services into a headless host and starts the scene; TypeForm and
 * TypeInto tap and type as a player does. Backend answers arrive through a main-thread queue:
 * StepUntil steps the game until a result shows, while Pump serves clients that have a queue of
 * their own and no game. AccountElsewhere prepares accounts through such a client on the same
 * database, before the game is opened.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Registration;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Scenes;
using Vumo.Game.Tests.Navigation;
using Vumo.Platform.Backend.Embedded;
using Vumo.Platform.Credentials;
using Vumo.Platform.Preferences;
using static Vumo.Game.Tests.Fakes.BackendWaits;

namespace Vumo.Game.Tests.Online.Registration;

/// <summary>
/// The registration screen against the real embedded backend on a SQLite file, with the real
/// preference and credential files: a player types the form and ends with an account on the
/// backend and on the device.
/// </summary>
public sealed class RegisterWithEmbeddedBackendTests : IDisposable
{

    /// <summary>
    /// xUnit builds a new instance for each test and each row of a theory, so the random folder
    /// name gives each its own database, preferences and key.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vumo-register-tests", Guid.NewGuid().ToString("N"));

    public RegisterWithEmbeddedBackendTests() => Directory.CreateDirectory(_folder);

    private string Database => Path.Combine(_folder, EmbeddedBackendClient.DatabaseFileName);

    private string PrefsPath => Path.Combine(_folder, FilePreferenceStore.FileName);

    /// <summary>
    /// Kept inside the test's folder so that it is removed with it. Opening and reopening the
    /// credential storage pass the same folder, which lets the second one read what the first one
    /// wrote.
    /// </summary>
    private string KeyFolder => Path.Combine(_folder, "key");

    [Fact]
    public void A_player_types_the_form_and_the_account_exists_on_the_backend_and_the_device()
    {
        // Four letters and six hex digits make 10 characters, within the 3 to 25 that the form
        // accepts for a name.
        var name = "nora" + Guid.NewGuid().ToString("N")[..6];
        var email = name + "@example.org";
        const string password = "típico-Pass-9"; // a non-ASCII character typed through the keyboard as well

        var (game, _, _, backend) = OpenRegister();
        // Here the underscore is a real variable, unlike the discards above. It closes the backend
        // when the test method ends, before Dispose deletes the folder that holds the database.
        using var _ = backend;
        TypeForm(game, name, email, password);
        // The form's current message is the assertion text, so a failure tells which step refused
        // the typed values.
        Assert.True(game.Find("btnRegisterOK").ActiveInHierarchy, Info(game));

        game.Press("btnRegisterOK");
        // The display name and the contact address are separate requests with separate answers, so
        // both are awaited: the first by its log line, the second by reading the database.
        StepUntil(game, () => game.LogSink.Messages.Contains("The player's display name is now: " + name) && StoredContactEmail(email) == email);

        Assert.Equal("Congratulations, Register Succesful!", Info(game));
        Assert.Equal(SceneNames.Register, game.Scene.Name);
        Assert.Empty(game.LogSink.At(LogLevel.Error));
        Assert.DoesNotContain(game.LogSink.Messages, m => m.Contains(password, StringComparison.Ordinal));

        // The backend knows the account: a fresh client logs in with what was typed.
        var queue = new Vumo.Engine.Threading.MainThreadQueue();
        // Same database and title as the game's client, but with its own queue, since no game is
        // stepping it.
        using (var other = new EmbeddedBackendClient(Database, queue) { TitleId = BackendTitle.Configured })
        {
            Pump<LoginResult>(queue, (ok, fail) => other.LoginWithEmail(new LoginWithEmailRequest { Email = email, Password = password }, ok, fail));
        }

        // The device keeps it across a restart: the files read back as the next launch reads them.
        var log = new DebugLog();
        // New store objects on the same paths: the values below come from the files, not from the
        // memory of the stores the game used.
        var reopenedPrefs = new FilePreferenceStore(PrefsPath, log);
        var reopenedCredentials = new FileCredentialStorage(_folder, log, keyDirectory: KeyFolder);
        Assert.Equal(
            [email, email, name, name],
            new[] { PreferenceKeys.MasterEmail, PreferenceKeys.ContactEmail, PreferenceKeys.MasterUser, PreferenceKeys.ContactUser }.Select(reopenedPrefs.GetString));
        // Also shows that the non-ASCII character survives the keyboard, the credential file and
        // the way back.
        Assert.Equal(password, SavedPassword.Read(reopenedPrefs, reopenedCredentials));
        Assert.DoesNotContain(password, File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    /// <summary>What another player already holds (their name or their e-mail), and what the form then says and shows.</summary>
    [Theory]
    [InlineData("name", "That name is already taken. Enter another one and press the green button.")]
    [InlineData("email", "Something went wrong. If you already have a zorvani account in any other game, enter a different name or email. You can change them later through your profile.")]
    public void A_registration_the_backend_refuses_says_why(string taken, string message)
    {
        var other = "olga" + Guid.NewGuid().ToString("N")[..6];
        var queue = new Vumo.Engine.Threading.MainThreadQueue();
        // The other player's client is closed again before the game opens its own on the same
        // database.
        using (var first = new EmbeddedBackendClient(Database, queue) { TitleId = BackendTitle.Configured })
        {
            Pump<RegisterUserResult>(queue, (ok, fail) => first.RegisterUser(new RegisterUserRequest { Username = other, Email = other + "@example.org", Password = "olga-pass-1" }, ok, fail));
        }

        var (game, prefs, _, backend) = OpenRegister();
        using var _ = backend;

        var mine = "pia" + Guid.NewGuid().ToString("N")[..6];
        // Exactly one value collides. For "name" the form gets olga's name with pia's address; for
        // "email" it gets pia's name with olga's address.
        TypeForm(game, taken == "name" ? other : mine, (taken == "email" ? other : mine) + "@example.org", "pia-pass-22");
        game.Press("btnRegisterOK");
        // The refusal arrives some frames after the press, after the login with empty credentials
        // has failed, so the test waits for the message itself.
        StepUntil(game, () => Info(game) == message);

        Assert.True(game.Find("GORegisterName").ActiveSelf && game.Find("btnCheckName").ActiveSelf);
        Assert.False(game.Find("btnRegisterOK").ActiveSelf);
        Assert.False(prefs.HasKey(PreferenceKeys.MasterEmail));
    }

    /// <summary>
    /// Builds the game on the test's files and returns it with the scene started and past its first
    /// frame. The caller owns the backend and has to dispose it.
    /// </summary>
    private (HeadlessHost Game, FilePreferenceStore Prefs, FileCredentialStorage Credentials, EmbeddedBackendClient Backend) OpenRegister()
    {
        var log = new DebugLog();
        var prefs = new FilePreferenceStore(PrefsPath, log);
        var credentials = new FileCredentialStorage(_folder, log, keyDirectory: KeyFolder);
        // Stored before the scene starts, so the form comes up in English and the expected texts
        // match.
        prefs.SetString(PreferenceKeys.Language, "Eng");
        var services = new ServiceRegistry();
        // The host is created with a registry that is still empty, because the backend needs the
        // host's main-thread queue; the services are added next, before Start.
        var game = new HeadlessHost(VumoScenes.Create(), services: services);
        // Answers are queued to the game's main thread, so a test sees them by stepping the game.
        var backend = new EmbeddedBackendClient(Database, game.Host.MainThread) { TitleId = BackendTitle.Configured };
        services.Add<IPreferenceStore>(prefs).Add<ICredentialStorage>(credentials).Add<IBackendClient>(backend);
        game.Start(SceneNames.Register);
        game.Step();
        return (game, prefs, credentials, backend);
    }

    /// <summary>An account made elsewhere (another device), with a display name and a contact address.</summary>
    private void AccountElsewhere(string username, string email, string password, string? displayName)
    {
        var queue = new Vumo.Engine.Threading.MainThreadQueue();
        using var other = new EmbeddedBackendClient(Database, queue) { TitleId = BackendTitle.Configured };
        Pump<RegisterUserResult>(queue, (ok, fail) => other.RegisterUser(new RegisterUserRequest { Username = username, Email = email, Password = password }, ok, fail));
        // Without a display name the contact address is not set either, and the account has just
        // its user name and login e-mail.
        if (displayName is not null)
        {
            // The request names no account: it applies to the one this client has just registered,
            // so the same client must be used.
            Pump<UpdateDisplayNameResult>(queue, (ok, fail) => other.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = displayName }, ok, fail));
            // The prefix makes the contact address differ from the login e-mail, so a test can
            // tell which of them was saved under which key.
            Pump<AddOrUpdateContactEmailResult>(queue, (ok, fail) => other.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = "contact-" + email }, ok, fail));
        }
    }

    /// <summary>
    /// The order is fixed: a check button opens the entries of the next step, and TypeInto fails on
    /// an entry that cannot take the focus.
    /// </summary>
    private static void TypeForm(HeadlessHost game, string name, string email, string password)
    {
        TypeInto(game, "GORegisterName", name);
        game.Press("btnCheckName");
        TypeInto(game, "GORegisterMail01", email);
        TypeInto(game, "GORegisterMail02", email);
        game.Press("btnCheckMail");
        TypeInto(game, "GORegisterPass01", password);
        TypeInto(game, "GORegisterPass02", password);
        game.Press("btnCheckPass");
    }

    [Fact]
    public void An_existing_account_signed_in_on_a_new_device_is_kept_under_its_own_names_and_the_menu_greets_it()
    {
        var id = Guid.NewGuid().ToString("N")[..6];
        var email = "ines" + id + "@example.org";
        // User name and display name differ in the case of their first letter, enough to tell them
        // apart in the saved keys. The typed "Other" name must not be kept.
        AccountElsewhere("ines" + id, email, "ines-pass", "Ines" + id);
        var (game, prefs, credentials, backend) = OpenRegister();
        using var _ = backend;

        // The first press tries the empty entries, then registers the typed account, which exists;
        // the second press signs in with what was typed.
        TypeForm(game, "Other" + id, email, "ines-pass");
        game.Press("btnRegisterOK");
        StepUntil(game, () => Info(game) == RegisterMessages.AccountExists.Eng);
        // The refusal has hidden the register button, so the handler is called on the component;
        // this time it logs in with the credentials just refused.
        game.Find(nameof(Register)).Require<Register>().OnClickLogin();
        // Waits for the greeting as well as the scene, because the name may reach the label after
        // the menu has opened. The comparison is ordinal, so "ines" in lower case would not do.
        StepUntil(game, () => game.Scene.Name == SceneNames.MenuInicio && game.Find("txtMenuInfo").Require<TextLabel>().Text.StartsWith("Ines", StringComparison.Ordinal));

        Assert.True(backend.IsLoggedIn);
        Assert.Equal(
            [email, "contact-" + email, "ines" + id, "Ines" + id],
            new[] { PreferenceKeys.MasterEmail, PreferenceKeys.ContactEmail, PreferenceKeys.MasterUser, PreferenceKeys.ContactUser }.Select(prefs.GetString));
        Assert.Equal("ines-pass", SavedPassword.Read(prefs, credentials));
        Assert.Equal("Ines" + id + ", YOUR RECORDS WILL BE SAVED AUTOMATICALLY. YOU WILL NEED INTERNET CONNECTION.", game.Find("txtMenuInfo").Require<TextLabel>().Text);
        Assert.True(game.Find("btnProfileEng").ActiveInHierarchy);
        Assert.Empty(game.LogSink.At(LogLevel.Error));
    }

    [Fact]
    public void A_user_name_that_is_another_players_display_name_is_refused_and_nothing_is_kept()
    {
        // Ana renamed herself Zed; Bruno types Zed as his name.
        var id = Guid.NewGuid().ToString("N")[..6];
        AccountElsewhere("ana" + id, "ana" + id + "@example.org", "ana-pass", "Zed" + id);
        var (game, prefs, credentials, backend) = OpenRegister();
        using var _ = backend;

        // Differs from the display name in case alone: for an id of a1b2c3, "zedA1B2C3" against
        // "Zeda1b2c3". Ana's user name and address do not collide, so the refusal can come from
        // nothing but her display name.
        TypeForm(game, "zed" + id.ToUpperInvariant(), "bruno" + id + "@example.org", "bruno-pass");
        game.Press("btnRegisterOK");
        StepUntil(game, () => Info(game) == RegisterMessages.NameTaken.Eng);

        // The refused registration must leave the backend without a session, besides leaving the
        // device without keys and password.
        Assert.False(backend.IsLoggedIn);
        Assert.False(prefs.HasKey(PreferenceKeys.MasterEmail));
        Assert.Null(credentials.Read(PreferenceKeys.MasterPass));
        Assert.DoesNotContain(game.LogSink.Messages, m => m.StartsWith("Congratulations", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sign-in panel takes the address and password once each and needs no name: the names and
    /// the contact address are those the backend holds.
    /// </summary>
    [Fact]
    public void An_existing_account_signs_in_with_one_entry_of_its_email_and_password()
    {
        var id = Guid.NewGuid().ToString("N")[..6];
        var email = "lia" + id + "@example.org";
        AccountElsewhere("lia" + id, email, "lia-pass-3", "Lia" + id);
        var (game, prefs, credentials, backend) = OpenRegister();
        using var _ = backend;

        game.Press("btnOpenSignIn");
        // Opening the sign-in hides the registration panel and changes the title that both share.
        Assert.False(game.Find("panelRegister").ActiveSelf);
        Assert.Equal("SIGN IN", game.Find("RegisterTitle").Require<TextLabel>().Text);
        TypeInto(game, "GOSignInMail", email);
        TypeInto(game, "GOSignInPass", "lia-pass-3");
        game.Press("btnSignIn");
        StepUntil(game, () => game.Scene.Name == SceneNames.MenuInicio && game.Find("txtMenuInfo").Require<TextLabel>().Text.StartsWith("Lia", StringComparison.Ordinal));

        Assert.True(backend.IsLoggedIn);
        // Nothing but the address and password was typed, so the other three values must have come
        // from the backend.
        Assert.Equal(
            [email, "contact-" + email, "lia" + id, "Lia" + id],
            new[] { PreferenceKeys.MasterEmail, PreferenceKeys.ContactEmail, PreferenceKeys.MasterUser, PreferenceKeys.ContactUser }.Select(prefs.GetString));
        Assert.Equal("lia-pass-3", SavedPassword.Read(prefs, credentials));
        Assert.Empty(game.LogSink.At(LogLevel.Error));
        Assert.DoesNotContain(game.LogSink.Messages, m => m.Contains("lia-pass-3", StringComparison.Ordinal));
    }

    /// <summary>What is typed into the sign-in, and what it then says; nothing is kept and the password is typed again.</summary>
    [Theory]
    [InlineData("wrong-pass", true)]
    [InlineData("lia-pass-3", false)] // an address no account has
    public void A_sign_in_the_backend_refuses_says_why_and_keeps_nothing(string password, bool knownEmail)
    {
        var id = Guid.NewGuid().ToString("N")[..6];
        AccountElsewhere("lia" + id, "lia" + id + "@example.org", "lia-pass-3", null);
        var (game, prefs, _, backend) = OpenRegister();
        using var _ = backend;

        game.Press("btnOpenSignIn");
        // One row has the right address with a wrong password, the other an unknown address with a
        // password that exists. Both must end in the same message, which does not tell which part
        // was wrong.
        TypeInto(game, "GOSignInMail", (knownEmail ? "lia" : "nobody") + id + "@example.org");
        TypeInto(game, "GOSignInPass", password);
        game.Press("btnSignIn");
        StepUntil(game, () => SignInInfo(game) == SignInMessages.WrongCredentials.Eng);

        Assert.Equal(SceneNames.Register, game.Scene.Name);
        Assert.Equal("", game.Find("GOSignInPass").Require<InputField>().Text);
        // The emptied password entry has the focus, so the player can type again without tapping
        // it.
        Assert.Same(game.Find("GOSignInPass").Require<InputField>(), game.Host.FocusedWidget);
        Assert.False(prefs.HasKey(PreferenceKeys.MasterEmail));

        // The way back is the form, as it was left.
        game.Press("btnSignInBack");
        Assert.True(game.Find("panelRegister").ActiveSelf);
        Assert.Equal("REGISTER", game.Find("RegisterTitle").Require<TextLabel>().Text);
    }

    [Fact]
    public void Every_step_of_the_form_has_a_way_back_that_keeps_what_was_typed()
    {
        var (game, _, _, backend) = OpenRegister();
        using var _ = backend;
        Assert.False(game.Find("btnStepBack").ActiveInHierarchy); // on the name step the way back is the menu's

        TypeForm(game, "stepper", "step@example.org", "step-pass");
        Assert.True(game.Find("btnRegisterOK").ActiveInHierarchy);

        // From the last step back to the password, to the e-mail and to the name, one step at a time.
        (string Info, string[] Open)[] expected =
        [
            (RegisterMessages.PasswordStep.Eng, ["GORegisterPass01", "GORegisterPass02"]),
            (RegisterMessages.EmailStep.Eng, ["GORegisterMail01", "GORegisterMail02"]),
            (RegisterMessages.NameStep.Eng, ["GORegisterName"]),
        ];
        foreach (var (info, open) in expected)
        {
            // A frame runs before the button is looked at, so that its visibility reflects the
            // step just opened.
            game.Step();
            Assert.True(game.Find("btnStepBack").ActiveInHierarchy, info);
            game.Press("btnStepBack");
            Assert.Equal(info, Info(game));
            // The reopened entries have to be shown and unlocked again, since passing a step
            // closes it to changes.
            Assert.All(open, n => Assert.True(game.Find(n).Require<InputField>() is { Interactable: true, Visible: true }, n));
            // The first entry of the reopened step takes the focus; on the mail and password steps
            // that is the first of the pair.
            Assert.Same(game.Find(open[0]).Require<InputField>(), game.Host.FocusedWidget);
        }

        game.Step();
        Assert.False(game.Find("btnStepBack").ActiveInHierarchy);
        // Back at the name step the later entries are hidden but keep their text, which the second
        // half of the test relies on.
        Assert.False(game.Find("GORegisterMail01").ActiveSelf);
        Assert.Equal("stepper", game.Find("GORegisterName").Require<InputField>().Text);

        // Forward again, nothing retyped: every entry is as it was typed.
        game.Press("btnCheckName");
        // Reads the second entry of the pair: the check that follows compares both, so both must
        // have survived the way back.
        Assert.Equal("step@example.org", game.Find("GORegisterMail02").Require<InputField>().Text);
        game.Press("btnCheckMail");
        Assert.Equal("step-pass", game.Find("GORegisterPass02").Require<InputField>().Text);
        game.Press("btnCheckPass");
        Assert.True(game.Find("btnRegisterOK").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("btnPlayNow", SceneNames.Game)]
    [InlineData("btnMenuNow", SceneNames.MenuInicio)]
    public void After_a_registration_the_next_step_is_offered_a_game_first(string button, string scene)
    {
        var name = "nico" + Guid.NewGuid().ToString("N")[..6];
        var (game, _, _, backend) = OpenRegister();
        using var _ = backend;
        TypeForm(game, name, name + "@example.org", "nico-pass");
        game.Press("btnRegisterOK");
        StepUntil(game, () => Info(game) == "Congratulations, Register Succesful!");
        // One more frame after the message, before the focus and the offered buttons are checked.
        game.Step();

        // The game button has the focus, so it is the one offered first; the menu button is shown
        // beside it, and the ways to sign in or step back are gone.
        Assert.Same(game.Find("btnPlayNow").Require<Button>(), game.Host.FocusedWidget);
        Assert.True(game.Find("btnMenuNow").ActiveInHierarchy);
        Assert.False(game.Find("btnOpenSignIn").ActiveInHierarchy);
        Assert.False(game.Find("btnStepBack").ActiveInHierarchy);
        // PLAY NOW asks for the game's ticket first.
        game.Press(button);
        StepUntil(game, () => game.Scene.Name == scene);
        Assert.True(backend.IsLoggedIn);
    }

    [Fact]
    public void The_name_field_refuses_the_26th_character_and_says_why()
    {
        var (game, _, _, backend) = OpenRegister();
        using var _ = backend;
        var field = game.Find("GORegisterName").Require<InputField>();
        game.Host.Input.PointerPosition = field.Rect.Center;
        game.Host.Input.SetPointerHeld(true);
        game.Step();
        game.Host.Input.SetPointerHeld(false);
        game.Step();

        // Exactly at the limit: 25 characters fit and the instruction stays. The message changes
        // when a further character is refused, not when the entry is full.
        game.Host.Input.Type(new string('n', 25));
        game.Step();
        Assert.Equal(RegisterMessages.NameStep.Eng, Info(game));
        // Typed in one go, all three characters are beyond the limit and dropped; the text stays
        // at 25 and the message gives the reason.
        game.Host.Input.Type("xyz");
        game.Step();

        Assert.Equal(new string('n', 25), field.Text);
        Assert.Equal(RegisterMessages.NameAtLimit.Eng, Info(game));
    }

    private static string SignInInfo(HeadlessHost game) => game.Find("txtSignInInfo").Require<TextLabel>().Text;

    /// <summary>Taps an entry to focus it and types on the keyboard, a frame for each.</summary>
    private static void TypeInto(HeadlessHost game, string entry, string text)
    {
        var field = game.Find(entry).Require<InputField>();
        game.Host.Input.PointerPosition = field.Rect.Center;
        game.Host.Input.SetPointerHeld(true);
        // Press and release each get a frame of their own, so that the game sees the pointer go
        // down and then up, which makes a tap.
        game.Step();
        game.Host.Input.SetPointerHeld(false);
        game.Step();
        // A hidden, locked or covered entry would not take the focus; failing here names the entry
        // instead of losing the text silently.
        Assert.True(field.IsFocused, entry);
        game.Host.Input.Type(text);
        game.Step();
        // The entry must hold exactly the typed text, so it has to be empty beforehand and the
        // text within its length limit.
        Assert.Equal(text, field.Text);
    }

    private static string Info(HeadlessHost game) => game.Find("RegisterInfo").Require<TextLabel>().Text;

    /// <summary>The contact e-mail the backend holds for the account of that login e-mail, or null.</summary>
    private string? StoredContactEmail(string email)
    {
        // The wait loop may ask before the database exists, and a read-only connection cannot open
        // a missing file.
        if (!File.Exists(Database))
        {
            return null;
        }

        // Read-only, so that looking from outside cannot change what the game's backend is
        // writing.
        using var connection = new SqliteConnection($"Data Source={Database};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT contact_email FROM players WHERE email = $email";
        command.Parameters.AddWithValue("$email", email);
        // No row gives null and an empty column gives DBNull; the cast turns both into null, which
        // the wait loop takes as not stored yet.
        return command.ExecuteScalar() as string;
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file cannot be deleted, so the pools are cleared first.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
