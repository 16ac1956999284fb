using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Online.Menu;

/// <summary>The main menu, headless, over a fake backend, with or without an account saved on the device.</summary>
internal static class MenuGame
{
    public const string AuthoredInfo = "YOU MUST BE REGISTERED, IN ORDER TO SAVE YOUR SCORE IN THE WORLD RANKING.";

    public static readonly string[] MenuButtons = ["btnRegisterEng", "btnRegisterSpa", "btnProfileEng", "btnProfileSpa", "btnPlay", "btnRanking"];

    /// <summary>A game whose store holds <paramref name="language"/> ("" = none) and, when <paramref name="contactUser"/> is given, a saved account.</summary>
    public static TestGame Create(string language, string? contactUser = null, string password = "saved-secret-7")
    {
        var game = new TestGame();
        if (language.Length > 0)
        {
            game.Prefs.SetString(PreferenceKeys.Language, language);
        }

        if (contactUser is not null)
        {
            // As registration leaves the device, with the display name and contact e-mail changed since.
            game.Prefs.SetString(PreferenceKeys.MasterEmail, "ana@example.org");
            game.Prefs.SetString(PreferenceKeys.ContactEmail, "ana.contact@example.org");
            game.Prefs.SetString(PreferenceKeys.MasterUser, "ana");
            if (contactUser.Length > 0)
            {
                game.Prefs.SetString(PreferenceKeys.ContactUser, contactUser);
            }

            SavedPassword.Write(game.Credentials, password);
        }

        return game;
    }

    /// <summary>Opens the menu and runs its start hooks.</summary>
    public static TestGame OpenMenu(this TestGame game)
    {
        game.Start(SceneNames.MenuInicio);
        game.Step();
        return game;
    }

    /// <summary>Which of the six menu buttons show, in <see cref="MenuButtons"/> order, as 1 and 0.</summary>
    public static string Shown(this TestGame game)
        => string.Concat(MenuButtons.Select(b => game.Find(b).ActiveSelf ? '1' : '0'));

    public static string Info(this TestGame game) => game.Get<Vumo.Engine.UI.TextLabel>("txtMenuInfo").Text;
}
