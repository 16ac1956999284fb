using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Online.Profile;

/// <summary>
/// The profile screen's password gate. The screen opens locked on the saved name, high score and
/// e-mail; only the saved password opens the data panel where the name and e-mail are changed.
/// The gate is local: it asks nothing of the backend.
/// </summary>
public sealed class Profile : VumoBehaviour
{
    /// <summary>Carries the password entry; its placeholder is written here.</summary>
    public SceneObject GOInputPass = null!;

    /// <summary>Carries the new-e-mail entry; its placeholder is written here.</summary>
    public SceneObject GOInputMail = null!;

    /// <summary>Carries the new-name entry; its placeholder is written here.</summary>
    public SceneObject GOInputName = null!;

    /// <summary>The panel with the editable account data, closed until the gate opens.</summary>
    public SceneObject ProfileDataPanel = null!;

    /// <summary>The panel with the password entry, closed when the gate opens.</summary>
    public SceneObject PassPanel = null!;

    /// <summary>The contact e-mail display, hidden until the gate opens.</summary>
    public SceneObject GOtxtmail = null!;

    /// <summary>The password the player types.</summary>
    public InputField inputPass = null!;

    /// <summary>The new display name entry.</summary>
    public InputField inputName = null!;

    /// <summary>The new contact e-mail entry.</summary>
    public InputField inputMail = null!;

    /// <summary>The instruction and result line.</summary>
    public TextLabel txtprofileInfo = null!;

    /// <summary>Shows the saved display name.</summary>
    public TextLabel txtName = null!;

    /// <summary>Shows the saved high score.</summary>
    public TextLabel txtHighScore = null!;

    /// <summary>Shows the saved contact e-mail.</summary>
    public TextLabel txtMail = null!;

    // Only ever compared: never shown, logged or copied into another field.
    private string strPass = "";

    private string strLang = "";

    /// <inheritdoc />
    protected override void OnStart()
    {
        GOtxtmail.SetActive(false);
        strLang = Prefs.GetString(PreferenceKeys.Language);
        ProfileDataPanel.SetActive(false);
        strPass = SavedPassword.Read(Prefs, Credentials);
        txtName.Text = Prefs.GetString(PreferenceKeys.ContactUser);
        txtHighScore.Text = Prefs.GetInt(PreferenceKeys.PlayerHighScore).ToString(CultureInfo.InvariantCulture);
        txtMail.Text = Prefs.GetString(PreferenceKeys.ContactEmail);
        inputPass.Text = "";
        inputMail.Text = "";
        inputName.Text = "";

        if (strLang == LanguageCodes.English)
        {
            txtprofileInfo.Text = "Insert your password to change your name";
            Placeholder(GOInputPass, "Enter your password");
            Placeholder(GOInputName, "Enter a new name");
            Placeholder(GOInputMail, "Enter a new mail");
        }

        if (strLang == LanguageCodes.Spanish)
        {
            txtprofileInfo.Text = "Introduce tu contraseña para cambiar tu nombre o email.";
            Placeholder(GOInputPass, "Introduce tu contraseña");
            Placeholder(GOInputName, "Introduce un nombre");
            Placeholder(GOInputMail, "Introduce un email");
        }

        // Reloaded by the language switch of a profile the player had opened: it stays open. Leaving
        // the screen and coming back asks for the password again.
        if (OpenAcrossSwitch.Of(Host.Services).Take() && strPass.Length > 0)
        {
            Open();
        }
    }

    /// <summary>True once the gate has opened on this screen.</summary>
    public bool IsOpen => ProfileDataPanel.ActiveSelf && !PassPanel.ActiveSelf;

    /// <summary>
    /// Called by the language switch before it reloads the screen: an open profile opens again
    /// after the reload, with no second password.
    /// </summary>
    public void KeepOpenAcrossLanguageSwitch()
    {
        if (IsOpen)
        {
            OpenAcrossSwitch.Of(Host.Services).Pending = true;
        }
    }

    /// <summary>Opens the data panel when the typed password is the saved one; otherwise says it is wrong and empties the entry.</summary>
    public void ValidarPass()
    {
        if (Matches(inputPass.Text, strPass))
        {
            Open();
            return;
        }

        if (strLang == LanguageCodes.English)
        {
            txtprofileInfo.Text = "Incorrect password";
        }

        if (strLang == LanguageCodes.Spanish)
        {
            txtprofileInfo.Text = "Contraseña incorrecta";
        }

        inputPass.Text = "";
    }

    private void Open()
    {
        GOtxtmail.SetActive(true);
        PassPanel.SetActive(false);
        ProfileDataPanel.SetActive(true);
        if (strLang == LanguageCodes.English)
        {
            txtprofileInfo.Text = "You can change your name and email address.";
        }

        if (strLang == LanguageCodes.Spanish)
        {
            txtprofileInfo.Text = "Puedes cambiar tu nombre y dirección de email.";
        }
    }

    /// <summary>Leaves for the main menu.</summary>
    public void exitProfile() => SceneManager.LoadScene(SceneNames.MenuInicio);

    /// <summary>
    /// Exact, case-sensitive equality with nothing trimmed. The bytes are compared in constant time
    /// so the time taken does not tell how much of a guess was right; no saved password matches nothing.
    /// </summary>
    private static bool Matches(string typed, string saved)
        => saved.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(typed), Encoding.UTF8.GetBytes(saved));

    private static void Placeholder(SceneObject field, string text) => field.Require<InputField>().Placeholder = text;

    // Kept with the game's services across the reload, and taken by the screen it was left for.
    private sealed class OpenAcrossSwitch
    {
        public bool Pending;

        public static OpenAcrossSwitch Of(Vumo.Engine.Hosting.ServiceRegistry services) => GameServices.Note<OpenAcrossSwitch>(services);

        public bool Take()
        {
            var pending = Pending;
            Pending = false;
            return pending;
        }
    }
}
