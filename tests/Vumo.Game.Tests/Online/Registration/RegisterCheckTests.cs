/*
 * Checks the name, e-mail and password steps of the registration form in English and Spanish: the
 * message shown, the objects visible and which fields can still be edited. Each test builds a
 * RegisterForm, passes the earlier steps through its helpers, enters the values under test and
 * presses that step's check button. A refusal must leave the form on its step, while a pass locks
 * the step's fields and shows the next. A null rejection in the test data means that the values
 * pass.
 */
using Vumo.Game.Online;
namespace Vumo.Game.Tests.Online.Registration;

/// <summary>The registration form's three checks, step by step, through the scene's buttons.</summary>
public sealed class RegisterCheckTests
{
    /// <summary>
    /// Each of these instructions appears once the step before it has passed, so seeing one also
    /// shows that the check let the values through.
    /// </summary>
    private const string EngMailStep = "Enter an email twice and press the green button. Is the only way we have to contact you, enter a valid email!";
    private const string SpaMailStep = "Introduce tu email dos veces y pulsa el botón verde. Es la única manera de contactar contigo, ¡introduce uno válido!";
    private const string EngPassStep = "Enter a password and press the check button.";
    private const string SpaPassStep = "Introduce una contraseña y pulsa el botón verde.";
    private const string EngReady = "Press the green button to complete the register. From now on, your records will be autosaved.";
    private const string SpaReady = "Pulsa el botón verde para completar el registro. A partir de ahora tus records serán guardados automáticamente.";

    /// <summary>
    /// What is visible at each step, in the form order that VisibleObjects returns. Entries already
    /// passed stay in view, but their check button gives way to the next one, so each stage has
    /// exactly one button.
    /// </summary>
    private static readonly string[] NameStage = ["GORegisterName", "btnCheckName"];
    private static readonly string[] MailStage = ["GORegisterName", "GORegisterMail01", "GORegisterMail02", "btnCheckMail"];
    private static readonly string[] PassStage = ["GORegisterName", "GORegisterMail01", "GORegisterMail02", "GORegisterPass01", "GORegisterPass02", "btnCheckPass"];
    private static readonly string[] ReadyStage = ["GORegisterName", "GORegisterMail01", "GORegisterMail02", "GORegisterPass01", "GORegisterPass02", "btnRegisterOK"];

    /// <summary>
    /// Language codes are matched exactly: "eng" in lower case behaves like no language at all, and
    /// the texts already in the scene stay.
    /// </summary>
    [Theory]
    [InlineData("Eng", "Enter your password", "Reenter your password", "Enter your email", "Reenter your email", "Player name", "REGISTER",
        "Enter a nickname and press the green button. Don´t use your real name.")]
    [InlineData("Spa", "Introduce tu contraseña", "Introduce tu contraseña", "Introduce tu email", "Reintroduce tu email", "Nombre de jugador", "REGISTRO",
        "Introduce un nombre y pulsa el botón verde. No uses tu nombre real.")]
    [InlineData("", "authored", "authored", "authored", "authored", "authored", "authored", "authored")]
    [InlineData("eng", "authored", "authored", "authored", "authored", "authored", "authored", "authored")]
    public void Start_empties_the_entries_and_writes_the_language_texts(string language, string pass01, string pass02, string mail01, string mail02, string name, string title, string info)
    {
        // The callback runs before the scene's start hooks, so "left over" shows that start clears
        // the entries and "authored" shows which texts it leaves alone.
        var form = new RegisterForm(language, beforeStart: f =>
        {
            foreach (var entry in RegisterForm.Entries)
            {
                f.Field(entry).Placeholder = "authored";
                f.Field(entry).Text = "left over";
            }

            f.Label("RegisterTitle").Text = "authored";
            f.Label("RegisterInfo").Text = "authored";
        });

        // The entries are emptied whatever the language, even where no text is written.
        Assert.All(RegisterForm.Entries, e => Assert.Equal("", form.Field(e).Text));
        Assert.Equal(
            [pass01, pass02, mail01, mail02, name],
            new[] { "GORegisterPass01", "GORegisterPass02", "GORegisterMail01", "GORegisterMail02", "GORegisterName" }.Select(e => form.Field(e).Placeholder));
        Assert.Equal(title, form.Label("RegisterTitle").Text);
        Assert.Equal(info, form.Info);
        Assert.Equal(NameStage, form.VisibleObjects());
    }

