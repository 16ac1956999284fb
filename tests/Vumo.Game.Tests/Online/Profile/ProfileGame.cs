using Vumo.Engine.Hosting;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Profile;

/// <summary>The real game opened on the profile screen with a saved account, its start hooks run.</summary>
internal sealed class ProfileGame
{
    public const string Password = "Open Sesame 7";

    private ProfileGame(TestGame game) => Game = game;

    public TestGame Game { get; }

    public HeadlessHost Host => Game.Headless;

    public FakeBackendClient Backend => Game.Backend;

    /// <summary>
    /// Opens "Profile" over a saved account: <paramref name="language"/> (null: none stored) and
    /// <paramref name="password"/> (null: none saved), with name "ana", e-mail "ana@old.es" and
    /// high score <paramref name="highScore"/> (null: none saved).
    /// </summary>
    public static ProfileGame Open(string? language = "Eng", string? password = Password, int? highScore = 5120)
    {
        var game = new TestGame();
        if (language is not null)
        {
            game.Prefs.SetString(PreferenceKeys.Language, language);
        }

        if (password is not null)
        {
            SavedPassword.Write(game.Credentials, password);
        }

        game.Prefs.SetString(PreferenceKeys.MasterEmail, "ana@login.es");
        game.Prefs.SetString(PreferenceKeys.ContactUser, "ana");
        game.Prefs.SetString(PreferenceKeys.ContactEmail, "ana@old.es");
        if (highScore is int score)
        {
            game.Prefs.SetInt(PreferenceKeys.PlayerHighScore, score);
        }

        game.Start(SceneNames.Profile);
        game.Step();
        return new ProfileGame(game);
    }

    public string Text(string label) => Game.Get<TextLabel>(label).Text;

    public InputField Field(string name) => Game.Get<InputField>(name);

    public bool Shows(string name) => Game.Find(name).ActiveInHierarchy;

    /// <summary>Types into an entry and presses the button beside it, by pointer, as a player does.</summary>
    public void Enter(string field, string text, string button)
    {
        Field(field).Text = text;
        Host.Press(button);
    }

    /// <summary>Types the saved password and presses OK.</summary>
    public void Unlock() => Enter("GOInputPass", Password, "btnValidarPass");
}
