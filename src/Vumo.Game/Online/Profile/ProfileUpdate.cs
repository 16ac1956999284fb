using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Profile;

/// <summary>
/// The profile data panel's operations: a new display name or contact e-mail goes to the backend
/// (already logged in by the main menu) and, once the backend has it, is stored on the device and
/// shown. Failures show on the info line in the player's language.
/// </summary>
public sealed class ProfileUpdate : VumoBehaviour
{
    private const string ApiCallWarning = "Something went wrong with your API call. Here's some debug information:";

    /// <summary>The new display name.</summary>
    public InputField InputNameUpdate = null!;

    /// <summary>The new contact e-mail.</summary>
    public InputField InputMailUpdate = null!;

    /// <summary>The password entry (wired in the scene; this behaviour leaves it alone).</summary>
    public InputField InputPass = null!;

    /// <summary>The screen title.</summary>
    public TextLabel txtProfileTitle = null!;

    /// <summary>The info line that receives failure messages.</summary>
    public TextLabel txtProfileInfo = null!;

    /// <summary>The high-score label (wired in the scene; this behaviour leaves it alone).</summary>
    public TextLabel txtHighScorre = null!;

    /// <summary>Shows the display name.</summary>
    public TextLabel txtPlayerName = null!;

    /// <summary>Shows the contact e-mail.</summary>
    public TextLabel txtPlayerMail = null!;

    private string strPlayerName = "";

    // Never filled: the e-mail label shows it (blank) while an e-mail request is under way.
    private readonly string strPlayerMail = "";

    // Belongs with the high-score label, which this behaviour leaves to the gate: nothing reads it.
#pragma warning disable CS0414
    private readonly string strPlayerHighScore = "";
#pragma warning restore CS0414

    /// <summary>The name check button (wired in the scene; this behaviour leaves it alone).</summary>
    public SceneObject btnCheckName = null!;

    /// <summary>The e-mail check button (wired in the scene; this behaviour leaves it alone).</summary>
    public SceneObject btnCheckMail = null!;

    private string strLang = "";

    /// <inheritdoc />
    protected override void OnStart()
    {
        strLang = Prefs.GetString(PreferenceKeys.Language);
        txtPlayerName.Text = Prefs.GetString(PreferenceKeys.ContactUser);
        txtPlayerMail.Text = Prefs.GetString(PreferenceKeys.ContactEmail);
    }

    /// <summary>Changes the display name on the backend, then stores and shows it.</summary>
    public void UpdateDisplayName() => SendDisplayName(store: true);

    /// <summary>Changes the display name on the backend and shows it, without storing it on the device.</summary>
    public void RegisterDisplayNameFirst() => SendDisplayName(store: false);

    /// <summary>
    /// Changes the contact e-mail to the text of the e-mail entry. <paramref name="emailAddress"/> is
    /// accepted for the bindings that pass one and is not used.
    /// </summary>
    public void UpdateContactEmail(string emailAddress)
    {
        _ = emailAddress;
        txtPlayerMail.Text = strPlayerMail;

        // What is stored and shown is what this request sent, the address the backend now holds, not
        // whatever the entry happens to hold when the answer comes.
        var sent = InputMailUpdate.Text;
        // Stored even when the player has left the profile by then: the menu's next login sends the
        // stored address again, and a stale one would undo the change.
        UnboundBackend.AddOrUpdateContactEmail(
            new AddOrUpdateContactEmailRequest { EmailAddress = sent },
            _ =>
            {
                Prefs.SetString(PreferenceKeys.ContactEmail, sent);
                if (Owner.IsDestroyed)
                {
                    return;
                }

                txtPlayerMail.Text = sent;
                Confirm(ProfileMessages.EmailChanged);
                Debug.Log("Nuevo email de contacto: " + Prefs.GetString(PreferenceKeys.ContactEmail));
            },
            Bind<BackendError>(error => ReportFailure(error, ProfileMessages.ForEmailRefusal(error))));
    }

    /// <summary>Writes the screen title in the player's language.</summary>
    public void FuncTitles()
    {
        if (strLang == LanguageCodes.English)
        {
            txtProfileTitle.Text = "PROFILE";
        }

        if (strLang == LanguageCodes.Spanish)
        {
            txtProfileTitle.Text = "PERFIL";
        }
    }

    /// <summary>Erases everything the game keeps on the device, the saved password included.</summary>
    public void Deletekeys()
    {
        StoredData.DeleteAll(Prefs, Credentials);
        Debug.Log(StoredData.ErasedLogLine);
    }

    private void SendDisplayName(bool store)
    {
        strPlayerName = InputNameUpdate.Text;

        // As for the e-mail: the name this request sent is the one stored and shown on its success.
        var sent = strPlayerName;
        UnboundBackend.UpdateDisplayName(
            new UpdateDisplayNameRequest { DisplayName = sent },
            result =>
            {
                if (store)
                {
                    Prefs.SetString(PreferenceKeys.ContactUser, sent);
                }

                if (Owner.IsDestroyed)
                {
                    return;
                }

                txtPlayerName.Text = sent;
                Confirm(ProfileMessages.NameChanged);
                Debug.Log("The player's display name is now: " + result.DisplayName);
            },
            Bind<BackendError>(error => ReportFailure(error, ProfileMessages.ForNameRefusal(error))));
    }

    // A change that went through says so, so an earlier refusal's line does not stay beside it.
    private void Confirm(Bilingual message)
    {
        if (message.In(strLang) is { } text)
        {
            txtProfileInfo.Text = text;
        }
    }

    // A refusal the answer tells apart says what happened; any other keeps the screen's general text.
    private void ReportFailure(BackendError error, Bilingual message)
    {
        Confirm(message);
        Debug.LogWarning(ApiCallWarning);
        Debug.LogError(error.GenerateErrorReport());
    }
}
