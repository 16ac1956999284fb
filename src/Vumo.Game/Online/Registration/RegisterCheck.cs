using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Online.Registration;

/// <summary>
/// Leads the player through the registration form one step at a time: a name, an e-mail typed
/// twice, a password typed twice. A passing check locks its step, hides its check button and
/// reveals the next step (the last one reveals the register button that <see cref="Register"/>
/// handles); a failing check only says why on the info line, so the entries can be corrected.
/// </summary>
public sealed class RegisterCheck : VumoBehaviour
{
    /// <summary>
    /// These scene objects are used to show a step and to reach its placeholder. OnStart hides
    /// nothing, so the objects of the later steps have to start inactive in the scene for the steps
    /// to appear in order.
    /// </summary>
    public SceneObject InputName = null!;
    public SceneObject InputMail01 = null!;
    public SceneObject InputMail02 = null!;
    public SceneObject InputPass01 = null!;
    public SceneObject InputPass02 = null!;
    public SceneObject btnCheckName = null!;
    public SceneObject btnCheckMail = null!;
    public SceneObject btnCheckPass = null!;
    public SceneObject btnExit = null!;
    public SceneObject btnRegisterOK = null!;
    public TextLabel RegisterTitle = null!;
    public TextLabel RegisterInfo = null!;
    /// <summary>
    /// Selects the branch in OnStart and in the three checks. A step advances only inside a
    /// matching branch, so a further language needs its own branch in all four methods.
    /// </summary>
    private string strLenguage = "";
    /// <summary>
    /// The checks read and lock the entries through these fields, while visibility goes through the
    /// scene objects above. Both references of a pair must point to the same input, or one would be
    /// checked and another shown.
    /// </summary>
    public InputField InputNameField = null!;
    public InputField InputMail01Field = null!;
    public InputField InputMail02Field = null!;
    public InputField InputPass01Field = null!;
    public InputField InputPass02Field = null!;

    /// <summary>The way back one step, shown from the e-mail step on (on the name step the way back is the menu).</summary>
    public Button? btnStepBack;

