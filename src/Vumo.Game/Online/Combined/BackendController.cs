using Vumo.Engine;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Combined;

/// <summary>
/// The all-in-one account behaviour for a scene that holds the menu, a registration panel and a
/// profile panel together: it logs in with the saved account when its scene starts, registers
/// that account when the login is refused, sends the display name and contact e-mail, lets the
/// player change both, resets the registration form after a failure and writes the panel titles.
/// One instance lives on across scene loads.
/// </summary>
public sealed partial class BackendController : VumoBehaviour
{
    // One per running game: see PerGameSingleton for why the class-wide name is keyed by game.
    private static readonly PerGameSingleton<BackendController> Single = new();

    private string userMasterEmail = "";
    private string userMasterPass = "";
    private string userMasterName = "";

    public SceneObject panelMenu = null!;
    public SceneObject panelRegister = null!;
    public SceneObject btnRegisterEng = null!;
    public SceneObject btnRegisterSpa = null!;
    public SceneObject btnProfileEng = null!;
    public SceneObject btnProfileSpa = null!;
    public SceneObject btnRanking = null!;

    /// <summary>Kept for the scene; not read here.</summary>
    public InputField? InputRegisterName;

    /// <summary>Kept for the scene; not read here.</summary>
    public InputField? InputRegisterMail;

    /// <summary>Kept for the scene; not read here.</summary>
    public InputField? InputRegisterPass;

    /// <summary>The registration failure message.</summary>
    public TextLabel RegisterText = null!;

    /// <summary>The welcome line of the menu.</summary>
    public TextLabel txtMenuInfo = null!;

    /// <summary>Kept for the scene; not read here.</summary>
    public int Score;

    /// <summary>The high score sent to the server function.</summary>
    public int PlayerHighScore;

    /// <summary>Games played, all time: read from the statistics and sent to the server function.</summary>
    public int QoPlayedTimes;

    /// <summary>Games played this season: read from the statistics and sent to the server function.</summary>
    public int QoPlayedTimesSeason;

    private string strLang = "";

    public SceneObject InputName = null!;
    public SceneObject InputMail01 = null!;
    public SceneObject InputMail02 = null!;
    public SceneObject InputPass01 = null!;
    public SceneObject InputPass02 = null!;

    /// <summary>Kept for the scene; not read here.</summary>
    public SceneObject? btnCheckPass;

    /// <summary>Kept for the scene; not read here.</summary>
    public SceneObject? btnExit;

    public InputField InputNameField = null!;
    public InputField InputMail01Field = null!;
    public InputField InputMail02Field = null!;
    public InputField InputPass01Field = null!;
    public InputField InputPass02Field = null!;

    /// <summary>The new display name.</summary>
    public InputField InputNameUpdate = null!;

    /// <summary>Kept for the scene; not read here (the contact e-mail change reads <see cref="InputUpdateMail"/>).</summary>
    public InputField? InputMailUpdate;

    public InputField InputRegisterNameField = null!;
    public InputField InputRegisterMail01Field = null!;
    public InputField InputRegisterMail02Field = null!;

    /// <summary>The new contact e-mail.</summary>
    public InputField InputUpdateMail = null!;

    public TextLabel txtRegisterInfo = null!;
    public TextLabel txtMenuTitle = null!;
    public TextLabel txtRegisterTitle = null!;
    public TextLabel txtProfileTitle = null!;
    public TextLabel txtProfileInfo = null!;

    /// <summary>The display name last sent.</summary>
    public string strPlayerName = "";

    /// <summary>The contact e-mail last read.</summary>
    public string strPlayerMail = "";

    public SceneObject PanelRegistro = null!;
    public SceneObject PanelProfile = null!;

    /// <summary>Kept for the scene; not read here.</summary>
    public SceneObject? PanelJuego;

    public SceneObject GOInputRegisterMail01Field = null!;
    public SceneObject GOInputRegisterMail02Field = null!;
    public SceneObject btnCheckName = null!;
    public SceneObject btnCheckMail = null!;
    public SceneObject btnRegisterOK = null!;
    public TextLabel txtPlayername = null!;
    public TextLabel txtPlayerEmail = null!;

    /// <summary>
    /// The one registered controller of the game running on the calling thread, or none; a
    /// controller whose object has been destroyed counts as absent. Outside a frame use <see cref="InstanceIn"/>.
    /// </summary>
    public static BackendController? PFC => Single.Current;

    /// <summary>The one registered controller of <paramref name="host"/>, or none.</summary>
    public static BackendController? InstanceIn(GameHost host) => Single.In(host.Context);

