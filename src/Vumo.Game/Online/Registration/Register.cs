using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Registration;

/// <summary>
/// The form's register button: tries a login with the credentials of the last attempt and, when
/// that fails, registers a new account with the form's entries. A registration that succeeds is
/// saved on the device and its display name and contact e-mail are sent; one that fails returns
/// the form to its name step.
/// </summary>
/// <remarks>The password only goes into requests and the protected credential storage; no log line or label carries it.</remarks>
public sealed class Register : VumoBehaviour
{
    public string userMasterEmail = "";
    public string userMasterPass = "";
    public string userMasterName = "";
    private string strLang = "";
    public TextLabel RegisterTitle = null!;
    public TextLabel txtRegisterInfo = null!;
    public SceneObject GORegisterName = null!;
    public SceneObject GORegisterMail01 = null!;
    public SceneObject GORegisterMail02 = null!;
    public SceneObject GORegisterPass01 = null!;
    public SceneObject GORegisterPass02 = null!;
    public SceneObject btnExit = null!;
    public InputField InputRegisterNameField = null!;
    public InputField InputRegisterMail01Field = null!;
    public InputField InputRegisterMail02Field = null!;
    public InputField InputRegisterPass01Field = null!;
    public InputField InputRegisterPass02Field = null!;
    public SceneObject btnCheckName = null!;
    public SceneObject btnCheckMail = null!;
    public SceneObject btnCheckPass = null!;
    public SceneObject btnRegisterOK = null!;

    /// <summary>After a registration, the next step: a game at once (focused), or the menu, logged in.</summary>
    public Button? btnPlayNow;

    /// <summary>After a registration, the way to the menu beside <see cref="btnPlayNow"/>.</summary>
    public Button? btnMenuNow;

    /// <summary>The way to signing in with an existing account instead; gone once registered.</summary>
    public SceneObject? btnOpenSignIn;

    /// <inheritdoc />
    protected override void OnStart()
    {
        strLang = Prefs.GetString(PreferenceKeys.Language);
        btnPlayNow?.Owner.SetActive(false);
        btnMenuNow?.Owner.SetActive(false);
    }

    /// <summary>After a registration: a game at once.</summary>
    public void PlayNow() => Tickets.GameLauncher.In(Host).Play();

    /// <summary>After a registration: the menu, where the new account is logged in.</summary>
    public void MenuNow() => SceneManager.LoadScene(SceneNames.MenuInicio);

    /// <summary>
    /// Logs in with the last attempt's credentials; a failed login is the ordinary way on to
    /// registering the form's entries, so it is not reported.
    /// </summary>
    public void OnClickLogin()
        => UnboundBackend.LoginWithEmail(new LoginWithEmailRequest { Email = userMasterEmail, Password = userMasterPass }, OnLoginSuccess, Bind<BackendError>(OnLoginFailure));

    /// <summary>Sends the registered name as the display name.</summary>
    public void RegisterDisplayNameFirst()
        => Backend.UpdateDisplayName(
            new UpdateDisplayNameRequest { DisplayName = userMasterName },
            result => Debug.Log("The player's display name is now: " + result.DisplayName),
            error => Debug.LogError(error.GenerateErrorReport()));

