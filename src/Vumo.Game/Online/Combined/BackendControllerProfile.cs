/*
 * Sends display name and contact e-mail changes to the backend, resets the registration form and
 * writes the panel titles. Each send passes callbacks: on success they update labels or saved
 * preferences, on failure they log the error, and the e-mail sends also show a message. The
 * operations share strPlayerName, which the name callback shows, and strLang, which OnStart reads
 * and which picks English or Spanish wording. After a registration, OnRegisterSuccess saves the
 * contact name and e-mail before it calls RegisterContactEmail and RegisterDisplayNameFirst,
 * because the first of these sends what is saved.
 */
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Combined;

/// <summary>The combined controller's form reset, display name and contact e-mail operations, and the panel titles.</summary>
public sealed partial class BackendController
{
    /// <summary>Makes the registration form usable and empty again, with its hints in the player's language.</summary>
    public void ReiniciarFormRegistro()
    {
        // OnRegisterFailure calls this before it writes its message to RegisterText, a label the
        // reset leaves alone.
        Debug.Log("Formulario reinciado");
        InputNameField.Interactable = true;
        InputMail01Field.Interactable = true;
        InputMail02Field.Interactable = true;
        InputPass01Field.Interactable = true;
        InputPass02Field.Interactable = true;

        // Takes the form back to its name step: both e-mail and both password entries are hidden
        // and only the name check button is offered. The name entry's own object is not switched
        // here.
        InputMail01.SetActive(false);
        InputMail02.SetActive(false);
        InputPass01.SetActive(false);
        InputPass02.SetActive(false);
        btnCheckName.SetActive(true);
        btnRegisterOK.SetActive(false);

        InputNameField.Text = "";
        InputMail01Field.Text = "";
        InputMail02Field.Text = "";
        InputPass01Field.Text = "";
        InputPass02Field.Text = "";

        // With a code that is neither language, the form is still emptied but its hints stay as
        // they were.
        if (strLang == LanguageCodes.English)
        {
            SetPlaceholders("Enter your password", "Reenter your password", "Enter your email", "Reenter your email", "Player name");
        }

        if (strLang == LanguageCodes.Spanish)
        {
            SetPlaceholders("Introduce tu contraseña", "Reintroduce contraseña", "Introduce tu email", "Reintroduce email", "Nombre de jugador");
        }
    }

    /// <summary>Changes the display name to the text of <see cref="InputNameUpdate"/>.</summary>
    public void UpdateDisplayName()
    {
        // What is stored on success is the name this request sent, the one the backend now holds,
        // not whatever the entry holds by the time the answer arrives.
        strPlayerName = InputNameUpdate.Text;
        // The callback captures this local because strPlayerName is shared: if "Ana" is sent and
        // another operation sets the field before the answer arrives, "Ana" is still what gets
        // saved.
        var sent = strPlayerName;
        Backend.UpdateDisplayName(
            new UpdateDisplayNameRequest { DisplayName = sent },
            result =>
            {
                Prefs.SetString(PreferenceKeys.ContactUser, sent);
                OnDisplayNameSet(result);
            },
            OnDisplayNameError);
    }

