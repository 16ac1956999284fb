using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Online.KeptGames;
using Vumo.Game.Online.Tickets;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Menu;

/// <summary>
/// The main menu's automatic login: with an account saved on this device it logs in, sends the
/// saved display name and contact e-mail, loads the statistics and greets the player; without one
/// it offers registration and calls nothing. Its operations are the menu buttons' ways out.
/// </summary>
public sealed class MenuLogin : VumoBehaviour
{
    private const string GreetingEng = ", YOUR RECORDS WILL BE SAVED AUTOMATICALLY. YOU WILL NEED INTERNET CONNECTION.";
    private const string GreetingSpa = ", TUS RECORDS SERÁN GUARDADOS AUTOMÁTICAMENTE. NECESITARÁS CONEXIÓN A INTERNET";
    private const string InviteEng = "YOU MUST BE REGISTERED, IN ORDER TO SAVE YOUR SCORE IN THE WORLD RANKING.";
    private const string InviteSpa = "NECESITAS ESTAR REGISTRAD@ PARA GUARDAR TUS RECORDS EN EL RANKING MUNDIAL.";
    private const string RenamedEng = "A MODERATOR CHANGED YOUR DISPLAY NAME TO ";
    private const string RenamedSpa = "UN MODERADOR CAMBIÓ TU NOMBRE A ";
    private const string BannedEng = "YOUR ACCOUNT IS SUSPENDED";
    private const string BannedSpa = "TU CUENTA ESTÁ SUSPENDIDA";
    private const string BannedUntilEng = " UNTIL ";
    private const string BannedUntilSpa = " HASTA EL ";

    // The name a moderator gave since the last login, told once in the greeting.
    private string? renamedTo;

    /// <summary>After the saved display name, when the service could not be reached at the login.</summary>
    public static readonly Bilingual OfflineLine = new(
        ", YOU ARE OFFLINE: THE SERVER CAN'T BE REACHED. YOUR GAMES ARE KEPT HERE AND SENT WHEN ONLINE.",
        ", ESTÁS SIN CONEXIÓN: NO SE PUEDE CONECTAR CON EL SERVIDOR. TUS PARTIDAS SE GUARDAN AQUÍ Y SE ENVIARÁN AL CONECTARTE.");

    /// <summary>Shown with the offline line: tries the login again.</summary>
    public SceneObject? btnRetry;

    /// <summary>The daily challenge, offered once logged in.</summary>
    public SceneObject? btnDaily;

    private bool _loggedIn;

    private string userMasterEmail = "";

    // Only ever placed into the login request: never logged, never shown.
    private string userMasterPass = "";

    private string userMasterName = "";

    /// <summary>The greeting or the invitation to register.</summary>
    public TextLabel txtMenuInfo = null!;

    private string LoginName = "";
    private string LoginMail = "";

    /// <summary>The register button in English.</summary>
    public SceneObject btnRegisterEng = null!;

    /// <summary>The register button in Spanish.</summary>
    public SceneObject btnRegisterSpa = null!;

    /// <summary>The profile button in English.</summary>
    public SceneObject btnProfileEng = null!;

    /// <summary>The profile button in Spanish.</summary>
    public SceneObject btnProfileSpa = null!;

    /// <summary>The world-ranking button.</summary>
    public SceneObject btnRanking = null!;

    /// <summary>The menu panel.</summary>
    public SceneObject panelMenu = null!;

    /// <summary>The loading panel (the scene's; this behaviour leaves it alone).</summary>
    public SceneObject panelLoad = null!;

    private string strLang = "";

    /// <summary>The player's best score as last loaded.</summary>
    public int VUMOHighScore;

    /// <summary>Games played, all time, as last loaded.</summary>
    public int VUMOPlayedTimes;

    /// <summary>Games played this season, as last loaded.</summary>
    public int VUMOPlayedTimesSeason;

    /// <summary>The play button.</summary>
    public SceneObject btnPlay = null!;

    /// <summary>The exit button (the scene's; this behaviour leaves it alone).</summary>
    public SceneObject btnExit = null!;

