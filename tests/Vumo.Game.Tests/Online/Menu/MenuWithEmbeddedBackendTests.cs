/*
 * Runs the menu and the play scene against the embedded backend on a database file in a temporary
 * folder, to check that login, score and statistics work together without fakes. Register first
 * creates the account, and any earlier games, through a client of its own that is closed before
 * the scene's backend opens the same file. Answers arrive in their own time, so the tests use
 * StepUntil while a scene runs and Pump for direct calls, instead of fixed step counts. The
 * statistics are finally read back from the backend itself. Dispose removes the folder.
 */
using System.Diagnostics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Scenes;
using Vumo.Game.Tests.Navigation;
using Vumo.Platform.Backend.Embedded;
using Vumo.Platform.Credentials;
using Vumo.Platform.Preferences;
using GameBehaviour = Vumo.Game.Play.Game;
using static Vumo.Game.Tests.Fakes.BackendWaits;

namespace Vumo.Game.Tests.Online.Menu;

/// <summary>
/// The menu and the play scene against the real embedded backend on a SQLite file, with the real
/// preference and credential files: a saved account logs in by itself and a game's score reaches
/// the backend.
/// </summary>
public sealed class MenuWithEmbeddedBackendTests : IDisposable
{

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own folder and database
    /// and no account carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vumo-menu-tests", Guid.NewGuid().ToString("N"));

    public MenuWithEmbeddedBackendTests() => Directory.CreateDirectory(_folder);

    private string Database => Path.Combine(_folder, EmbeddedBackendClient.DatabaseFileName);