    /// <summary>
    /// The shortest name that passes has 3 characters, counted as whole characters and not as text
    /// units. Blanks count too, so " Al" passes with its leading blank, but a name made only of
    /// blanks is refused.
    /// </summary>
    [Theory]
    [InlineData("Eng", "", "The name Field can´t be empty.")]
    [InlineData("Eng", "Al", "The name has to be longer than 2 characters.")]
    [InlineData("Eng", "Ana", null)]
    [InlineData("Eng", "   ", "The name can´t be only blanks.")] // the service refuses it, so the form says so now
    [InlineData("Eng", " Al", null)]                                // nothing is trimmed
    [InlineData("Eng", "\U0001D49C\U0001D49D", "The name has to be longer than 2 characters.")] // two letters, four text units
    [InlineData("Eng", "Abcdefghijklmnopqrstuvwxy", null)]          // 25 characters
    [InlineData("Eng", "Abcdefghijklmnopqrstuvwxy\U0001D49C", null)] // typed past the cap: the field keeps 25 and the name passes
    [InlineData("Spa", "   ", "El nombre no puede ser solo espacios en blanco.")]
    [InlineData("Eng", "An\u200Ba", "The name can´t contain invisible characters.")]
    [InlineData("Spa", "Ana\uFFFE", "El nombre no puede tener caracteres invisibles.")]
    [InlineData("Spa", "", "El campo del nombre no puede estar vacío.")]
    [InlineData("Spa", "Al", "El nombre tiene que tener más de dos letras.")]
    [InlineData("Spa", "Ana", null)]
    public void Name_check(string language, string name, string? rejection)
    {
        var form = new RegisterForm(language);
        // The last long name is 25 letters plus a character of two text units, 27 in all; the
        // field keeps the first 25, so it passes.
        form.PassName(name);
        name = name.Length > NameRules.MaxLength ? name[..NameRules.MaxLength] : name; // the field is capped

        if (rejection is not null)
        {
            Assert.Equal(rejection, form.Info);
            Assert.Equal(NameStage, form.VisibleObjects());
            // After a refusal the field stays open and keeps what was typed, so the player can
            // correct it.
            Assert.True(form.Field("GORegisterName").Interactable);
            Assert.Equal(name, form.Field("GORegisterName").Text);
            return;
        }

        Assert.Equal(language == "Eng" ? EngMailStep : SpaMailStep, form.Info);
        Assert.Equal(MailStage, form.VisibleObjects());
        // An accepted name is locked as the e-mail fields open.
        Assert.False(form.Field("GORegisterName").Interactable);
        Assert.True(form.Field("GORegisterMail01").Interactable);
    }

    /// <summary>
    /// Two empty fields match each other, yet they get the empty message; one empty and one filled
    /// is a mismatch. Matching is case-sensitive. After that an @ anywhere is enough, so "@" alone
    /// passes and "ana.b.c" does not.
    /// </summary>
    [Theory]
    [InlineData("Eng", "", "", "The email field can´t be empty.")] // not the mismatch message
    [InlineData("Eng", "", "a@b.c", "The emails don´t match.")]
    [InlineData("Eng", "ana@b.c", "Ana@b.c", "The emails don´t match.")]
    [InlineData("Eng", "ana.b.c", "ana.b.c", "Invalid email address.")]
    [InlineData("Eng", "a@", "a@", null)]
    [InlineData("Eng", "@", "@", null)]
    [InlineData("Spa", "ana@b.c", "ana@b.d", "Los emails no coinciden.")]
    [InlineData("Spa", "", "", "El campo de email no puede estar vacío.")]
    [InlineData("Spa", "ana.b.c", "ana.b.c", "dirección de correo electrónico inválida.")]
    [InlineData("Spa", "ana@b.c", "ana@b.c", null)]
    public void Mail_check(string language, string mail01, string mail02, string? rejection)
    {
        var form = new RegisterForm(language);
        // The e-mail button is hidden until the name has passed, and pressing a hidden button
        // fails the test.
        form.PassName();
        form.Enter("GORegisterMail01", mail01);
        form.Enter("GORegisterMail02", mail02);
        form.Press("btnCheckMail");

        if (rejection is not null)
        {
            Assert.Equal(rejection, form.Info);
            Assert.Equal(MailStage, form.VisibleObjects());
            // Both fields must stay open and unchanged, since either one may hold the mistake.
            Assert.True(form.Field("GORegisterMail01").Interactable && form.Field("GORegisterMail02").Interactable);
            Assert.Equal((mail01, mail02), (form.Field("GORegisterMail01").Text, form.Field("GORegisterMail02").Text));
            return;
        }

        Assert.Equal(language == "Eng" ? EngPassStep : SpaPassStep, form.Info);
        Assert.Equal(PassStage, form.VisibleObjects());
        // The joined condition is false only when both fields are locked.
        Assert.False(form.Field("GORegisterMail01").Interactable || form.Field("GORegisterMail02").Interactable);
    }

