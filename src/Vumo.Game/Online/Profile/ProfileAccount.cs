using System.Globalization;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Profile;

/// <summary>
/// The profile data panel's account actions: change the password (the current one and a new
/// one), save a copy of the account's data to a file in the data folder, and delete the account
/// (the password again, and DELETE pressed twice). The password and deletion happen on a panel
/// of their own in place of the data panel; each answer is told on the info line.
/// </summary>
public sealed class ProfileAccount : VumoBehaviour
{
    /// <summary>The data panel (name and e-mail), hidden while the account panel shows.</summary>
    public SceneObject ProfileDataPanel = null!;

    /// <summary>The account panel: the password entries and the confirm and cancel buttons.</summary>
    public SceneObject PanelAccount = null!;

    /// <summary>The current password (or the password, to delete).</summary>
    public InputField inputAccountPass = null!;

    /// <summary>The new password, shown for a password change only.</summary>
    public InputField inputNewPass = null!;

    /// <summary>The account panel's confirm button ("CHANGE" or "DELETE").</summary>
    public Button btnAccountConfirm = null!;

    /// <summary>The info line.</summary>
    public TextLabel txtProfileInfo = null!;

    private enum Action
    {
        None,
        Password,
        Delete,
    }

    private Action _action;
    private bool _armed;
    private bool _busy;
    private string strLang = "";

    /// <inheritdoc />
    protected override void OnStart()
    {
        strLang = Prefs.GetString(PreferenceKeys.Language);
        PanelAccount.SetActive(false);
    }

    /// <summary>Opens the account panel for a new password.</summary>
    public void OpenPasswordChange() => Open(Action.Password, AccountMessages.PasswordPrompt, new Bilingual("CHANGE", "CAMBIAR"));

    /// <summary>Opens the account panel to delete the account.</summary>
    public void OpenDeletion() => Open(Action.Delete, AccountMessages.DeletePrompt, new Bilingual("DELETE", "BORRAR"));

    /// <summary>Closes the account panel without doing anything; back to the data panel.</summary>
    public void Cancel()
    {
        if (_busy)
        {
            return;
        }

        Close();
        Say(AccountMessages.Back);
    }

    /// <summary>Sends what the account panel is open for: the password change, or (on the second press) the deletion.</summary>
    public void Confirm()
    {
        if (_busy || Accounts() is not { } accounts)
        {
            return;
        }

        if (_action == Action.Password)
        {
            var replacement = inputNewPass.Text;
            _busy = true;
            accounts.ChangePassword(
                new ChangePasswordRequest { OldPassword = inputAccountPass.Text, NewPassword = replacement },
                _ =>
                {
                    // The menu logs in with the saved password: it must be the new one, even when
                    // the player has left the screen by the time the answer comes.
                    SavedPassword.Write(Credentials, replacement);
                    if (Owner.IsDestroyed)
                    {
                        return;
                    }

                    _busy = false;
                    Close();
                    Say(AccountMessages.PasswordChanged);
                },
                Bind<BackendError>(Refused));
            return;
        }

        if (_action != Action.Delete)
        {
            return;
        }

        if (!_armed)
        {
            _armed = true;
            Say(AccountMessages.DeleteConfirm);
            return;
        }

        _busy = true;
        accounts.DeleteAccount(
            new DeleteAccountRequest { Password = inputAccountPass.Text },
            _ =>
            {
                // The device forgets the account even when the player has left the screen.
                ForgetAccount();
                if (Owner.IsDestroyed)
                {
                    return;
                }

                _busy = false;
                Close();
                ProfileDataPanel.SetActive(false);
                Say(AccountMessages.AccountDeleted);
            },
            Bind<BackendError>(Refused));
    }

    /// <summary>Asks for a copy of the account's data and saves it as a file in the data folder, saying where.</summary>
    public void ExportData()
    {
        if (_busy || Accounts() is not { } accounts)
        {
            return;
        }

        _busy = true;
        Say(AccountMessages.Exporting);
        accounts.ExportPlayerData(
            Bind<PlayerDataResult>(data =>
            {
                _busy = false;
                if (Host.Services.TryGet<IPlayerFiles>() is not { } files)
                {
                    Say(AccountMessages.NotSaved("no data folder"));
                    return;
                }

                var name = "vumo-player-data-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json";
                try
                {
                    var path = files.Save(name, data.Json);
                    Say(AccountMessages.Saved(path));
                    Debug.Log("The player's data is saved in " + path);
                }
                catch (Exception unwritable) when (unwritable is IOException or UnauthorizedAccessException)
                {
                    Say(AccountMessages.NotSaved(unwritable.Message));
                    Debug.LogError("The player's data could not be saved: " + unwritable.Message);
                }
            }),
            Bind<BackendError>(Refused));
    }

    private IAccountClient? Accounts()
    {
        if (Host.Services.TryGet<IAccountClient>() is { } accounts && UnboundBackend.IsLoggedIn)
        {
            return accounts;
        }

        Say(AccountMessages.NotOnline);
        return null;
    }

    private void Open(Action action, Bilingual prompt, Bilingual confirm)
    {
        if (_busy)
        {
            return;
        }

        _action = action;
        _armed = false;
        inputAccountPass.Text = "";
        inputNewPass.Text = "";
        inputNewPass.Owner.SetActive(action == Action.Password);
        if (confirm.In(strLang) is { } caption)
        {
            btnAccountConfirm.Label = caption;
        }

        ProfileDataPanel.SetActive(false);
        PanelAccount.SetActive(true);
        Say(prompt);
    }

    private void Close()
    {
        _action = Action.None;
        _armed = false;
        inputAccountPass.Text = "";
        inputNewPass.Text = "";
        PanelAccount.SetActive(false);
        ProfileDataPanel.SetActive(true);
    }

    private void Refused(BackendError error)
    {
        _busy = false;
        _armed = false;
        inputAccountPass.Text = "";
        Say(AccountMessages.ForRefusal(error));
        Debug.LogError(error.GenerateErrorReport());
    }

    // The account is gone: the device forgets it, so the menu offers registration again. The
    // language, sound and the local best stay: they are the device's, not the account's.
    private void ForgetAccount()
    {
        foreach (var key in new[] { PreferenceKeys.MasterEmail, PreferenceKeys.MasterUser, PreferenceKeys.ContactEmail, PreferenceKeys.ContactUser, PreferenceKeys.MasterPass })
        {
            Prefs.DeleteKey(key);
        }

        Credentials.Delete(PreferenceKeys.MasterPass);
    }

    private void Say(Bilingual message)
    {
        if (message.In(strLang) is { } text)
        {
            txtProfileInfo.Text = text;
        }
    }
}
