/*
 * Checks the menu when the service cannot be reached, and how PLAY and DAILY obtain a ticket
 * before the play scene opens. The first tests fail the automatic login and then retry it. The
 * ticket tests start from LoggedInMenu, which skips the login and answers the statistics, press a
 * button and then answer, delay or refuse the ticket. The result is read from the ReplayTape in
 * the play scene, whose Ticket is null when the game starts unranked.
 */
using Vumo.Engine.UI;
using Vumo.Game.Online.Menu;
using Vumo.Game.Online.Tickets;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Scenes;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Menu;

/// <summary>
/// A registered player whose login cannot reach the service keeps his account on screen, offline,
/// with a retry; PLAY and DAILY ask for the game's ticket first. Buttons as in <see cref="MenuLoginTests"/>.
/// </summary>
public class MenuOfflineTests
{
    [Theory]
    [InlineData("Eng", 0, "001011", "Ana, YOU ARE OFFLINE: THE SERVER CAN'T BE REACHED. YOUR GAMES ARE KEPT HERE AND SENT WHEN ONLINE.")]
    [InlineData("Spa", 0, "000111", "Ana, ESTÁS SIN CONEXIÓN: NO SE PUEDE CONECTAR CON EL SERVIDOR. TUS PARTIDAS SE GUARDAN AQUÍ Y SE ENVIARÁN AL CONECTARTE.")]
    [InlineData("Eng", 503, "001011", "Ana, YOU ARE OFFLINE: THE SERVER CAN'T BE REACHED. YOUR GAMES ARE KEPT HERE AND SENT WHEN ONLINE.")]
    [InlineData("Eng", 401, "100011", MenuGame.AuthoredInfo)] // refused: the guest view, as ever
    public void A_login_that_cannot_reach_the_service_keeps_the_account_with_an_offline_line_and_a_retry(string language, int status, string shown, string info)
    {
        // Status 0 with "network_error" and status 503 both count as unreachable and keep the
        // account view; 401 is an answer from the service and leads to the guest view.
        var game = MenuGame.Create(language, "Ana").OpenMenu();
        game.Backend.CallsTo("LoginWithEmail")[0].Fail(status, status == 0 ? "network_error" : "refused");
        game.Step();

        Assert.Equal(shown, game.Shown());
        Assert.Equal(info, game.Info());
        Assert.Equal(status is 0 or 503, game.Find("btnRetry").ActiveInHierarchy);
        // DAILY stays hidden in each row, since no login succeeded.
        Assert.False(game.Find("btnDaily").ActiveInHierarchy);
    }

    [Fact]
    public void Retry_logs_in_again_and_once_the_service_answers_the_greeting_and_DAILY_show()
    {
        var game = MenuGame.Create("Eng", "Ana").OpenMenu();
        game.Backend.CallsTo("LoginWithEmail")[0].Fail(0, "network_error");
        game.Step();

        game.Headless.Press("btnRetry");
        // Checked without a step in between: the press itself hides the button and sends the
        // second login.
        Assert.False(game.Find("btnRetry").ActiveInHierarchy);
        var again = game.Backend.CallsTo("LoginWithEmail");
        Assert.Equal(2, again.Count);
        // The flag is set by hand before the answer, so whatever the success starts in the menu
        // finds a logged-in client.
        game.Backend.LoggedIn = true;
        again[1].Succeed(new LoginResult("p1"));
        game.Step();
        game.Backend.CallsTo("GetPlayerStatistics")[0].Succeed(new GetPlayerStatisticsResult([]));
        game.Step(2);

        Assert.Equal("Ana, YOUR RECORDS WILL BE SAVED AUTOMATICALLY. YOU WILL NEED INTERNET CONNECTION.", game.Info());
        Assert.True(game.Find("btnDaily").ActiveInHierarchy);
        // Only the shape of the time in the label is matched, because its value is not fixed by
        // the test.
        Assert.Matches(@"^DAILY · \d\d:\d\d:\d\d$", game.Get<Button>("btnDaily").Label);
    }

    /// <summary>
    /// Opens the menu as on a second visit, where the statistics are the only call. Answering them
    /// leaves no call open, so the tests deal with the ticket alone.
    /// </summary>
    private static TestGame LoggedInMenu(string language = "Eng")
    {
        var game = MenuGame.Create(language, "Ana");
        game.Backend.LoggedIn = true;
        game.OpenMenu();
        game.Backend.CallsTo("GetPlayerStatistics")[0].Succeed(new GetPlayerStatisticsResult([]));
        game.Step(2);
        return game;
    }

    [Theory]
    [InlineData("btnPlay", GameTicketMode.Normal)]
    [InlineData("btnDaily", GameTicketMode.Daily)]
    public void PLAY_and_DAILY_start_their_game_on_the_services_ticket(string button, GameTicketMode mode)
    {
        var game = LoggedInMenu();
        game.Headless.Press(button);
        game.Headless.Press(button); // a second press while the ticket is on its way asks nothing more
        Assert.Equal("MenuInicio", game.Headless.Scene.Name);

        var ask = Assert.Single(game.Backend.CallsTo("RequestGameTicket"));
        Assert.Equal(mode, ((RequestGameTicketRequest)ask.Request).Mode);
        // Ranked is true for the normal mode only, so the comparison of the whole ticket below
        // also covers a different flag for each mode.
        var ticket = new GameTicket("b7d0", 99UL, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddHours(6), Ranked: mode == GameTicketMode.Normal);
        ask.Succeed(ticket);
        game.Step(2);

        var tape = game.Get<ReplayTape>(GameScene.TapeObjectName);
        // Seed 99 and identifier "b7d0" exist only in the ticket, so finding them on the tape
        // shows that the game was set up from it.
        Assert.Equal((ticket, mode, 99UL, "b7d0"), (tape.Ticket, tape.Mode, tape.Seed, tape.GameId));
    }

    [Fact]
    public void A_ticket_that_does_not_come_in_time_starts_the_game_unranked()
    {
        var game = LoggedInMenu();
        game.Headless.Press("btnPlay");
        // At 60 steps a second this stops 5 steps short of the limit, with the menu still waiting;
        // the 10 steps after it end 5 past the limit.
        game.Step((int)(GameLauncher.TicketWaitSeconds * 60) - 5);
        Assert.Equal("MenuInicio", game.Headless.Scene.Name);

        game.Step(10);
        Assert.Equal("Game", game.Headless.Scene.Name);
        // The ticket arrives when the game is already running and must not be attached to it, so
        // the tape's Ticket stays null.
        game.Backend.CallsTo("RequestGameTicket")[0].Succeed(new GameTicket("late", 5UL, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddHours(6)));
        game.Step(2);

        Assert.Null(game.Get<ReplayTape>(GameScene.TapeObjectName).Ticket);
        Assert.Contains("No game ticket came in time: the game starts unranked.", game.Headless.LogSink.Messages);
    }

    [Fact]
    public void A_refused_ticket_starts_the_game_unranked_at_once()
    {
        var game = LoggedInMenu();
        game.Headless.Press("btnPlay");
        game.Backend.CallsTo("RequestGameTicket")[0].Fail(503, "storage_unavailable");
        // Two steps are far fewer than the waiting time, so the refusal itself starts the game,
        // not the timeout.
        game.Step(2);

        Assert.Equal("Game", game.Headless.Scene.Name);
        Assert.Null(game.Get<ReplayTape>(GameScene.TapeObjectName).Ticket);
    }
}