    /// <summary>Sends the registered e-mail as the contact e-mail; the argument is not used.</summary>
    public void RegisterContactEmail(string emailAddress)
        => Backend.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = userMasterEmail }, _ => { }, FailureCallback);

    /// <summary>After a registration: the whole form hidden, its entries empty and open again.</summary>
    public void ResetFormSucces()
    {
        ForEachEntry(field =>
        {
            field.Interactable = true;
            field.Text = "";
        });
        GORegisterName.SetActive(false);
        GORegisterMail01.SetActive(false);
        GORegisterMail02.SetActive(false);
        GORegisterPass01.SetActive(false);
        GORegisterPass02.SetActive(false);
        btnCheckName.SetActive(false);
        btnCheckMail.SetActive(false);
        btnCheckPass.SetActive(false);
        btnRegisterOK.SetActive(false);
        btnOpenSignIn?.SetActive(false);
        if (btnPlayNow is not null)
        {
            btnPlayNow.Owner.SetActive(true);
            btnMenuNow?.Owner.SetActive(true);
            Host.Focus(btnPlayNow);
        }
    }

    /// <summary>After a refused registration: why, and the form back at its name step with empty entries.</summary>
    public void ResetFormFail()
    {
        if (strLang == LanguageCodes.English)
        {
            txtRegisterInfo.Text = "Something went wrong. If you already have a zorvani account in any other game, enter a different name or email. You can change them later through your profile.";
        }

        if (strLang == LanguageCodes.Spanish)
        {
            txtRegisterInfo.Text = "Algo falló. Si ya tienes una cuenta en un juego zorvani, introduce un nombre o email diferentes. Puedes cambiarlos después en tu perfil y poner el anterior.";
        }

        GORegisterName.SetActive(true);
        btnCheckName.SetActive(true);
        ForEachEntry(field => field.Interactable = true);
        ForEachEntry(field => field.Text = "");
        GORegisterMail01.SetActive(false);
        GORegisterMail02.SetActive(false);
        GORegisterPass01.SetActive(false);
        GORegisterPass02.SetActive(false);
        btnCheckMail.SetActive(false);
        btnCheckPass.SetActive(false);
    }

    /// <summary>Writes the screen title.</summary>
    public void FuncTitles()
    {
        if (strLang == LanguageCodes.English)
        {
            RegisterTitle.Text = "REGISTER";
        }

        if (strLang == LanguageCodes.Spanish)
        {
            RegisterTitle.Text = "REGISTRO";
        }
    }

    /// <summary>Erases everything the game keeps on the device, the saved password included.</summary>
    public void Deletekeys()
    {
        StoredData.DeleteAll(Prefs, Credentials);
        Debug.Log(StoredData.ErasedLogLine);
    }

    /// <summary>
    /// An existing account signed in on this device: it is kept as after a registration, under the
    /// names and contact address the service holds for it, so the menu's automatic login sends
    /// them back unchanged instead of renaming the account. Then the menu opens, logged in.
    /// </summary>
    private void OnLoginSuccess(LoginResult result)
    {
        SignedInAccount.Keep(Prefs, Credentials, userMasterEmail, userMasterPass, result, userMasterName);
        if (!Owner.IsDestroyed)
        {
            SceneManager.LoadScene(SceneNames.MenuInicio);
        }
    }

    // A best kept on the device belonged to whichever account was saved before; this one's comes
    // with its next statistics read.
    private void ForgetEarlierBest() => Prefs.DeleteKey(PreferenceKeys.PlayerHighScore);

    private void OnLoginFailure(BackendError error)
    {
        userMasterName = InputRegisterNameField.Text;
        userMasterEmail = InputRegisterMail01Field.Text;
        userMasterPass = InputRegisterPass01Field.Text;
        UnboundBackend.RegisterUser(
            new RegisterUserRequest { Username = userMasterName, Email = userMasterEmail, Password = userMasterPass },
            OnRegisterSuccess,
            Bind<BackendError>(OnRegisterFailure));
    }

    private void OnRegisterSuccess(RegisterUserResult result)
    {
        Debug.Log("Congratulations, user registered!");
        Prefs.SetString(PreferenceKeys.MasterEmail, userMasterEmail);
        Prefs.SetString(PreferenceKeys.ContactEmail, userMasterEmail);
        Prefs.SetString(PreferenceKeys.MasterUser, userMasterName);
        Prefs.SetString(PreferenceKeys.ContactUser, userMasterName);
        SavedPassword.Write(Credentials, userMasterPass);
        ForgetEarlierBest();
        Debug.Log("ContactEmail en registro: " + Prefs.GetString(PreferenceKeys.ContactEmail));
        Debug.Log("ContactUser en registro: " + Prefs.GetString(PreferenceKeys.ContactUser));

        // The account exists on the backend now, so the device keeps it even when the player left
        // the screen while it was being made; the rest belongs to the screen. The menu sends the
        // name and address again after its next automatic login.
        if (Owner.IsDestroyed)
        {
            return;
        }

        // Both go out at once as the new player: a successful registration has logged the client in.
        RegisterDisplayNameFirst();
        RegisterContactEmail(userMasterEmail);

        if (strLang == LanguageCodes.English)
        {
            Congratulate("Congratulations, Register Succesful!");
        }

        if (strLang == LanguageCodes.Spanish)
        {
            Congratulate("Felicidades!, registrado con éxito!");
        }

        ResetFormSucces();
    }

    /// <summary>
    /// Says why the registration was refused and goes back to the step whose entry the service
    /// turned down; with no answer (or a server that cannot serve) the form stays as it is so the
    /// same registration can be sent again. An existing account, and any refusal not told apart,
    /// reset the whole form. The register button goes with every step back: pressed on an emptied
    /// form it would send empty entries.
    /// </summary>
    private void OnRegisterFailure(BackendError error)
    {
        var (message, step) = RegisterMessages.ForRefusal(error);
        if (step == RegisterMessages.Step.Start)
        {
            ResetFormFail();
            btnRegisterOK.SetActive(false);
            return;
        }

        if (message.In(strLang) is { } text)
        {
            txtRegisterInfo.Text = text;
        }

        if (step != RegisterMessages.Step.Stay)
        {
            BackTo(step);
        }
    }

    private void BackTo(RegisterMessages.Step step)
    {
        btnRegisterOK.SetActive(false);
        var name = step == RegisterMessages.Step.Name;
        var mail = step == RegisterMessages.Step.Email;
        var pass = step == RegisterMessages.Step.Password;

        // The refused step's entries open again, emptied; later steps are hidden with their
        // entries kept and open, so passing the checks again shows them as they were typed. Each
        // one selects its text as the focus reaches it, so a player who retypes replaces it.
        Reopen(InputRegisterNameField, GORegisterName, name, later: false);
        btnCheckName.SetActive(name);
        Reopen(InputRegisterMail01Field, GORegisterMail01, mail, later: name);
        Reopen(InputRegisterMail02Field, GORegisterMail02, mail, later: name);
        btnCheckMail.SetActive(mail);
        Reopen(InputRegisterPass01Field, GORegisterPass01, pass, later: name || mail);
        Reopen(InputRegisterPass02Field, GORegisterPass02, pass, later: name || mail);
        btnCheckPass.SetActive(pass);
    }

    private static void Reopen(InputField field, SceneObject entry, bool refused, bool later)
    {
        if (refused)
        {
            field.Interactable = true;
            field.Text = "";
            entry.SetActive(true);
        }
        else if (later)
        {
            field.Interactable = true;
            entry.SetActive(false);
        }
    }

    private void FailureCallback(BackendError error)
    {
        Debug.LogWarning("Something went wrong with your API call. Here's some debug information:");
        Debug.LogError(error.GenerateErrorReport());
    }

    private void Congratulate(string message)
    {
        txtRegisterInfo.Text = message;
        Debug.Log(message);
    }

    /// <summary>The five entries in form order: name, e-mail, e-mail again, password, password again.</summary>
    private void ForEachEntry(Action<InputField> act)
    {
        act(InputRegisterNameField);
        act(InputRegisterMail01Field);
        act(InputRegisterMail02Field);
        act(InputRegisterPass01Field);
        act(InputRegisterPass02Field);
    }
}