    /// <inheritdoc />
    protected override void OnStart()
    {
        AdsController.instance?.RequestBannerAd();
        strLang = Prefs.GetString(PreferenceKeys.Language);
        if (string.IsNullOrEmpty(Backend.TitleId))
        {
            Backend.TitleId = BackendTitle.Configured;
        }

        if (!Prefs.HasKey(PreferenceKeys.MasterEmail))
        {
            MenuButtonViews.Guest(strLang == LanguageCodes.English, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay);

            // The invitation is written by language here too, so a Spanish guest does not read the
            // scene's English text.
            if (new Bilingual(InviteEng, InviteSpa).In(strLang) is { } invite)
            {
                txtMenuInfo.Text = invite;
            }

            return;
        }

        if (Backend.IsLoggedIn)
        {
            _loggedIn = true;
            GetStats();
            GameSender.For(Host).SendKept();
            return;
        }

        LogIn();
    }

    /// <summary>Tries the automatic login again (the offline line's retry).</summary>
    public void RetryLogin()
    {
        btnRetry?.SetActive(false);
        LogIn();
    }

    /// <summary>Opens the day's challenge: the day's seed for everyone, one ranked try a day (<see cref="GameLauncher"/>).</summary>
    public void PlayDaily() => GameLauncher.In(Host).Play(GameTicketMode.Daily);

    private void LogIn()
    {
        userMasterEmail = Prefs.GetString(PreferenceKeys.MasterEmail);
        userMasterPass = SavedPassword.Read(Prefs, Credentials);
        userMasterName = Prefs.GetString(PreferenceKeys.MasterUser);
        Backend.LoginWithEmail(new LoginWithEmailRequest { Email = userMasterEmail, Password = userMasterPass }, OnLoginSuccess, OnLoginFailure);
    }