    /// <summary>Sends the user name read when the scene started as the display name.</summary>
    public void RegisterDisplayNameFirst()
    {
        // Success needs no save of its own here, since OnRegisterSuccess has already stored this
        // name as the contact user.
        strPlayerName = userMasterName;
        Backend.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = strPlayerName }, OnDisplayNameSet, OnDisplayNameError);
    }

    /// <summary>Sends the saved display name.</summary>
    public void RegisterDisplayName()
    {
        strPlayerName = InputRegisterNameField.Text;
        var request = new UpdateDisplayNameRequest { DisplayName = Prefs.GetString(PreferenceKeys.ContactUser) };
        // Success is only logged, so the name label and the menu title keep their text.
        Backend.UpdateDisplayName(request, result => Debug.Log("The player's display name is now: " + result.DisplayName), OnDisplayNameError);
    }

    /// <summary>Changes the contact e-mail to the text of <see cref="InputUpdateMail"/>; the argument is not used.</summary>
    public void UpdateContactEmail(string emailAddress)
    {
        strPlayerMail = Prefs.GetString(PreferenceKeys.ContactEmail);
        // Held in a local so that the address saved and shown on success is the one sent, even if
        // the entry is edited meanwhile. A failed request leaves the saved address untouched.
        var sent = InputUpdateMail.Text;
        Backend.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = sent }, _ => OnUpdateContactEmail(sent), FailureCallback);
    }

    /// <summary>Sends the saved contact e-mail; the argument is not used.</summary>
    public void RegisterContactEmail(string emailAddress)
    {
        // During registration this is the account's own e-mail, which OnRegisterSuccess stores
        // just before the call.
        strPlayerMail = Prefs.GetString(PreferenceKeys.ContactEmail);
        var request = new AddOrUpdateContactEmailRequest { EmailAddress = strPlayerMail };
        Backend.AddOrUpdateContactEmail(request, OnRegisterContactEmail, FailureCallback);
    }

    /// <summary>Writes the titles of the panel that is shown.</summary>
    public void FuncTitles()
    {
        // ActiveInHierarchy also takes the parents into account, so a panel under a hidden parent
        // gets no title. The two panel checks are independent, and both run.
        if (PanelProfile.ActiveInHierarchy)
        {
            if (strLang == LanguageCodes.English)
            {
                txtProfileTitle.Text = "PROFILE";
                txtRegisterInfo.Text = "HERE YOU CAN CHANGE YOUR PLAYER NAME AND EMAIL.";
            }

            if (strLang == LanguageCodes.Spanish)
            {
                txtProfileTitle.Text = "PERFIL";
                txtRegisterInfo.Text = "AQUÍ PUEDES CAMBIAR TU NOMBRE DE JUGADOR Y EL EMAIL.";
            }
        }

        if (PanelRegistro.ActiveInHierarchy)
        {
            if (strLang == LanguageCodes.English)
            {
                txtRegisterTitle.Text = "REGISTER";
            }

            if (strLang == LanguageCodes.Spanish)
            {
                txtRegisterTitle.Text = "REGISTRO";
            }
        }
    }

    /// <summary>
    /// All five parameters are strings, so a swapped pair still compiles: passwords come first,
    /// then e-mails, then the name.
    /// </summary>
    private void SetPlaceholders(string pass01, string pass02, string mail01, string mail02, string name)
    {
        InputPass01.Require<Engine.UI.InputField>().Placeholder = pass01;
        InputPass02.Require<Engine.UI.InputField>().Placeholder = pass02;
        InputMail01.Require<Engine.UI.InputField>().Placeholder = mail01;
        InputMail02.Require<Engine.UI.InputField>().Placeholder = mail02;
        InputName.Require<Engine.UI.InputField>().Placeholder = name;
    }

    /// <summary>
    /// Shows strPlayerName rather than the name in the result, so a caller must set that field
    /// before sending.
    /// </summary>
    private void OnDisplayNameSet(UpdateDisplayNameResult result)
    {
        txtPlayername.Text = strPlayerName;

        // The Spanish greeting in both languages, as the menu title has always read.
        txtMenuTitle.Text = "Bienvenido " + strPlayerName;
        Debug.Log("The player's display name is now: " + result.DisplayName);
    }

    /// <summary>
    /// A failed name change reaches only the log; the saved name and the labels stay as they were.
    /// </summary>
    private void OnDisplayNameError(BackendError error) => Debug.LogError(error.GenerateErrorReport());

    /// <summary>
    /// Both labels are filled from the preferences, not from the result, so the name and e-mail
    /// must be stored before the answer arrives.
    /// </summary>
    private void OnRegisterContactEmail(AddOrUpdateContactEmailResult result)
    {
        txtPlayername.Text = Prefs.GetString(PreferenceKeys.ContactUser);
        txtPlayerEmail.Text = Prefs.GetString(PreferenceKeys.ContactEmail);
        Debug.Log("Nombre en registro: " + Prefs.GetString(PreferenceKeys.ContactUser));
        Debug.Log("Email en registro: " + Prefs.GetString(PreferenceKeys.ContactEmail));
    }

    private void OnUpdateContactEmail(string mail)
    {
        Prefs.SetString(PreferenceKeys.ContactEmail, mail);
        txtPlayerEmail.Text = mail;
        Debug.Log("Nuevo email de contacto: " + Prefs.GetString(PreferenceKeys.ContactEmail));
    }

    /// <summary>
    /// Shared by both contact e-mail requests. The message depends on which panel is active when
    /// the failure arrives, not when the request was sent; with neither active, the failure is only
    /// logged. The wording is the same whatever the error.
    /// </summary>
    private void FailureCallback(BackendError error)
    {
        if (PanelRegistro.ActiveInHierarchy)
        {
            if (strLang == LanguageCodes.English)
            {
                txtRegisterInfo.Text = "Register Failed. Check Your Internet connection and the email field.";
                ReopenRegistrationName();
            }

            if (strLang == LanguageCodes.Spanish)
            {
                txtRegisterInfo.Text = "Registro fallido. Comprueba tu conexión a internet y que el campo del email sea correcto.";
                ReopenRegistrationName();
            }
        }

        if (PanelProfile.ActiveInHierarchy)
        {
            if (strLang == LanguageCodes.English)
            {
                txtProfileInfo.Text = "Update Failed. Check your internet connection and the user name and email fields.";
            }

            if (strLang == LanguageCodes.Spanish)
            {
                txtProfileInfo.Text = "Registro fallido. Comprueba tu conexión a internet y que los campos de nombre y email sean correctos.";
            }
        }

        Debug.LogWarning("Something went wrong with your API call. Here's some debug information:");
        Debug.LogError(error.GenerateErrorReport());
    }

    /// <summary>
    /// Returns to the name step like ReiniciarFormRegistro, but on the InputRegister entries, and
    /// it keeps what the player typed.
    /// </summary>
    private void ReopenRegistrationName()
    {
        btnCheckName.SetActive(true);
        InputRegisterNameField.Interactable = true;
        InputRegisterMail01Field.Interactable = true;
        InputRegisterMail02Field.Interactable = true;
        GOInputRegisterMail01Field.SetActive(false);
        GOInputRegisterMail02Field.SetActive(false);
        btnRegisterOK.SetActive(false);
        btnCheckMail.SetActive(false);
    }
}
