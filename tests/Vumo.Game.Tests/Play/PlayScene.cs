using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Tickets;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Play;

/// <summary>The play scene started from what the device holds and the backend's sign-in, and a game ended at a given score.</summary>
internal static class PlayScene
{
    /// <summary>
    /// Starts the play scene one frame in, with the stored language, a saved account's e-mail and a
    /// best kept on the device when given (nothing stored when not).
    /// </summary>
    public static (TestGame Game, GameBehaviour Score) Start(bool loggedIn, string? language = null, string? accountEmail = null, int? keptBest = null, GameTicket? ticket = null)
    {
        var game = new TestGame();
        if (ticket is not null)
        {
            GameTicketDesk.Of(game.Headless.Host.Services).Hand(ticket);
        }

        if (language is not null)
        {
            game.Prefs.SetString(PreferenceKeys.Language, language);
        }

        if (accountEmail is not null)
        {
            game.Prefs.SetString(PreferenceKeys.MasterEmail, accountEmail);
        }

        if (keptBest is { } best)
        {
            game.Prefs.SetInt(PreferenceKeys.PlayerHighScore, best);
        }

        game.Backend.LoggedIn = loggedIn;
        game.Start(SceneNames.Game).Step(1, 0f);
        return (game, game.Get<GameBehaviour>("GameController"));
    }

    /// <summary>A ticket as the service issues one, valid for hours.</summary>
    public static GameTicket Ticket(bool ranked = true) => new("9f3c2a7e", 123456789UL, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddHours(6), ranked);

    /// <summary>Ends the game with a final score of <paramref name="seconds"/> in thousandths: the hit, then the frame that handles it.</summary>
    public static void End(TestGame game, GameBehaviour score, float seconds)
    {
        score.floatScore = seconds;
        score.txtGameOver.Text = PlayStatus.Hit;
        game.Step(1, 0f);
    }
}
