/*
 * Drives the game's own client against a running server and checks, at the server, what was ranked
 * and how many games were counted. One test plays a whole game through a proxy that it cuts during
 * play and restores afterwards; the other logs in directly and sends a kept game that has neither
 * ticket nor replay. Both wait with Until, which keeps stepping the headless game, because the
 * client and the sender work through that game's main thread. RankingAsync and PlayedAsync ask the
 * server directly with the token from registration, so a cut line does not touch them.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;
using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.KeptGames;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Scenes;
using Vumo.Platform.Backend.Http;
using Vumo.Platform.KeptGames;
using Vumo.Testing;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// The whole way of a game played while the connection is lost, against the real server on
/// loopback with its defaults (tickets and verified replays required): the ticket drawn before the
/// game, the upload that cannot get through, the game kept in the data folder, and the ranking it
/// reaches once the service answers again, counted once however often it is sent.
/// </summary>
public sealed class OfflineGameTests : IAsyncLifetime
{
    private const string Email = "olga@example.org";
    private const string Password = "offline-pass-1";

    private readonly TicketServer _server = new("sqlite");
    private readonly TempFolder _data = new();
    private CuttableProxy _line = null!;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        // The proxy is built only now because the port it forwards to is read from the address of
        // the initialized server.
        var port = new Uri(_server.BaseUrl).Port;
        _line = new CuttableProxy("127.0.0.1", port);
    }

    public async Task DisposeAsync()
    {
        // The proxy goes before the server it forwards to, and the folder with the kept games goes
        // last.
        await _line.DisposeAsync();
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [Fact]
    public async Task A_game_kept_while_offline_reaches_the_ranking_once_the_service_answers_again_and_counts_once()
    {
        var token = await _server.RegisterAsync("olga", Email, Password);
        var headless = new HeadlessHost(VumoScenes.Create(), new SeededRandomNumbers(7), new ServiceRegistry());
        var services = headless.Host.Services;
        // The game talks to the proxy's port while the test's own requests use the server's
        // address, so cutting the line takes only the game offline.
        using var client = new HttpBackendClient($"http://127.0.0.1:{_line.Port}", headless.Host.MainThread, TimeSpan.FromSeconds(5)) { TitleId = BackendTitle.Configured };
        var prefs = new InMemoryPreferenceStore();
        var credentials = new InMemoryCredentialStorage();
        prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        prefs.SetString(PreferenceKeys.MasterEmail, Email);
        prefs.SetString(PreferenceKeys.ContactUser, "olga");
        prefs.SetString(PreferenceKeys.ContactEmail, Email);
        SavedPassword.Write(credentials, Password);
        var folder = new KeptGameFolder(_data.Path, headless.Host.Log);
        services.Add<IPreferenceStore>(prefs).Add<ICredentialStorage>(credentials).Add<IBackendClient>(client).Add<IReplayClient>(client);
        // The saved account is passed as a function, so it is read from the stores when the sender
        // asks for it, not when the sender is built.
        services.Add(new GameSender(client, folder, headless.Host.MainThread, headless.Host.Log, client, () => SavedAccountReader.Read(prefs, credentials)));

        // The menu logs in; PLAY draws the game's ticket.
        headless.Start(SceneNames.MenuInicio);
        Until(headless, () => headless.Find("btnDaily").ActiveInHierarchy);
        headless.Find("MenuLogin").Require<Vumo.Game.Online.Menu.MenuLogin>().PlayGame();
        Until(headless, () => headless.Scene.Name == SceneNames.Game);
        headless.Step();
        var tape = headless.Find(GameScene.TapeObjectName).Require<ReplayTape>();
        // A game without a ticket is counted but not ranked, as the other test shows, so a missing
        // ticket has to fail here and not later at the ranking.
        Assert.NotNull(tape.Ticket);

        // The connection drops during the game; it ends with nowhere to send it.
        _line.Cut();
        var player = new DodgingPlayer(headless.Host);
        // The recorded file appears when the game is over and ends the loop. Each turn lets the
        // bot choose and then runs one frame of 1/60 second, so the limit of 200000 frames is
        // about 55 minutes of game time, however fast the test runs.
        for (var frame = 0; tape.RecordedFile is null; frame++)
        {
            Assert.True(frame < 200_000, "the game did not end");
            player.Think();
            headless.Host.RunDisplayFrame(1f / 60f);
        }

        var score = tape.FinalScore;
        Until(headless, () => headless.Find("txtNotSaved").Require<TextLabel>().Text == "Saved here, sent when online");
        var kept = Assert.Single(Directory.GetFiles(folder.Path, "*.json"));
        // The ticket's game id in the file ties what was kept to the game just played.
        Assert.Contains(tape.GameId, await File.ReadAllTextAsync(kept), StringComparison.Ordinal);

        // The service answers again; the menu's visit sends what is kept (the game lasted a while).
        _server.Clock.Advance(TimeSpan.FromMilliseconds(score + 3_000));
        // The line comes back only after the clock has moved, so an upload that gets through at
        // once finds enough time passed: a score of 40000 puts the server 43 seconds on.
        _line.Restore();
        headless.Host.Scenes.LoadScene(SceneNames.MenuInicio);
        Until(headless, () => Directory.GetFiles(folder.Path, "*.json").Length == 0);
        // An empty folder alone does not tell a verified game from a dropped one, so the log and
        // then the ranking are checked as well.
        Assert.Contains(headless.LogSink.Messages, m => m == $"Replay verified: {score}");

        var ranking = await RankingAsync(token);
        Assert.Contains(("olga", score), ranking);
        Assert.Equal(1, await PlayedAsync(token));

        // The same game sent again (its answer lost, say) counts nothing more.
        var again = new GameSender(client, new InMemoryKeptGameStore(), headless.Host.MainThread, headless.Host.Log, client);
        // The copy has a new local name but the same game id, ticket expiry and recorded file, and
        // says its statistics were not sent, so the service has to recognise the game by its own
        // content for the count to stay at 1.
        again.Send(new KeptGame("again", tape.GameId, score, score, 1, 1, DateTimeOffset.UtcNow, tape.Ticket!.ExpiresAt, StatisticsSent: false, tape.RecordedFile));
        Until(headless, () => again.Kept.Count == 0);
        Assert.Equal(1, await PlayedAsync(token));
        Assert.Equal(ranking, await RankingAsync(token));
        headless.Dispose();
    }

    [Fact]
    public async Task A_game_started_offline_without_a_ticket_is_counted_once_when_sent_and_ranked_nowhere()
    {
        var token = await _server.RegisterAsync("olga", Email, Password);
        var headless = new HeadlessHost(new SceneRegistry().Add("Empty", _ => { })).Start("Empty");
        using var client = new HttpBackendClient(_server.BaseUrl, headless.Host.MainThread, TimeSpan.FromSeconds(5)) { TitleId = BackendTitle.Configured };
        var loggedIn = false;
        // The callbacks only set a flag or fail the test; the wait below steps the game until the
        // answer has arrived.
        client.LoginWithEmail(new LoginWithEmailRequest { Email = Email, Password = Password }, _ => loggedIn = true, e => Assert.Fail(e.GenerateErrorReport()));
        Until(headless, () => loggedIn);

        // Kept as the game over of a game that never had a ticket keeps it: its own seed, no game id.
        var sender = new GameSender(client, new InMemoryKeptGameStore(), headless.Host.MainThread, headless.Host.Log, client);
        sender.Send(new KeptGame("offline", "", 5_000, 5_000, 1, 1, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(7), StatisticsSent: false, Replay: null));
        Until(headless, () => sender.Kept.Count == 0);

        Assert.Equal(1, await PlayedAsync(token));
        Assert.DoesNotContain(await RankingAsync(token), entry => entry.Name == "olga");
        // The sender's list being empty could also mean it gave the game up, so the log must not
        // speak of a drop.
        Assert.DoesNotContain(headless.LogSink.Messages, m => m.Contains("dropped", StringComparison.Ordinal));
        headless.Dispose();
    }

    /// <summary>
    /// Steps the game until the condition holds, testing it first, so a condition already met costs
    /// no step. The limit is 60 seconds of real time, not of the server's or the game's clock, and
    /// a timeout shows the last 25 log messages.
    /// </summary>
    private static void Until(HeadlessHost game, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "timed out; the log ends:\n" + string.Join("\n", game.LogSink.Messages.TakeLast(25)));
            game.Step();
            // Requests travel over real sockets, so the short sleep gives them time to finish
            // between steps.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Asks for at most ten entries from the top, so a player ranked lower would be missing. Name
    /// and score become tuples, which compare by value, so two readings can be compared whole.
    /// </summary>
    private async Task<List<(string Name, int Score)>> RankingAsync(string token)
    {
        using var response = await _server.SendAsync(HttpMethod.Get, _server.TitleUrl("/leaderboards/VUMOHighScore?start=0&max=10"), null, token);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        return [.. body!["entries"]!.AsArray().Select(e => ((string)e!["displayName"]!, (int)e["value"]!))];
    }

    private async Task<int> PlayedAsync(string token)
    {
        using var response = await _server.SendAsync(HttpMethod.Get, _server.TitleUrl("/player/statistics"), null, token);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        // A player with no such statistic counts as 0 games, while the same statistic listed twice
        // throws.
        return body!["statistics"]!.AsArray().Where(s => (string)s!["name"]! == "VUMOPlayedTimesAll").Select(s => (int)s!["value"]!).SingleOrDefault();
    }
}