    [Fact]
    public void A_saved_account_logs_in_greets_the_player_and_a_game_stores_its_high_score()
    {
        const string email = "marta@example.org";
        const string password = "correct-horse-42";
        // Six characters of a new GUID make the user name differ from run to run.
        var name = "marta" + Guid.NewGuid().ToString("N")[..6];
        Register(name, email, password);

        var log = new DebugLog();
        var prefs = new FilePreferenceStore(Path.Combine(_folder, "prefs.json"), log);
        // The key directory is placed inside the test folder too, so Dispose removes it with the
        // rest and the user's own key is not involved.
        var credentials = new FileCredentialStorage(_folder, log, keyDirectory: Path.Combine(_folder, "key"));

        // What the registration screen leaves on the device.
        prefs.SetString(PreferenceKeys.Language, "Eng");
        prefs.SetString(PreferenceKeys.MasterEmail, email);
        prefs.SetString(PreferenceKeys.ContactEmail, email);
        prefs.SetString(PreferenceKeys.MasterUser, name);
        prefs.SetString(PreferenceKeys.ContactUser, name);
        SavedPassword.Write(credentials, password);

        var services = new ServiceRegistry();
        // The order is forced: the backend needs the host's main thread, so the host comes first
        // with a registry that is still empty. The services are added to that same registry before
        // Start, when the scene begins to use them.
        var game = new HeadlessHost(VumoScenes.Create(), services: services);
        using var backend = new EmbeddedBackendClient(Database, game.Host.MainThread);
        services.Add<IPreferenceStore>(prefs).Add<ICredentialStorage>(credentials).Add<IBackendClient>(backend);

        game.Start(SceneNames.MenuInicio);
        var greeting = name + ", YOUR RECORDS WILL BE SAVED AUTOMATICALLY. YOU WILL NEED INTERNET CONNECTION.";
        // The greeting comes last in the chain of login and statistics, so once it shows, the
        // checks below can run without further waiting.
        StepUntil(game, () => game.Find("txtMenuInfo").Require<Vumo.Engine.UI.TextLabel>().Text == greeting);
        Assert.True(backend.IsLoggedIn);
        Assert.Contains("Login Success!", game.LogSink.Messages);
        // A newly registered account has no statistics yet, which the menu logs as 0.
        Assert.Contains("VUMOHighScore 0", game.LogSink.Messages);
        Assert.True(game.Find("btnProfileEng").ActiveSelf);

        // PLAY asks the backend for the game's ticket first.
        game.Press("btnPlay");
        StepUntil(game, () => game.Scene.Name == SceneNames.Game);
        game.Step();
        var play = game.Find("GameController").Require<GameBehaviour>();
        // The score is set directly instead of being played for, and the Hit text then ends the
        // game. The stored value is in thousandths: 2.5 becomes 2500.
        play.floatScore = 2.5f;
        play.txtGameOver.Text = Vumo.Game.Play.PlayStatus.Hit;
        // The line with "messageValue" is written when the result of the score update comes back,
        // so waiting for it ensures the statistics are stored before they are read.
        StepUntil(game, () => game.LogSink.Messages.Any(m => m.Contains("messageValue", StringComparison.Ordinal)));

        Assert.Empty(game.LogSink.At(LogLevel.Error));
        Assert.DoesNotContain(game.LogSink.Messages, m => m.Contains(password, StringComparison.Ordinal));
        var stored = Pump<GetPlayerStatisticsResult>(game.Host.MainThread, (ok, fail) => backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        Assert.Contains(new StatisticValue("VUMOHighScore", 2500), stored.Statistics);
        Assert.Contains(new StatisticValue("VUMOPlayedTimesAll", 1), stored.Statistics);
        Assert.Contains(new StatisticValue("VUMOPlayedTimesSeason", 1), stored.Statistics);
    }

    [Fact]
    public void A_veterans_record_survives_a_game_whose_statistics_were_never_read_and_the_profile_shows_his_best()
    {
        const string email = "vera@example.org";
        const string password = "veteran-pass-1";
        var name = "vera" + Guid.NewGuid().ToString("N")[..6];
        // Three earlier games with the best one first: the account starts with a record of 900000
        // and 3 games played.
        Register(name, email, password, games: [900_000, 850_000, 12_000]);

        var prefs = new InMemoryPreferenceStore();
        var credentials = new InMemoryCredentialStorage();
        prefs.SetString(PreferenceKeys.Language, "Eng");
        prefs.SetString(PreferenceKeys.MasterEmail, email);
        prefs.SetString(PreferenceKeys.ContactUser, name);
        SavedPassword.Write(credentials, password);
        var services = new ServiceRegistry();
        var game = new HeadlessHost(VumoScenes.Create(), services: services);
        // The title is given here because this test never opens the menu, which would otherwise
        // set it on the client.
        using var backend = new EmbeddedBackendClient(Database, game.Host.MainThread) { TitleId = BackendTitle.Configured };
        services.Add<IPreferenceStore>(prefs).Add<ICredentialStorage>(credentials).Add<IBackendClient>(backend);

        // PLAY pressed before the menu's login answered: the play scene starts without a login and
        // reads nothing; the login lands during the game, so its end is sent as a first game.
        game.Start(SceneNames.Game);
        game.Step();
        // Logs in on the backend directly while the play scene runs, which imitates the menu's
        // login landing late.
        Pump<LoginResult>(game.Host.MainThread, (ok, fail) => backend.LoginWithEmail(new LoginWithEmailRequest { Email = email, Password = password }, ok, fail));
        var play = game.Find("GameController").Require<GameBehaviour>();
        // About 7117 in stored units, far below 900000, so a plain overwrite by this game would be
        // visible.
        play.floatScore = 7.117f;
        play.txtGameOver.Text = Vumo.Game.Play.PlayStatus.Hit;
        StepUntil(game, () => game.LogSink.Messages.Any(m => m.Contains("messageValue", StringComparison.Ordinal)));

        var sent = game.LogSink.Messages.Single(m => m.Contains("messageValue", StringComparison.Ordinal));
        // The service combines what the game sends with what it holds: the record stays at 900000
        // and the count goes from 3 to 4, although the game knew neither figure.
        Assert.Contains("VUMOHighScore = 900000, VUMOPlayedTimesAll = 4, VUMOPlayedTimesSeason = 4", sent, StringComparison.Ordinal);
        var stored = Pump<GetPlayerStatisticsResult>(game.Host.MainThread, (ok, fail) => backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        Assert.Equal(
            [new StatisticValue("VUMOHighScore", 900_000), new StatisticValue("VUMOPlayedTimesAll", 4), new StatisticValue("VUMOPlayedTimesSeason", 4)],
            stored.Statistics);
        // Ranking and statistics are separate: the game has no ticket and is called unranked, yet
        // it was counted above.
        Assert.Equal("Unranked: this game started offline.", game.Find("txtNotSaved").Require<Vumo.Engine.UI.TextLabel>().Text);

        // The profile opens in the same host with the same logged-in backend, so it must show the
        // stored 900000, not the score of the game just ended.
        game.Host.Scenes.LoadScene(SceneNames.Profile);
        game.Step(2);
        Assert.Equal("900000", game.Find("txtHighScore").Require<Vumo.Engine.UI.TextLabel>().Text);
    }

    /// <summary>
    /// Uses its own queue and client, since no host exists yet; Pump runs that queue until the
    /// answer comes. The registration also logs the client in, so the games can be sent straight
    /// after it. A null games list registers the account alone.
    /// </summary>
    private void Register(string name, string email, string password, int[]? games = null)
    {
        var queue = new MainThreadQueue();
        using var client = new EmbeddedBackendClient(Database, queue) { TitleId = BackendTitle.Configured };
        Pump<RegisterUserResult>(queue, (ok, fail) => client.RegisterUser(new RegisterUserRequest { Username = name, Email = email, Password = password }, ok, fail));
        // Numbers the games from 1: (900000, 1), (850000, 2), (12000, 3). Despite its name, best
        // is the score of that one game, so the service has to keep the highest itself.
        foreach (var (best, played) in (games ?? []).Select((score, i) => (score, i + 1)))
        {
            var stats = new System.Text.Json.Nodes.JsonObject { ["vumohighscore"] = best, ["vumoplayedtimesall"] = played, ["vumolayedtimesseason"] = played };
            Pump<ExecuteServerFunctionResult>(queue, (ok, fail) => client.ExecuteServerFunction(
                new ExecuteServerFunctionRequest { FunctionName = "UpdatePlayerStats", FunctionParameter = stats, GeneratePlayStreamEvent = true }, ok, fail));
        }
    }

    public void Dispose()
    {
        // Closed SQLite connections stay in the pool and can keep the database file open, which
        // would make the delete below fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
