/*
 * Checks changes of name and e-mail from the unlocked data panel, from the entry through the
 * backend request to the label, the info line, the preferences and the log. A test types and
 * presses, or calls ProfileUpdate directly, then answers the recorded call by hand and steps the
 * game so that the answer is handled. The two changes differ on screen: the name label keeps its
 * old text until the answer, while the e-mail label goes blank at the press. The last test clears
 * what is stored and comes back to the screen to see what remains.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Profile;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Profile;

/// <summary>The profile data panel's name and e-mail changes, through the real scene, engine and a fake backend.</summary>
public sealed class ProfileUpdateTests
{
    /// <summary>
    /// The scene's own info line. With an unknown language code neither the unlock nor a failed
    /// change replaces it, so it is still expected after both.
    /// </summary>
    private const string AuthoredInfo = "Insert your password to change your name";
    /// <summary>
    /// Logged as a warning with each failed change, next to the error line that holds the details.
    /// </summary>
    private const string Warning = "Something went wrong with your API call. Here's some debug information:";
    /// <summary>
    /// These four lines are the fallback for a refusal whose code has no text of its own, such as
    /// "refused" in Failures.
    /// </summary>
    private const string NameFailedEng = "Update Failed. If you already have a zorvani account in any other game, enter another name. You can change it later through your profile";
    private const string NameFailedSpa = "Registro fallido. Si ya tienes una cuenta en un juego zorvani, introduce otro nombre. Puedes cambiarlo después en tu perfil y poner el anterior.";
    private const string MailFailedEng = "Update Failed. If you already have a zorvani account in any other game, enter another email. You can change it later through your profile";
    private const string MailFailedSpa = "Registro fallido. Si ya tienes una cuenta en un juego zorvani, introduce otro email. Puedes cambiarlo después en tu perfil y poner el anterior.";

    [Theory]
    [InlineData("Eng", "Your name is changed.")]
    [InlineData("Spa", "Tu nombre ha cambiado.")]
    public void A_new_name_the_backend_takes_is_stored_shown_and_logged(string language, string info)
    {
        var profile = Unlocked(language);

        // A refusal first, then a name the service takes: the refusal's line gives way.
        profile.Enter("GOInputName", "Be", "btnCheckName");
        // Finding a call here also shows that the two-letter name was sent: its length is judged
        // by the backend, not by the screen.
        Assert.Single(profile.Backend.Calls).Fail(400, "invalid_display_name");
        profile.Game.Step();
        profile.Enter("GOInputName", "Bea Ortiz", "btnCheckName");
        // The latest call, since the refused one is still in the list.
        var call = profile.Backend.Calls[^1];
        Assert.Equal(new UpdateDisplayNameRequest { DisplayName = "Bea Ortiz" }, call.Request);
        Assert.Equal("ana", profile.Text("txtName")); // nothing changes before the answer

        call.Succeed(new UpdateDisplayNameResult("Bea Ortiz"));
        profile.Game.Step();

        Assert.Equal("Bea Ortiz", profile.Text("txtName"));
        Assert.Equal(info, profile.Text("txtprofileInfo"));
        Assert.Equal("Bea Ortiz", profile.Game.Prefs.GetString(PreferenceKeys.ContactUser));
        Assert.Contains("The player's display name is now: Bea Ortiz", profile.Host.LogSink.At(LogLevel.Info));
    }

    [Theory]
    [InlineData("Eng", "Your email is changed.")]
    [InlineData("Spa", "Tu email ha cambiado.")]
    public void A_new_e_mail_blanks_the_label_at_once_then_is_stored_shown_and_logged(string language, string info)
    {
        var profile = Unlocked(language);

        profile.Enter("GOInputMail", "bea@new.es", "btnCheckMail");
        // Blank before any answer has come. A failed change therefore leaves the label empty, as
        // the e-mail rows of Failures expect.
        Assert.Equal("", profile.Text("txtMail"));
        var call = Assert.Single(profile.Backend.Calls);
        Assert.Equal(new AddOrUpdateContactEmailRequest { EmailAddress = "bea@new.es" }, call.Request);

        call.Succeed(new AddOrUpdateContactEmailResult());
        profile.Game.Step();

        Assert.Equal("bea@new.es", profile.Text("txtMail"));
        Assert.Equal(info, profile.Text("txtprofileInfo"));
        Assert.Equal("bea@new.es", profile.Game.Prefs.GetString(PreferenceKeys.ContactEmail));
        Assert.Contains("Nuevo email de contacto: bea@new.es", profile.Host.LogSink.At(LogLevel.Info));
    }

    /// <summary>Which change, language, the service's answer, the info line after the failure, the label after it.</summary>
    public static TheoryData<string, string, (int, string), string, string> Failures => new()
    {
        { "name", "Eng", (400, "refused"), NameFailedEng, "ana" },
        { "name", "Spa", (400, "refused"), NameFailedSpa, "ana" },
        { "name", "xx", (400, "refused"), AuthoredInfo, "ana" }, // neither code: the line keeps its text
        { "mail", "Eng", (400, "refused"), MailFailedEng, "" }, // the e-mail label stays blank
        { "mail", "Spa", (400, "refused"), MailFailedSpa, "" },
        { "mail", "xx", (400, "refused"), AuthoredInfo, "" },

        // Answers that tell what happened say so.
        { "name", "Eng", (409, "display_name_taken"), "That name is already taken. Enter another one.", "ana" },
        { "name", "Spa", (409, "display_name_taken"), "Ese nombre ya está en uso. Introduce otro.", "ana" },
        { "name", "Eng", (400, "invalid_display_name"), "The name must have 3 to 25 characters, not only blanks.", "ana" },
        { "name", "Spa", (0, "network_error"), "Sin conexión con el servidor. Inténtalo de nuevo cuando tengas conexión.", "ana" },
        { "mail", "Eng", (0, "network_error"), "No connection to the server. Try again when you are online.", "" },
        { "mail", "Eng", (503, "unavailable"), "The server is not available right now. Try again in a while.", "" },
        { "mail", "Spa", (400, "invalid_email"), "El servidor no acepta ese email. Revísalo e inténtalo de nuevo.", "" },
    };

    /// <summary>
    /// Each row runs one change through one failure. The stored value must survive in all of them,
    /// even where the e-mail label has gone blank.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_change_keeps_the_stored_value_says_so_and_logs_the_report(string change, string language, (int Status, string Code) answer, string info, string label)
    {
        var profile = Unlocked(language);
        // Chooses the entry, button, label, preference key and stored value for the change under
        // test. The last value is the one the screen was opened with.
        var (field, button, labelName, key, before) = change == "name"
            ? ("GOInputName", "btnCheckName", "txtName", PreferenceKeys.ContactUser, "ana")
            : ("GOInputMail", "btnCheckMail", "txtMail", PreferenceKeys.ContactEmail, "ana@old.es");
        profile.Enter(field, "taken", button);
        Assert.Single(profile.Backend.Calls).Fail(answer.Status, answer.Code, "That one is taken.");
        profile.Game.Step();

        Assert.Equal(info, profile.Text("txtprofileInfo"));
        Assert.Equal(label, profile.Text(labelName));
        Assert.Equal(before, profile.Game.Prefs.GetString(key));
        var operation = change == "name" ? "UpdateDisplayName" : "AddOrUpdateContactEmail";
        // The whole list at this level is compared, so a second warning from anywhere in the run
        // would fail the test as well.
        Assert.Equal([Warning], profile.Host.LogSink.At(LogLevel.Warning));
        // The service's own message goes to the log, while the player sees a text chosen by the
        // code. The row with 409 gives "UpdateDisplayName failed: That one is taken. (HTTP 409,
        // display_name_taken)".
        Assert.Equal([$"{operation} failed: That one is taken. (HTTP {answer.Status}, {answer.Code})"], profile.Host.LogSink.At(LogLevel.Error));
    }

    [Fact]
    public void The_e_mail_always_comes_from_the_entry_whatever_the_argument()
    {
        var profile = Unlocked("Eng");
        profile.Field("GOInputMail").Text = "from@entry.es";

        // Called directly to pass arguments that differ from the entry. Both the other address and
        // the empty text must be ignored, and the empty one must not stop the request.
        profile.Host.Behaviour<ProfileUpdate>().UpdateContactEmail("from@argument.es");
        profile.Host.Behaviour<ProfileUpdate>().UpdateContactEmail("");

        Assert.All(profile.Backend.Calls, c => Assert.Equal(new AddOrUpdateContactEmailRequest { EmailAddress = "from@entry.es" }, c.Request));
        // Assert.All passes on an empty list, so the count is what proves that both calls went
        // out.
        Assert.Equal(2, profile.Backend.Calls.Count);
    }

    [Fact]
    public void What_is_stored_is_what_the_backend_took_even_if_the_entry_changed_meanwhile()
    {
        var profile = Unlocked("Eng");
        profile.Enter("GOInputName", "first", "btnCheckName");
        profile.Enter("GOInputMail", "first@new.es", "btnCheckMail");
        // The entries change after sending and before the answers. Code that read them again on
        // success would store an empty name and "still typing".
        profile.Field("GOInputName").Text = "";
        profile.Field("GOInputMail").Text = "still typing";

        profile.Backend.CallsTo("UpdateDisplayName")[0].Succeed(new UpdateDisplayNameResult("first"));
        // This result is built without an address, so the e-mail to store has to be remembered
        // from the moment it was sent.
        profile.Backend.CallsTo("AddOrUpdateContactEmail")[0].Succeed(new AddOrUpdateContactEmailResult());
        profile.Game.Step();

        Assert.Equal("first", profile.Game.Prefs.GetString(PreferenceKeys.ContactUser));
        Assert.Equal("first", profile.Text("txtName"));
        Assert.Equal("first@new.es", profile.Game.Prefs.GetString(PreferenceKeys.ContactEmail));
        Assert.Equal("first@new.es", profile.Text("txtMail"));
    }

    [Fact]
    public void Requests_are_not_guarded_and_each_answer_acts_on_its_own()
    {
        var profile = Unlocked("Eng");
        profile.Enter("GOInputName", "one", "btnCheckName");
        profile.Enter("GOInputName", "two", "btnCheckName");
        var calls = profile.Backend.CallsTo("UpdateDisplayName");
        // A second press while the first request is open sends another one; nothing blocks or
        // replaces the earlier call.
        Assert.Equal(2, calls.Count);

        // Answered in reverse order and handled in one step. "two" is stored first, then the
        // refusal of "one" writes its info line over the success text but leaves the stored name
        // alone.
        calls[1].Succeed(new UpdateDisplayNameResult("two"));
        calls[0].Fail(400, "refused");
        profile.Game.Step();

        Assert.Equal("two", profile.Text("txtName"));
        Assert.Equal("two", profile.Game.Prefs.GetString(PreferenceKeys.ContactUser));
        Assert.Equal(NameFailedEng, profile.Text("txtprofileInfo"));
    }

    [Fact]
    public void Registering_a_first_name_shows_it_without_storing_it()
    {
        var profile = Unlocked("Eng");
        profile.Field("GOInputName").Text = "Bea";

        // Takes the name from the same entry as the ordinary change, but is called directly and
        // not through the button.
        profile.Host.Behaviour<ProfileUpdate>().RegisterDisplayNameFirst();
        Assert.Single(profile.Backend.Calls).Succeed(new UpdateDisplayNameResult("Bea"));
        profile.Game.Step();

        Assert.Equal("Bea", profile.Text("txtName"));
        // The label and the log follow the answer while the stored name stays "ana". This is what
        // sets the first registration apart from a change of name.
        Assert.Equal("ana", profile.Game.Prefs.GetString(PreferenceKeys.ContactUser));
        Assert.Contains("The player's display name is now: Bea", profile.Host.LogSink.Messages);
    }

    /// <summary>
    /// The title is set as the screen opens, so it is read here with the gate still locked.
    /// </summary>
    [Theory]
    [InlineData("Eng", "PROFILE")]
    [InlineData("Spa", "PERFIL")]
    [InlineData("xx", "PROFILE")] // the authored title stays
    public void The_title_is_in_the_players_language(string language, string title)
    {
        var profile = ProfileGame.Open(language);
        Assert.Equal(title, profile.Text("txtProfileTitle"));
    }

    [Fact]
    public void Deleting_the_keys_leaves_a_fresh_install_behind()
    {
        var profile = Unlocked("Spa");

        profile.Host.Behaviour<ProfileUpdate>().Deletekeys();

        // Null, not an empty text: the credential entry itself must be gone. It lives outside the
        // preferences, so clearing those alone would not remove it.
        Assert.Null(profile.Game.Credentials.Read(PreferenceKeys.MasterPass));
        Assert.All(new[] { PreferenceKeys.Language, PreferenceKeys.MasterEmail, PreferenceKeys.ContactUser, PreferenceKeys.ContactEmail, PreferenceKeys.PlayerHighScore },
            key => Assert.False(profile.Game.Prefs.HasKey(key), key));
        Assert.Contains("Se han borrado todas las preferencias guardadas.", profile.Host.LogSink.At(LogLevel.Info));
        Assert.True(profile.Shows("ProfileDataPanel")); // nothing else on the screen changes

        // The open screen still shows the old values, so the test goes out to the menu and back to
        // make the profile read the emptied storage.
        profile.Host.Behaviour<Vumo.Game.Online.Profile.Profile>().exitProfile();
        profile.Game.Step();
        Assert.Equal(SceneNames.MenuInicio, profile.Host.Scene.Name);
        profile.Host.Behaviour<SceneManagement>().GotoProfile();
        profile.Game.Step(2);
        // With nothing stored, the name and e-mail labels are empty and the high score falls back
        // to 0.
        Assert.Equal(["", "0", ""], new[] { "txtName", "txtHighScore", "txtMail" }.Select(profile.Text));
        // With no password saved, an empty entry must not count as a match, or clearing the keys
        // would leave the gate open.
        profile.Enter("GOInputPass", "", "btnValidarPass");
        Assert.False(profile.Shows("ProfileDataPanel"));
    }

    /// <summary>
    /// Unlock types the default password, which Open has saved because none is passed here. The
    /// gate does not depend on the language, so this works for "xx" too.
    /// </summary>
    private static ProfileGame Unlocked(string language)
    {
        var profile = ProfileGame.Open(language);
        profile.Unlock();
        return profile;
    }
}
