/*
 * Runs the ranking scene in a headless game whose client is the embedded backend, writing to a
 * SQLite file in a temp folder. Each simulated player gets a client of its own on that same file,
 * so the scores they send are what the game's client later reads. Backend calls answer through
 * callbacks, so the tests start a call and step frames until an answer or an error arrives. The
 * constructor registers the services before the first scene starts, and Dispose lets go of the
 * database before deleting its folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online.Ranking;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Scenes;
using Vumo.Platform.Backend.Embedded;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Online.Ranking;

/// <summary>
/// The ranking screen against the real embedded backend on a SQLite file: players send their
/// scores through "UpdatePlayerStats" and the screen lists them best first.
/// </summary>
public sealed class LeaderboardOnRealBackendTests : IDisposable
{
    private const string Lobby = "Lobby";

    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test a database of its own
    /// and players registered by one never show up in another's ranking.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vumo-ranking-tests", Guid.NewGuid().ToString("N"));
    private readonly List<EmbeddedBackendClient> _clients = [];
    private readonly HeadlessHost _game;
    /// <summary>
    /// The client the game itself uses, as opposed to those of the simulated players. The
    /// constructor does not log it in: a test that needs a login makes it.
    /// </summary>
    private readonly EmbeddedBackendClient _gameClient;

    public LeaderboardOnRealBackendTests()
    {
        Directory.CreateDirectory(_folder);
        var services = new ServiceRegistry();

        // An empty scene to wait in while the players are set up, so only the ranking asks for the ranking.
        _game = new HeadlessHost(VumoScenes.Create().Add(Lobby, _ => { }), services: services);
        // The host must exist by now, because NewClient hands its main-thread queue to the client.
        // The registry went to the host empty and is filled here, before Start.
        _gameClient = NewClient();
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString(Vumo.Game.Online.PreferenceKeys.Language, "Eng");
        services.Add<IPreferenceStore>(prefs)
            .Add<ICredentialStorage>(new InMemoryCredentialStorage())
            .Add<IBackendClient>(_gameClient);
        _game.Start(Lobby);
    }

    [Fact]
    public void Players_who_sent_their_scores_are_shown_best_first()
    {
        (string Name, int Score)[] players = [("Anabel", 15230), ("Bob", 980), ("Cyrus", 40210), ("Dina", 75)];
        // The players register out of order: by score the list is 40210, 15230, 980, 75, so Cyrus
        // must come first although he is the third to register.
        foreach (var (name, score) in players)
        {
            var client = NewClient();
            var email = name.ToLowerInvariant() + "@example.org";
            Await<RegisterUserResult>((ok, fail) => client.RegisterUser(new RegisterUserRequest { Username = name.ToLowerInvariant() + "player", Email = email, Password = "secret-pass" }, ok, fail));
            Await<UpdateDisplayNameResult>((ok, fail) => client.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = name }, ok, fail));
            var stats = new JsonObject { ["vumohighscore"] = score, ["vumoplayedtimesall"] = 3, ["vumolayedtimesseason"] = 1 };
            Await<ExecuteServerFunctionResult>((ok, fail) => client.ExecuteServerFunction(
                new ExecuteServerFunctionRequest { FunctionName = "UpdatePlayerStats", FunctionParameter = stats, GeneratePlayStreamEvent = true }, ok, fail));
        }

        // The menu's login, done here: the ranking relies on the client being logged in.
        Await<LoginResult>((ok, fail) => _gameClient.LoginWithEmail(new LoginWithEmailRequest { Email = "bob@example.org", Password = "secret-pass" }, ok, fail));

        OpenRanking();
        var ranking = _game.Find("Leaderboard").Require<Leaderboard>();
        // A logged error ends the wait too, so a failed request shows up in the next assertion
        // with its log text.
        StepUntil(() => ranking.cont > 0 || _game.LogSink.At(LogLevel.Error).Count > 0);

        Assert.Empty(_game.LogSink.At(LogLevel.Error));
        Assert.Equal(
            ["1 - Cyrus :40210", "2 - Anabel :15230", "3 - Bob :980", "4 - Dina :75", "", "", "", "", "", ""],
            Enumerable.Range(1, 10).Select(n => Row($"txtplace{n:00}", $"txtpos{n:00}", $"txtscore{n:00}")));
        // Bob is the one logged in and he is third, inside the ten, so the row below them has no
        // name.
        Assert.Equal("", _game.Find("txtposMe").Require<TextLabel>().Text);
    }

    [Fact]
    public void A_player_below_the_ten_sees_his_place_in_the_row_under_them_under_his_user_name()
    {
        // Eleven scores from 1000 to 1010, all above 5, leave the last player in twelfth place,
        // two below the last row of the table.
        for (var i = 0; i < 11; i++)
        {
            SendScore(NewClient(), $"better{i}", 1000 + i);
        }

        // No login call follows, so the test relies on the registration leaving the game's client
        // logged in. The null display name skips that request, which is why the row shows the user
        // name.
        SendScore(_gameClient, "lastplayer", 5, displayName: null);

        OpenRanking();
        var own = _game.Find("txtposMe").Require<TextLabel>();
        StepUntil(() => own.Text.Length > 0 || _game.LogSink.At(LogLevel.Error).Count > 0);

        Assert.Empty(_game.LogSink.At(LogLevel.Error));
        Assert.Equal("12 - lastplayer :5", Row("txtplaceMe", "txtposMe", "txtscoreMe"));
    }

    [Fact]
    public void Before_any_login_the_request_fails_and_the_report_is_logged()
    {
        OpenRanking();
        StepUntil(() => _game.LogSink.At(LogLevel.Error).Count > 0);

        // Single also rules out a second failing request, such as one for the player's own place.
        var report = Assert.Single(_game.LogSink.At(LogLevel.Error));
        Assert.StartsWith("GetLeaderboard", report, StringComparison.Ordinal);
        Assert.Equal("", _game.Find("txtpos01").Require<TextLabel>().Text);
        Assert.Equal("Log in to see the ranking.", _game.Find("txtRankingInfo").Require<TextLabel>().Text);
    }

    // A row's three columns (place, name, score) read back as one line, "" for an empty row.
    private string Row(string place, string name, string score)
    {
        string Text(string label) => _game.Find(label).Require<TextLabel>().Text;
        return Text(place).Length == 0 && Text(name).Length == 0 ? "" : $"{Text(place)} - {Text(name)} :{Text(score)}";
    }

    public void Dispose()
    {
        // The clients go first, then the pools: Microsoft.Data.Sqlite keeps pooled connections
        // open after they are closed, and on Windows a database file still open can't be deleted.
        _clients.ForEach(c => c.Dispose());
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner; a test must not fail over it.
        }
    }

    // One frame loads the scene, the next starts its behaviours, and so sends the request.
    private void OpenRanking()
    {
        _game.Host.Scenes.LoadScene(SceneNames.Leaderboard);
        _game.Step(2);
    }

    /// <summary>Registers a player with <paramref name="client"/> and sends one game of <paramref name="score"/>.</summary>
    private void SendScore(EmbeddedBackendClient client, string name, int score, string? displayName = "")
    {
        var email = name + "@example.org";
        Await<RegisterUserResult>((ok, fail) => client.RegisterUser(new RegisterUserRequest { Username = name, Email = email, Password = "secret-pass" }, ok, fail));
        // Null sends no display name, the empty default gives "D" plus the user name, as in
        // "Dbetter3", and other text is sent as it is.
        if (displayName is not null)
        {
            Await<UpdateDisplayNameResult>((ok, fail) => client.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = displayName.Length > 0 ? displayName : "D" + name }, ok, fail));
        }

        var stats = new JsonObject { ["vumohighscore"] = score, ["vumoplayedtimesall"] = 1, ["vumolayedtimesseason"] = 1 };
        Await<ExecuteServerFunctionResult>((ok, fail) => client.ExecuteServerFunction(
            new ExecuteServerFunctionRequest { FunctionName = "UpdatePlayerStats", FunctionParameter = stats, GeneratePlayStreamEvent = true }, ok, fail));
    }

    private EmbeddedBackendClient NewClient()
    {
        // Clients share one database file, which is how a score sent through one reaches the
        // ranking read through another. Each is kept in the list so that Dispose can close it.
        var client = new EmbeddedBackendClient(Path.Combine(_folder, EmbeddedBackendClient.DatabaseFileName), _game.Host.MainThread)
        {
            TitleId = BackendTitle.Configured,
        };
        _clients.Add(client);
        return client;
    }

    /// <summary>Starts a call and steps frames, each draining the main-thread queue, until it answers.</summary>
    private T Await<T>(Action<Action<T>, Action<BackendError>> call)
        where T : class
    {
        // T is a reference type, so null can mean "no answer yet". The wait ends once either is
        // set, so with no value there is an error, and its report becomes the test's failure
        // message.
        T? value = null;
        BackendError? error = null;
        call(v => value = v, e => error = e);
        StepUntil(() => value is not null || error is not null);
        return value ?? throw new Xunit.Sdk.XunitException("Expected success, got: " + error!.GenerateErrorReport());
    }

    private void StepUntil(Func<bool> done) => BackendWaits.StepUntil(_game, done);
}