    /// <summary>
    /// Length is judged before equality, and on both fields: "12345" with "1234567890" gets the
    /// length message in either order. Six characters are enough, and matching is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Eng", "12345", "12345", "The passwords must have more than 5 characters.")]
    [InlineData("Eng", "12345", "1234567890", "The passwords must have more than 5 characters.")]
    [InlineData("Eng", "123456", "1234567", "The passwords don´t match.")]
    [InlineData("Eng", "abcdef", "ABCDEF", "The passwords don´t match.")]
    [InlineData("Eng", "123456", "123456", null)]
    [InlineData("Spa", "1234567890", "12345", "La contraseña debe tener más de 5 caracteres.")]
    [InlineData("Spa", "123456", "654321", "Las contraseñas no coinciden.")]
    [InlineData("Spa", "123456", "123456", null)]
    public void Password_check(string language, string pass01, string pass02, string? rejection)
    {
        var form = new RegisterForm(language);
        form.PassName();
        form.PassMail();
        form.Enter("GORegisterPass01", pass01);
        form.Enter("GORegisterPass02", pass02);
        form.Press("btnCheckPass");

        if (rejection is not null)
        {
            Assert.Equal(rejection, form.Info);
            Assert.Equal(PassStage, form.VisibleObjects());
            Assert.True(form.Field("GORegisterPass01").Interactable && form.Field("GORegisterPass02").Interactable);
        }
        else
        {
            Assert.Equal(language == "Eng" ? EngReady : SpaReady, form.Info);
            Assert.Equal(ReadyStage, form.VisibleObjects());
            Assert.False(form.Field("GORegisterPass01").Interactable || form.Field("GORegisterPass02").Interactable);
        }

        // Runs after a pass and a refusal alike: neither password may appear anywhere in a log
        // line, even as part of a longer text.
        Assert.DoesNotContain(form.Log, line => line.Contains(pass01, StringComparison.Ordinal) || line.Contains(pass02, StringComparison.Ordinal));
        // The message on screen must not repeat the password either.
        Assert.DoesNotContain(pass01, form.Info, StringComparison.Ordinal);
    }

    /// <summary>
    /// A code can be stored and still be unknown to the form. In that case the checks neither pass
    /// nor refuse: the message, the visible objects and the name field stay as they were.
    /// </summary>
    [Fact]
    public void Without_a_known_language_no_check_does_anything()
    {
        var form = new RegisterForm("Fra");
        // Set after start, so any message written by a check would overwrite it and be noticed.
        form.Label("RegisterInfo").Text = "authored";

        // PassName enters a valid name and presses the button, so the form's staying on the first
        // step is not due to a refused name.
        form.PassName();
        form.Press("btnCheckName");

        // The later checks are hidden at this stage; their operations run through the buttons' bindings.
        form.Game.Find("btnCheckMail").Require<Vumo.Engine.UI.Button>().Click();
        form.Game.Find("btnCheckPass").Require<Vumo.Engine.UI.Button>().Click();
        form.Game.Step();

        Assert.Equal("authored", form.Info);
        Assert.Equal(NameStage, form.VisibleObjects());
        // With a known language this same name would have passed and locked the field.
        Assert.True(form.Field("GORegisterName").Interactable);
    }
}