    /// <summary>The single-instance rule: the first controller stays and lives on across loads, a later one removes its own object.</summary>
    protected override void OnEnabled() => Single.Claim(this);

    /// <summary>Reads the language, sets the title, and logs in with the saved account when there is one.</summary>
    protected override void OnStart()
    {
        strLang = Prefs.GetString(PreferenceKeys.Language);
        Debug.Log("HaskeyMail: " + Prefs.GetString(PreferenceKeys.MasterEmail));
        if (string.IsNullOrEmpty(Backend.TitleId))
        {
            Backend.TitleId = BackendTitle.Configured;
        }

        if (!Prefs.HasKey(PreferenceKeys.MasterEmail))
        {
            return;
        }

        userMasterEmail = Prefs.GetString(PreferenceKeys.MasterEmail);
        userMasterPass = SavedPassword.Read(Prefs, Credentials);
        userMasterName = Prefs.GetString(PreferenceKeys.MasterUser);
        OnClickLogin();
    }

    /// <summary>Logs in with the account read when the scene started; a refusal registers that account.</summary>
    public void OnClickLogin()
    {
        var request = new LoginWithEmailRequest { Email = userMasterEmail, Password = userMasterPass };
        Backend.LoginWithEmail(request, OnLoginSuccess, OnLoginFailure);
    }

    /// <summary>Erases everything the game keeps on the device.</summary>
    public void Deletekeys()
    {
        StoredData.DeleteAll(Prefs, Credentials);
        Debug.Log(StoredData.ErasedLogLine);
    }

    private void OnLoginSuccess(LoginResult result)
    {
        if (strLang == LanguageCodes.English)
        {
            btnRegisterEng.SetActive(false);
            btnRegisterSpa.SetActive(false);
            btnProfileSpa.SetActive(false);
            btnProfileEng.SetActive(true);
        }

        if (strLang == LanguageCodes.Spanish)
        {
            btnProfileSpa.SetActive(true);
            btnProfileEng.SetActive(false);
            btnRegisterEng.SetActive(false);
            btnRegisterSpa.SetActive(false);
        }

        GetStats();
    }

    // The refusal is logged like every other failure; nothing is shown, as the registration follows.
    private void OnLoginFailure(BackendError error)
    {
        Debug.LogError(error.GenerateErrorReport());
        var request = new RegisterUserRequest { Username = userMasterName, Email = userMasterEmail, Password = userMasterPass };
        Backend.RegisterUser(request, OnRegisterSuccess, OnRegisterFailure);
    }

    private void OnRegisterSuccess(RegisterUserResult result)
    {
        Debug.Log("Congratulations, user registered!");
        Prefs.SetString(PreferenceKeys.MasterEmail, userMasterEmail);
        Prefs.SetString(PreferenceKeys.ContactEmail, userMasterEmail);
        Prefs.SetString(PreferenceKeys.MasterUser, userMasterName);
        Prefs.SetString(PreferenceKeys.ContactUser, userMasterName);
        SavedPassword.Write(Credentials, userMasterPass);
        Debug.Log("ContactUser en registro: " + Prefs.GetString(PreferenceKeys.ContactUser));

        // Both go out at once; neither waits for the other.
        RegisterContactEmail("");
        RegisterDisplayNameFirst();

        panelMenu.SetActive(true);
        panelRegister.SetActive(false);
        if (strLang == LanguageCodes.English)
        {
            ShowMenuAfterRegistration(english: true);
            txtMenuInfo.Text = "Welcome " + Prefs.GetString(PreferenceKeys.ContactUser);
            Debug.Log("Congratulations, Register Succesful!");
        }

        if (strLang == LanguageCodes.Spanish)
        {
            ShowMenuAfterRegistration(english: false);
            txtMenuInfo.Text = "Bienvenido " + Prefs.GetString(PreferenceKeys.ContactUser);
            Debug.Log("Felicidades!, registrado con éxito!");
        }
    }

    private void ShowMenuAfterRegistration(bool english)
    {
        btnRegisterEng.SetActive(false);
        btnRegisterSpa.SetActive(false);
        btnProfileEng.SetActive(english);
        btnProfileSpa.SetActive(!english);
        btnRanking.SetActive(true);
    }

    private void OnRegisterFailure(BackendError error)
    {
        if (strLang == LanguageCodes.English)
        {
            ReiniciarFormRegistro();
            RegisterText.Text = "Something went wrong. Try Another player name or email.";
        }

        if (strLang == LanguageCodes.Spanish)
        {
            ReiniciarFormRegistro();
            RegisterText.Text = "Algo falló. Prueba con otro nombre de jugador o email.";
        }

        Debug.LogError(error.GenerateErrorReport());
    }
}