    /// <summary>Sends the saved display name to the backend.</summary>
    public void RegisterLoginName()
    {
        LoginName = Prefs.GetString(PreferenceKeys.ContactUser);
        Backend.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = LoginName }, _ => { }, error => Debug.LogError(error.GenerateErrorReport()));
    }

    /// <summary>Sends the saved contact e-mail to the backend; the argument is not used.</summary>
    public void LoginContactEmail(string emailAddress)
    {
        LoginMail = Prefs.GetString(PreferenceKeys.ContactEmail);
        Backend.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = LoginMail }, _ => { }, FailureCallback);
    }

    /// <summary>Opens the account registration.</summary>
    public void AbrirRegistro() => SceneManager.LoadScene(SceneNames.Register);

    /// <summary>Opens the profile.</summary>
    public void UpdateProfile() => SceneManager.LoadScene(SceneNames.Profile);

    /// <summary>Opens the play scene: a ranked game on the service's ticket when logged in (<see cref="GameLauncher"/>).</summary>
    public void PlayGame() => GameLauncher.In(Host).Play();

    /// <summary>Opens the world ranking.</summary>
    public void ShowLeaderboard() => SceneManager.LoadScene(SceneNames.Leaderboard);

    /// <summary>Ends the application.</summary>
    public void ExitApp() => SceneManager.Quit();

    private void OnLoginSuccess(LoginResult result)
    {
        // The three requests go out together; their answers may come back in any order.
        Debug.Log("Login Success!");
        _loggedIn = true;
        btnRetry?.SetActive(false);

        // A moderator's rename is kept: sending the saved name would undo it.
        if (result.RenamedByModerator && result.DisplayName is { Length: > 0 } given)
        {
            renamedTo = given;
            Prefs.SetString(PreferenceKeys.ContactUser, given);
        }
        else
        {
            RegisterLoginName();
        }

        LoginContactEmail(userMasterEmail);
        GetStats();

        // The service answers again: the games kept while it could not be reached go out.
        GameSender.For(Host).SendKept();
    }

    private void OnLoginFailure(BackendError error)
    {
        // The service could not be reached: the account stays on screen, with the reason and a
        // retry; the games played meanwhile are kept and sent once it answers.
        if (SendFailures.IsUnreachable(error))
        {
            ShowOffline();
            return;
        }

        // A refused login leaves the saved account as it is and says nothing: the player still
        // plays, and the ranking button keeps what the account view gave it.
        if (strLang == LanguageCodes.English)
        {
            MenuButtonViews.Guest(english: true, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay);
        }

        if (strLang == LanguageCodes.Spanish)
        {
            MenuButtonViews.Guest(english: false, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay);
        }

        btnPlay.SetActive(true);

        // A ban is the one refusal the player must read: he could not otherwise tell it from a lost connection.
        if (error.ErrorCode == "account_banned")
        {
            var until = error.Until is { } end ? end.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture) : null;
            if (new Bilingual(
                    BannedEng + (until is null ? "." : BannedUntilEng + until + "."),
                    BannedSpa + (until is null ? "." : BannedUntilSpa + until + ".")).In(strLang) is { } told)
            {
                txtMenuInfo.Text = told;
            }
        }
    }

    private void ShowOffline()
    {
        Debug.LogWarning("Login: the service could not be reached; the account stays on screen, offline.");
        panelMenu.SetActive(true);
        if (strLang is LanguageCodes.English or LanguageCodes.Spanish)
        {
            MenuButtonViews.Account(strLang == LanguageCodes.English, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay, btnRanking);
            txtMenuInfo.Text = Prefs.GetString(PreferenceKeys.ContactUser) + OfflineLine.In(strLang);
        }

        btnPlay.SetActive(true);
        btnRetry?.SetActive(true);
        btnDaily?.SetActive(false);
    }

    private void GetStats()
        => Backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), OnGetStatistics, _ => FuncStatsLoaded());

    private void OnGetStatistics(GetPlayerStatisticsResult result)
    {
        if (result.Statistics.Count == 0)
        {
            Debug.Log("VUMOHighScore 0");
            FuncStatsLoaded();
        }

        foreach (var statistic in result.Statistics)
        {
            switch (statistic.StatisticName)
            {
                case null:
                    break;
                case "VUMOHighScore":
                    VUMOHighScore = statistic.Value;
                    PlayerBest.Keep(Prefs, statistic.Value);
                    Debug.Log("VUMOHighScore retrieved");
                    FuncStatsLoaded();
                    break;
                case "VUMOPlayedTimesAll":
                    VUMOPlayedTimes = statistic.Value;
                    break;
                case "VUMOPlayedTimesSeason":
                    VUMOPlayedTimesSeason = statistic.Value;
                    break;
                default:
                    break;
            }
        }
    }

    private void FuncStatsLoaded()
    {
        panelMenu.SetActive(true);
        var saved = Prefs.HasKey(PreferenceKeys.MasterEmail);
        btnDaily?.SetActive(saved && _loggedIn);
        if (strLang == LanguageCodes.English)
        {
            if (saved)
            {
                MenuButtonViews.Account(english: true, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay, btnRanking);
                txtMenuInfo.Text = (renamedTo is null ? "" : RenamedEng + renamedTo + ". ") + Prefs.GetString(PreferenceKeys.ContactUser) + GreetingEng;
            }
            else
            {
                MenuButtonViews.Guest(english: true, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay);
                txtMenuInfo.Text = InviteEng;
            }
        }

        if (strLang == LanguageCodes.Spanish)
        {
            if (saved)
            {
                MenuButtonViews.Account(english: false, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay, btnRanking);
                txtMenuInfo.Text = (renamedTo is null ? "" : RenamedSpa + renamedTo + ". ") + Prefs.GetString(PreferenceKeys.ContactUser) + GreetingSpa;
            }
            else
            {
                MenuButtonViews.Guest(english: false, btnRegisterEng, btnRegisterSpa, btnProfileEng, btnProfileSpa, btnPlay);
                txtMenuInfo.Text = InviteSpa;
            }
        }
    }

    private void FailureCallback(BackendError error)
    {
        Debug.LogWarning("Something went wrong with your API call. Here's some debug information:");
        Debug.LogError(error.GenerateErrorReport());
    }
}
