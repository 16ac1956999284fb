/*
 * Checks that statistics sent at game over reach the database file even if the game is disposed in
 * the same frame. An account is first registered through a short-lived client; then the real
 * platform services are built over the same folder and a headless game logs in, plays and ends.
 * After disposal the file is read twice, directly with SQL and then through a new client. The
 * order matters: each client is closed before the next one opens the database, and the direct read
 * comes before anything else could finish a late write.
 */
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
using Vumo.Platform.Composition;
using GameBehaviour = Vumo.Game.Play.Game;
using static Vumo.Game.Tests.Fakes.BackendWaits;

namespace Vumo.Game.Tests.Faults;

/// <summary>The game closed right after a game over, with the services the desktop program builds.</summary>
public sealed class ExitAfterGameOverTests : IDisposable
{
    private const string Email = "exit@example.org";
    private const string Password = "correct-horse-42";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("vumo-exit-");

    /// <summary>
    /// Has to name the very file that the platform services open inside the folder, or the checks
    /// would read a different database from the game's.
    /// </summary>
    private string Database => Path.Combine(_folder.FullName, EmbeddedBackendClient.DatabaseFileName);

    [Fact]
    public void The_statistics_sent_at_game_over_are_stored_when_the_game_closes_at_once()
    {
        var name = "exit" + Guid.NewGuid().ToString("N")[..6];
        Backend(client => Pump<RegisterUserResult>(client.Queue, (ok, fail) => client.Client.RegisterUser(new RegisterUserRequest { Username = name, Email = Email, Password = Password }, ok, fail)));

        var log = new DebugLog();
        // One queue serves both the services and the host: the backend's answers are queued here,
        // and the game's frames drain it.
        var mainThread = new MainThreadQueue();
        var services = PlatformServices.Create(new PlatformContext(_folder.FullName, log, mainThread));
        // Without the embedded client the game would not write to the file read below.
        Assert.IsType<EmbeddedBackendClient>(services.Get<IBackendClient>());
        var prefs = services.Get<IPreferenceStore>();
        // These preferences and the saved password stand for a returning player, so the menu logs
        // in without any form being filled.
        prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        prefs.SetString(PreferenceKeys.MasterEmail, Email);
        prefs.SetString(PreferenceKeys.ContactEmail, Email);
        prefs.SetString(PreferenceKeys.MasterUser, name);
        prefs.SetString(PreferenceKeys.ContactUser, name);
        SavedPassword.Write(services.Get<ICredentialStorage>(), Password);

        var game = new HeadlessHost(VumoScenes.Create(), services: services, mainThread: mainThread);
        game.Start(SceneNames.MenuInicio);
        StepUntil(game, () => services.Get<IBackendClient>().IsLoggedIn && game.Find("btnPlay").ActiveInHierarchy);
        game.Press("btnPlay");
        StepUntil(game, () => game.Scene.Name == SceneNames.Game);
        game.Step();
        var play = game.Find("GameController").Require<GameBehaviour>();
        // The score is stored in thousandths, so 3.25 becomes the 3250 expected below.
        play.floatScore = 3.25f;
        // Setting this text is what brings on the game over, so no collision has to be staged.
        play.txtGameOver.Text = Vumo.Game.Play.PlayStatus.Hit;
        Assert.True(game.RunUntil(() => play.VUMOPlayedTimesAll == 1, maxFrames: 5));

        // The window closes in the very frame the statistics went out; what the file holds the
        // moment closing returns is what the next run finds, so it is read straight away.
        game.Dispose();
        Assert.Equal(3250L, StoredHighScoreNow());

        var stored = Backend(client =>
        {
            // A new client starts without a session, so it must log in before asking for
            // statistics.
            Pump<LoginResult>(client.Queue, (ok, fail) => client.Client.LoginWithEmail(new LoginWithEmailRequest { Email = Email, Password = Password }, ok, fail));
            return Pump<GetPlayerStatisticsResult>(client.Queue, (ok, fail) => client.Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        });
        Assert.Contains(new StatisticValue("VUMOHighScore", 3250), stored.Statistics);
        Assert.Contains(new StatisticValue("VUMOPlayedTimesAll", 1), stored.Statistics);
    }

    /// <summary>
    /// Gives null when the row is missing. Read-only mode makes a missing file an error instead of
    /// creating an empty one, and without pooling the connection lets go of the file on return.
    /// </summary>
    private long? StoredHighScoreNow()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM statistics WHERE name = 'VUMOHighScore'";
        return command.ExecuteScalar() as long?;
    }

    /// <summary>
    /// The client is disposed as soon as the delegate returns, so every answer has to be pumped
    /// inside it.
    /// </summary>
    private T Backend<T>(Func<(EmbeddedBackendClient Client, MainThreadQueue Queue), T> use)
    {
        var queue = new MainThreadQueue();
        using var client = new EmbeddedBackendClient(Database, queue) { TitleId = BackendTitle.Configured };
        return use((client, queue));
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which would stop the folder from
        // being deleted on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            _folder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
