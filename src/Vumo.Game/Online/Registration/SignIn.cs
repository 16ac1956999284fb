using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Registration;

/// <summary>
/// Signing in with an existing account, on the registration screen in place of the form: the
/// e-mail and the password once, then the account is kept on the device and the menu opens,
/// logged in. A refusal says why and keeps the e-mail; the way back returns to the form as it was.
/// </summary>
/// <remarks>The password only goes into the request and the protected credential storage; no log line or label carries it.</remarks>
public sealed class SignIn : VumoBehaviour
{
    public SceneObject panelRegister = null!;
    public SceneObject panelSignIn = null!;
    public TextLabel RegisterTitle = null!;
    public TextLabel txtSignInInfo = null!;
    public InputField InputSignInMail = null!;
    public InputField InputSignInPass = null!;
    public Button btnSignIn = null!;
    public Button btnOpenSignIn = null!;

    /// <summary>The form's first e-mail entry: what was typed there comes along.</summary>
    public InputField? InputRegisterMail;

    private string _language = "";
    private string _formTitle = "";
    private bool _waiting;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _language = Prefs.GetString(PreferenceKeys.Language);
        panelSignIn.SetActive(false);
    }

    /// <summary>Shows the sign-in in place of the registration form.</summary>
    public void Open()
    {
        if (panelSignIn.ActiveSelf)
        {
            return;
        }

        _formTitle = RegisterTitle.Text;
        panelRegister.SetActive(false);
        btnOpenSignIn.Owner.SetActive(false);
        panelSignIn.SetActive(true);
        Write(RegisterTitle, SignInMessages.Title);
        Write(txtSignInInfo, SignInMessages.Instruction);
        if (InputSignInMail.Text.Length == 0 && InputRegisterMail is { Text.Length: > 0 } typed)
        {
            InputSignInMail.Text = typed.Text;
        }

        Host.Focus(InputSignInMail.Text.Length == 0 ? InputSignInMail : InputSignInPass);
    }

    /// <summary>Back to the registration form, as it was left.</summary>
    public void Back()
    {
        if (!panelSignIn.ActiveSelf)
        {
            return;
        }

        panelSignIn.SetActive(false);
        panelRegister.SetActive(true);
        btnOpenSignIn.Owner.SetActive(true);
        RegisterTitle.Text = _formTitle;
        Host.Focus(null);
    }

    /// <summary>Signs in with the two entries.</summary>
    public void Submit()
    {
        var email = InputSignInMail.Text.Trim();
        var password = InputSignInPass.Text;
        if (_waiting)
        {
            return;
        }

        if (email.Length == 0 || password.Length == 0 || !email.Contains('@', StringComparison.Ordinal))
        {
            Write(txtSignInInfo, SignInMessages.Incomplete);
            return;
        }

        // The menu names the game to the service; a screen opened straight away does it here.
        if (string.IsNullOrEmpty(UnboundBackend.TitleId))
        {
            UnboundBackend.TitleId = BackendTitle.Configured;
        }

        _waiting = true;
        btnSignIn.Interactable = false;
        Write(txtSignInInfo, SignInMessages.Waiting);

        // The account is kept even when the player has left the screen meanwhile: the service
        // said yes, and the device should know. Only the way on to the menu belongs to the screen.
        UnboundBackend.LoginWithEmail(
            new LoginWithEmailRequest { Email = email, Password = password },
            result =>
            {
                SignedInAccount.Keep(Prefs, Credentials, email, password, result, fallbackName: email[..email.IndexOf('@', StringComparison.Ordinal)]);
                if (!Owner.IsDestroyed)
                {
                    Debug.Log("Signed in with an existing account");
                    SceneManager.LoadScene(SceneNames.MenuInicio);
                }
            },
            Bind<BackendError>(Refused));
    }

    private void Refused(BackendError error)
    {
        _waiting = false;
        btnSignIn.Interactable = true;
        Debug.LogWarning("Sign-in refused: " + error.GenerateErrorReport());
        var (message, retype) = SignInMessages.ForRefusal(error);
        Write(txtSignInInfo, message);
        if (retype)
        {
            InputSignInPass.Text = "";
            Host.Focus(InputSignInPass);
        }
    }

    private void Write(TextLabel label, Bilingual text) => label.Text = text.In(_language) ?? text.Eng;
}