    /// <inheritdoc />
    protected override void OnCreated() => InputNameField.OnLimitReached.Add(SayNameLimit);

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Any step past the name has a way back; once registered (every step hidden) none.
        var past = btnCheckMail.ActiveSelf || btnCheckPass.ActiveSelf || btnRegisterOK.ActiveSelf;
        btnStepBack?.Owner.SetActive(past);
    }

    /// <summary>
    /// One step back: the step before opens again with its entries as typed, the one left is
    /// hidden with its entries kept (passing the check again shows them as they were).
    /// </summary>
    public void StepBack()
    {
        if (btnRegisterOK.ActiveSelf)
        {
            btnRegisterOK.SetActive(false);
            Reopen(InputPass01Field, InputPass02Field);
            btnCheckPass.SetActive(true);
            Say(RegisterMessages.PasswordStep);
        }
        else if (btnCheckPass.ActiveSelf)
        {
            btnCheckPass.SetActive(false);
            InputPass01.SetActive(false);
            InputPass02.SetActive(false);
            Reopen(InputMail01Field, InputMail02Field);
            btnCheckMail.SetActive(true);
            Say(RegisterMessages.EmailStep);
        }
        else if (btnCheckMail.ActiveSelf)
        {
            btnCheckMail.SetActive(false);
            InputMail01.SetActive(false);
            InputMail02.SetActive(false);
            Reopen(InputNameField);
            btnCheckName.SetActive(true);
            Say(RegisterMessages.NameStep);
        }
    }

    private void Reopen(InputField first, InputField? second = null)
    {
        first.Interactable = true;
        first.Owner.SetActive(true);
        if (second is not null)
        {
            second.Interactable = true;
            second.Owner.SetActive(true);
        }

        Host.Focus(first);
    }

    private void SayNameLimit() => Say(RegisterMessages.NameAtLimit);

    private void Say(Bilingual text)
    {
        if (text.In(strLenguage) is { } line)
        {
            RegisterInfo.Text = line;
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        InputNameField.Text = "";
        InputMail01Field.Text = "";
        InputMail02Field.Text = "";
        InputPass01Field.Text = "";
        InputPass02Field.Text = "";
        // Read once per start, so a preference changed while the form is open doesn't alter the
        // language of its messages.
        strLenguage = Prefs.GetString(PreferenceKeys.Language);

        if (strLenguage == LanguageCodes.English)
        {
            WriteTexts("Enter your password", "Reenter your password", "Enter your email", "Reenter your email", "Player name",
                "REGISTER", "Enter a nickname and press the green button. Don´t use your real name.");
        }

        if (strLenguage == LanguageCodes.Spanish)
        {
            WriteTexts("Introduce tu contraseña", "Introduce tu contraseña", "Introduce tu email", "Reintroduce tu email", "Nombre de jugador",
                "REGISTRO", "Introduce un nombre y pulsa el botón verde. No uses tu nombre real.");
        }
    }

    /// <summary>The name step: not empty, and a name the service takes: 3 to 25 characters, not only blanks, nothing invisible.</summary>
    public void RegistroComprobarNombre()
    {
        var name = InputNameField.Text;
        if (strLenguage == LanguageCodes.English)
        {
            // The order decides which message appears: an empty name is also too short, but stops
            // at the first test. The || chain skips the remaining tests after a failure.
            if (Rejects(name.Length == 0, "The name Field can´t be empty.")
                || Rejects(NameRules.Length(name) < NameRules.MinLength, "The name has to be longer than 2 characters.")
                || Rejects(NameRules.Length(name) > NameRules.MaxLength, RegisterMessages.NameTooLong.Eng)
                || Rejects(NameRules.OnlyBlanks(name), RegisterMessages.NameBlank.Eng)
                || Rejects(NameRules.HasInvisible(name), RegisterMessages.NameInvisible.Eng))
            {
                return;
            }

            PassName("Enter an email twice and press the green button. Is the only way we have to contact you, enter a valid email!");
        }

        if (strLenguage == LanguageCodes.Spanish)
        {
            if (Rejects(name.Length == 0, "El campo del nombre no puede estar vacío.")
                || Rejects(NameRules.Length(name) < NameRules.MinLength, "El nombre tiene que tener más de dos letras.")
                || Rejects(NameRules.Length(name) > NameRules.MaxLength, RegisterMessages.NameTooLong.Spa)
                || Rejects(NameRules.OnlyBlanks(name), RegisterMessages.NameBlank.Spa)
                || Rejects(NameRules.HasInvisible(name), RegisterMessages.NameInvisible.Spa))
            {
                return;
            }

            PassName("Introduce tu email dos veces y pulsa el botón verde. Es la única manera de contactar contigo, ¡introduce uno válido!");
        }
    }

    /// <summary>The e-mail step: both entries equal, not empty, with an at sign somewhere.</summary>
    public void RegistroComprobarMail()
    {
        var mail = InputMail01Field.Text;
        // Ordinal comparison is exact: a capital letter or a trailing blank in only one entry
        // makes the two differ.
        var differ = !string.Equals(mail, InputMail02Field.Text, StringComparison.Ordinal);
        var noAtSign = !mail.Contains('@', StringComparison.Ordinal);
        if (strLenguage == LanguageCodes.English)
        {
            // Equality comes first, so the later tests need only the first entry. Two empty
            // entries match and get the empty message; one empty entry gets the mismatch message.
            if (Rejects(differ, "The emails don´t match.")
                || Rejects(mail.Length == 0, "The email field can´t be empty.")
                || Rejects(noAtSign, "Invalid email address."))
            {
                return;
            }

            PassMail("Enter a password and press the check button.");
        }

        if (strLenguage == LanguageCodes.Spanish)
        {
            if (Rejects(differ, "Los emails no coinciden.")
                || Rejects(mail.Length == 0, "El campo de email no puede estar vacío.")
                || Rejects(noAtSign, "dirección de correo electrónico inválida."))
            {
                return;
            }

            PassMail("Introduce una contraseña y pulsa el botón verde.");
        }
    }

    /// <summary>The password step: both entries at least six characters and equal. The passwords go to no label and no log.</summary>
    public void RegistroComprobarPass()
    {
        // Five characters fail and six pass; blanks count too, as nothing is trimmed.
        var tooShort = InputPass01Field.Text.Length < 6 || InputPass02Field.Text.Length < 6;
        var differ = !string.Equals(InputPass01Field.Text, InputPass02Field.Text, StringComparison.Ordinal);
        if (strLenguage == LanguageCodes.English)
        {
            // Length is tested before equality: entries of 6 and 3 characters get the length
            // message, although they also differ.
            if (Rejects(tooShort, "The passwords must have more than 5 characters.")
                || Rejects(differ, "The passwords don´t match."))
            {
                return;
            }

            PassPassword("Press the green button to complete the register. From now on, your records will be autosaved.");
        }

        if (strLenguage == LanguageCodes.Spanish)
        {
            if (Rejects(tooShort, "La contraseña debe tener más de 5 caracteres.")
                || Rejects(differ, "Las contraseñas no coinciden."))
            {
                return;
            }

            PassPassword("Pulsa el botón verde para completar el registro. A partir de ahora tus records serán guardados automáticamente.");
        }
    }

    /// <summary>Leaves the form for the main menu.</summary>
    public void ExitRegisterPanel() => SceneManager.LoadScene(SceneNames.MenuInicio);

    /// <summary>
    /// The password texts come before the mail and name texts. All parameters are strings, so
    /// swapped arguments would compile and show up only on screen.
    /// </summary>
    private void WriteTexts(string pass01, string pass02, string mail01, string mail02, string name, string title, string info)
    {
        InputPass01.Require<InputField>().Placeholder = pass01;
        InputPass02.Require<InputField>().Placeholder = pass02;
        InputMail01.Require<InputField>().Placeholder = mail01;
        InputMail02.Require<InputField>().Placeholder = mail02;
        InputName.Require<InputField>().Placeholder = name;
        RegisterTitle.Text = title;
        RegisterInfo.Text = info;
    }

    /// <summary>Writes the message when the test failed; true ends the check.</summary>
    private bool Rejects(bool failed, string message)
    {
        if (failed)
        {
            RegisterInfo.Text = message;
        }

        // Handing the condition back lets the caller's || chain stop here, which keeps a later
        // failure from overwriting this message.
        return failed;
    }

    private void PassName(string nextInstruction)
    {
        // Locking the field keeps the player from changing the name after it was checked.
        InputNameField.Interactable = false;
        btnCheckName.SetActive(false);
        RegisterInfo.Text = nextInstruction;
        InputMail01.SetActive(true);
        InputMail02.SetActive(true);
        btnCheckMail.SetActive(true);
    }

    private void PassMail(string nextInstruction)
    {
        // Both entries stay visible but locked, so the pair found equal can't drift apart while
        // the password is typed.
        InputMail01Field.Interactable = false;
        InputMail02Field.Interactable = false;
        btnCheckMail.SetActive(false);
        btnCheckPass.SetActive(true);
        InputPass01.SetActive(true);
        InputPass02.SetActive(true);
        RegisterInfo.Text = nextInstruction;
    }

    private void PassPassword(string finalInstruction)
    {
        InputPass01Field.Interactable = false;
        InputPass02Field.Interactable = false;
        btnCheckPass.SetActive(false);
        RegisterInfo.Text = finalInstruction;
        // This is the only place here that reveals the register button, so it appears after the
        // password check has passed.
        btnRegisterOK.SetActive(true);
    }
}
