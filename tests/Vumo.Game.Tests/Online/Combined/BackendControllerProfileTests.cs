/*
 * Covers what BackendController does for a player's name, address and forms once the game runs:
 * resetting the registration form, sending changes, and writing titles and messages. Started
 * prepares a game with saved contact data, Call picks a controller operation by name, and the test
 * then answers the open backend call with Succeed or Fail. Expected texts depend on the stored
 * language and on which panels are open. CombinedGame.SceneText stands for a label that nothing
 * has written to.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Online;
using Vumo.Game.Online.Combined;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Tests.Online.Combined;

public sealed class BackendControllerProfileTests
{
    /// <summary>
    /// Logged as a warning just before the error report when a contact address is refused; a
    /// refused display name logs no warning.
    /// </summary>
    private const string Warning = "Something went wrong with your API call. Here's some debug information:";

    /// <summary>
    /// The hint arrays and visibility checks below follow this order, with the name first, then two
    /// address fields and two password fields.
    /// </summary>
    private static readonly string[] FormFields = ["InputName", "InputMail01", "InputMail02", "InputPass01", "InputPass02"];

    /// <summary>
    /// Stores contact data but no master account, so the start sends no login and a test's own
    /// operation makes the first backend call. The preferences must be set before Start, which
    /// already reads some of them.
    /// </summary>
    private static CombinedGame Started(string language)
    {
        var game = new CombinedGame();
        game.Prefs.SetString(PreferenceKeys.Language, language);
        game.Prefs.SetString(PreferenceKeys.ContactUser, "ana");
        game.Prefs.SetString(PreferenceKeys.ContactEmail, "ana@example.org");
        return game.Start();
    }

    /// <summary>
    /// The last row has no language: the fields are still emptied and reopened, but their hints
    /// keep the scene's text.
    /// </summary>
    [Theory]
    [InlineData("Eng", new[] { "Player name", "Enter your email", "Reenter your email", "Enter your password", "Reenter your password" })]
    [InlineData("Spa", new[] { "Nombre de jugador", "Introduce tu email", "Reintroduce email", "Introduce tu contraseña", "Reintroduce contraseña" })]
    [InlineData("", new[] { CombinedGame.SceneText, CombinedGame.SceneText, CombinedGame.SceneText, CombinedGame.SceneText, CombinedGame.SceneText })]
    public void The_form_reset_empties_and_reopens_the_five_fields_and_writes_the_hints_of_the_language(string language, string[] hints)
    {
        var game = Started(language);

        game.Controller.ReiniciarFormRegistro();

        Assert.Equal("Formulario reinciado", game.Lines[^1]);
        Assert.All(FormFields, f => Assert.Equal("", game.Field(f).Text));
        Assert.All(FormFields, f => Assert.True(game.Field(f).Interactable));
        Assert.Equal(hints, FormFields.Select(f => game.Field(f).Placeholder));
        // Only the name field is shown after a reset, together with its check button, so the form
        // begins again at its first step.
        Assert.Equal([true, false, false, false, false], FormFields.Select(game.Shown));
        Assert.True(game.Shown("btnCheckName"));
        Assert.False(game.Shown("btnRegisterOK"));
    }

    [Theory]
    [InlineData("Eng")]
    [InlineData("Spa")]
    public void A_new_display_name_is_sent_and_on_success_the_name_sent_is_stored(string language)
    {
        var game = Started(language);
        game.Field("InputNameUpdate").Text = "Anabel";

        game.Controller.UpdateDisplayName();
        Assert.Equal(new UpdateDisplayNameRequest { DisplayName = "Anabel" }, game.Backend.Calls[^1].Request);
        // The field changes while the request is open. Storing "Anabel2" would mean that the
        // handler read the field again instead of keeping the name it sent.
        game.Field("InputNameUpdate").Text = "Anabel2";
        game.Succeed("UpdateDisplayName", new UpdateDisplayNameResult("Anabel"));

        Assert.Equal("Anabel", game.Prefs.GetString(PreferenceKeys.ContactUser));
        Assert.Equal("Anabel", game.Text("txtPlayername"));
        // The title greets in Spanish for both languages, unlike the menu text written after a
        // registration.
        Assert.Equal("Bienvenido Anabel", game.Text("txtMenuTitle"));
        Assert.Equal("The player's display name is now: Anabel", game.Lines[^1]);
    }

    [Theory]
    [InlineData(nameof(BackendController.UpdateDisplayName))]
    [InlineData(nameof(BackendController.RegisterDisplayNameFirst))]
    [InlineData(nameof(BackendController.RegisterDisplayName))]
    public void A_refused_display_name_is_only_logged(string operation)
    {
        var game = Started("Eng");
        // Only UpdateDisplayName sends this field; it is filled for the other operations too, so
        // that one body serves the three rows.
        game.Field("InputNameUpdate").Text = "x";
        Call(game, operation);

        game.Fail("UpdateDisplayName", "Name taken.");

        Assert.Equal([new BackendError("UpdateDisplayName", 503, "unavailable", "Name taken.").GenerateErrorReport()], game.At(LogLevel.Error));
        Assert.Empty(game.At(LogLevel.Warning));
        Assert.Equal("ana", game.Prefs.GetString(PreferenceKeys.ContactUser));
        // Being only logged also means that no label changes and the saved name stays "ana".
        Assert.All(new[] { "txtPlayername", "txtMenuTitle", "txtProfileInfo", "txtRegisterInfo" }, l => Assert.Equal(CombinedGame.SceneText, game.Text(l)));
    }

    [Fact]
    public void Register_display_name_sends_the_saved_name_and_only_logs_the_answer()
    {
        var game = Started("Eng");
        game.Field("InputRegisterNameField").Text = "typed";

        game.Controller.RegisterDisplayName();
        // The typed name is copied into the controller's field, while the request carries the
        // saved one. The two values differ so that they cannot be confused.
        Assert.Equal("typed", game.Controller.strPlayerName);
        Assert.Equal(new UpdateDisplayNameRequest { DisplayName = "ana" }, game.Backend.Calls[^1].Request);
        game.Succeed("UpdateDisplayName", new UpdateDisplayNameResult("ana"));

        Assert.Equal("The player's display name is now: ana", game.Lines[^1]);
        Assert.Equal(CombinedGame.SceneText, game.Text("txtPlayername"));
        Assert.Equal(CombinedGame.SceneText, game.Text("txtMenuTitle"));
    }

    [Fact]
    public void A_contact_email_change_sends_the_update_field_whatever_the_argument_and_stores_what_it_sent()
    {
        var game = Started("Eng");
        // Four addresses are in play: the saved one, this field, a similarly named field and the
        // argument. Each is different, so the request shows which one was used.
        game.Field("InputUpdateMail").Text = "new@example.org";
        game.Field("InputMailUpdate").Text = "other@example.org";

        game.Controller.UpdateContactEmail("ignored@example.org");
        // This field holds the saved address, not the argument and not the one being sent.
        Assert.Equal("ana@example.org", game.Controller.strPlayerMail);
        Assert.Equal(new AddOrUpdateContactEmailRequest { EmailAddress = "new@example.org" }, game.Backend.Calls[^1].Request);
        // Typed after sending, so the success handler must store the address from its own request
        // and not read the field again.
        game.Field("InputUpdateMail").Text = "typed-since@example.org";
        game.Succeed("AddOrUpdateContactEmail", new AddOrUpdateContactEmailResult());

        Assert.Equal("new@example.org", game.Prefs.GetString(PreferenceKeys.ContactEmail));
        Assert.Equal("new@example.org", game.Text("txtPlayerEmail"));
        Assert.Equal("Nuevo email de contacto: new@example.org", game.Lines[^1]);
    }

    /// <summary>
    /// Columns: language, register panel open, profile panel open, the text expected in each panel,
    /// and whether the registration form reopens. It reopens only with the register panel open and
    /// the language Eng or Spa; the profile panel alone gets a message, and Fra changes nothing
    /// even with both open.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string, bool> ContactFailures => new()
    {
        { "Eng", true, false, "Register Failed. Check Your Internet connection and the email field.", CombinedGame.SceneText, true },
        { "Spa", true, false, "Registro fallido. Comprueba tu conexión a internet y que el campo del email sea correcto.", CombinedGame.SceneText, true },
        { "Eng", false, true, CombinedGame.SceneText, "Update Failed. Check your internet connection and the user name and email fields.", false },
        { "Spa", false, true, CombinedGame.SceneText, "Registro fallido. Comprueba tu conexión a internet y que los campos de nombre y email sean correctos.", false },
        { "Eng", true, true, "Register Failed. Check Your Internet connection and the email field.", "Update Failed. Check your internet connection and the user name and email fields.", true },
        { "Eng", false, false, CombinedGame.SceneText, CombinedGame.SceneText, false },
        { "Fra", true, true, CombinedGame.SceneText, CombinedGame.SceneText, false },
    };

    [Theory]
    [MemberData(nameof(ContactFailures))]
    public void A_contact_email_failure_shows_the_message_of_the_open_panel_and_logs_both_lines(string language, bool register, bool profile, string registerInfo, string profileInfo, bool reopened)
    {
        // The two operations must fail in the same way. Each gets a new game, because a reopened
        // form and written labels would carry over into the second round.
        foreach (var operation in new[] { "UpdateContactEmail", "RegisterContactEmail" })
        {
            var game = Started(language);
            game.Obj("PanelRegistro").SetActive(register);
            game.Obj("PanelProfile").SetActive(profile);
            Call(game, operation);

            game.Fail("AddOrUpdateContactEmail", "Bad address.");

            Assert.Equal(registerInfo, game.Text("txtRegisterInfo"));
            Assert.Equal(profileInfo, game.Text("txtProfileInfo"));
            // Reopening goes back to the name step: its check button appears, and the address
            // fields, their check button and the register button are hidden. Without it these
            // objects are in the opposite state, so a reset that did not happen is noticed.
            Assert.Equal(reopened, game.Shown("btnCheckName"));
            Assert.Equal(!reopened, game.Shown("btnCheckMail"));
            Assert.Equal(!reopened, game.Shown("btnRegisterOK"));
            Assert.Equal(!reopened, game.Shown("GOInputRegisterMail01Field"));
            Assert.Equal(!reopened, game.Shown("GOInputRegisterMail02Field"));
            Assert.Equal(reopened, game.Field("InputRegisterNameField").Interactable);
            // When the form reopens this field is hidden but already accepts input, ready for when
            // its step is shown again.
            Assert.Equal(reopened, game.Field("GOInputRegisterMail01Field").Interactable);
            Assert.Equal("ana@example.org", game.Prefs.GetString(PreferenceKeys.ContactEmail));
            var report = new BackendError("AddOrUpdateContactEmail", 503, "unavailable", "Bad address.").GenerateErrorReport();
            // Skip(1) drops the address line logged at the start. Timestamps are set to default on
            // both sides, so entries compare by level and text, in order: first the warning, then
            // the report.
            Assert.Equal(
                [new LogEntry(LogLevel.Warning, Warning, default), new LogEntry(LogLevel.Error, report, default)],
                game.Log.Skip(1).Select(e => e with { Timestamp = default }));
        }
    }

    /// <summary>
    /// The text in txtRegisterInfo follows the profile panel despite its name: with only the
    /// register panel open, just txtRegisterTitle changes. With both panels open all three labels
    /// are written, and without a language none are.
    /// </summary>
    [Theory]
    [InlineData("Eng", true, false, "PROFILE", "HERE YOU CAN CHANGE YOUR PLAYER NAME AND EMAIL.", CombinedGame.SceneText)]
    [InlineData("Spa", true, false, "PERFIL", "AQUÍ PUEDES CAMBIAR TU NOMBRE DE JUGADOR Y EL EMAIL.", CombinedGame.SceneText)]
    [InlineData("Eng", false, true, CombinedGame.SceneText, CombinedGame.SceneText, "REGISTER")]
    [InlineData("Spa", false, true, CombinedGame.SceneText, CombinedGame.SceneText, "REGISTRO")]
    [InlineData("Spa", true, true, "PERFIL", "AQUÍ PUEDES CAMBIAR TU NOMBRE DE JUGADOR Y EL EMAIL.", "REGISTRO")]
    [InlineData("Eng", false, false, CombinedGame.SceneText, CombinedGame.SceneText, CombinedGame.SceneText)]
    [InlineData("", true, true, CombinedGame.SceneText, CombinedGame.SceneText, CombinedGame.SceneText)]
    public void The_titles_follow_the_open_panels_and_the_language(string language, bool profile, bool register, string profileTitle, string registerInfo, string registerTitle)
    {
        var game = Started(language);
        // Both panels are set explicitly, so a row does not depend on how the scene opens.
        game.Obj("PanelProfile").SetActive(profile);
        game.Obj("PanelRegistro").SetActive(register);

        game.Controller.FuncTitles();

        Assert.Equal(profileTitle, game.Text("txtProfileTitle"));
        Assert.Equal(registerInfo, game.Text("txtRegisterInfo"));
        Assert.Equal(registerTitle, game.Text("txtRegisterTitle"));
    }

    private static void Call(CombinedGame game, string operation)
    {
        var controller = game.Controller;
        // The names are literals, while the rows for refused display names use nameof. Renaming
        // one of those methods changes the row but not the arm, and the test then ends in the
        // exception below. The two contact operations need lambdas because they take an address.
        Action call = operation switch
        {
            "UpdateDisplayName" => controller.UpdateDisplayName,
            "RegisterDisplayNameFirst" => controller.RegisterDisplayNameFirst,
            "RegisterDisplayName" => controller.RegisterDisplayName,
            "UpdateContactEmail" => () => controller.UpdateContactEmail("x@example.org"),
            "RegisterContactEmail" => () => controller.RegisterContactEmail("x@example.org"),
            _ => throw new ArgumentOutOfRangeException(nameof(operation), operation, null),
        };
        call();
    }
}
