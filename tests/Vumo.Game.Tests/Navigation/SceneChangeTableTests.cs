using System.Reflection;
using Vumo.Engine.Scenes;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Navigation;

/// <summary>Every change of scene in the game, through the real engine.</summary>
public class SceneChangeTableTests
{
    /// <summary>
    /// Stands in the "loads" column for rows that end the program. It is compared with that column
    /// to choose the quit checks, so it must not equal a real scene name.
    /// </summary>
    private const string Quit = "(quit)";

    /// <summary>
    /// Calling scene, caller, what is stored (a language, "" for none; "+account" adds a saved
    /// account, which shows the menu's account view), what loads. A caller is either
    /// "Behaviour.Operation" (called on the scene's behaviour of that type) or "press:object"
    /// (the scene's button of that name, bound where its screen behaviour's operation will be);
    /// ", then Operation succeeds" answers the backend call the caller made, and the scene change
    /// is the one its success callback makes.
    /// </summary>
    public static TheoryData<string, string, string, string> Rows => new()
    {
        { SceneNames.Pantalla, "SceneManagement.GotoMenu", "", SceneNames.MenuInicio },
        { SceneNames.MenuInicio, "SceneManagement.GotoRegistro", "", SceneNames.Register },
        { SceneNames.MenuInicio, "SceneManagement.GotoProfile", "", SceneNames.Profile },
        { SceneNames.MenuInicio, "SceneManagement.GotoGame", "", SceneNames.Pantalla },
        { SceneNames.Register, "SceneManagement.GotoLeaderboard", "", SceneNames.Leaderboard },
        { SceneNames.Profile, "SceneManagement.ExitApp", "", Quit },

        { SceneNames.Idioma, "start", "Eng", SceneNames.MenuInicio },
        { SceneNames.Idioma, "Language.TaskOnClickEng", "", SceneNames.MenuInicio },
        { SceneNames.Idioma, "Language.TaskOnClickSpa", "", SceneNames.MenuInicio },
        { SceneNames.Profile, "LanguageChange.FuncChangeLang", "Eng", SceneNames.Profile },
        { SceneNames.Profile, "LanguageChange.FuncChangeLang", "", SceneNames.Profile },
        { SceneNames.Profile, "Profile.exitProfile", "", SceneNames.MenuInicio },

        { SceneNames.Game, "Game.BackMenu", "", SceneNames.MenuInicio },
        { SceneNames.Game, "Game.GotoLeaderboard", "", SceneNames.Leaderboard },
        { SceneNames.Game, "Game.Restart", "", SceneNames.Game },
        { SceneNames.Game, "NewMovement.Restart", "", SceneNames.Game },

        { SceneNames.MenuInicio, "MenuLogin.PlayGame", "", SceneNames.Game }, // the play scene, not "Pantalla"
        { SceneNames.MenuInicio, "MenuLogin.AbrirRegistro", "", SceneNames.Register },
        { SceneNames.MenuInicio, "MenuLogin.UpdateProfile", "", SceneNames.Profile },
        { SceneNames.MenuInicio, "MenuLogin.ShowLeaderboard", "", SceneNames.Leaderboard },
        { SceneNames.MenuInicio, "MenuLogin.ExitApp", "", Quit },

        { SceneNames.Leaderboard, "LeaderboardAds.BackToGame", "", SceneNames.Game },
        { SceneNames.Leaderboard, "LeaderboardAds.BackToMenu", "", SceneNames.Game }, // the play scene, not the menu
        { SceneNames.Leaderboard, "LeaderboardAds.ShowLeaderboard", "", SceneNames.Leaderboard },

        { SceneNames.Register, "RegisterCheck.ExitRegisterPanel", "", SceneNames.MenuInicio },
        { SceneNames.Register, "Register.OnClickLogin, then LoginWithEmail succeeds", "", SceneNames.MenuInicio },

        { SceneNames.MenuInicio, "press:btnPlay", "", SceneNames.Game },
        { SceneNames.MenuInicio, "press:btnRegisterEng", "Eng", SceneNames.Register },
        { SceneNames.MenuInicio, "press:btnRegisterSpa", "Spa", SceneNames.Register },
        { SceneNames.MenuInicio, "press:btnProfileEng", "Eng+account", SceneNames.Profile },
        { SceneNames.MenuInicio, "press:btnProfileSpa", "Spa+account", SceneNames.Profile },
        { SceneNames.MenuInicio, "press:btnRanking", "Eng+account", SceneNames.Leaderboard },
        { SceneNames.MenuInicio, "press:btnDemo", "", SceneNames.Pantalla },
        { SceneNames.MenuInicio, "press:btnExit > press:btnPromptLeave", "", Quit }, // EXIT asks first
        { SceneNames.Register, "press:btnExit", "", SceneNames.MenuInicio },
        { SceneNames.Profile, "press:btnExit", "", SceneNames.MenuInicio },
        { SceneNames.Profile, "press:BtnSpa", "Eng", SceneNames.Profile },
        { SceneNames.Leaderboard, "press:btnBackToGame", "", SceneNames.Game },
        { SceneNames.Leaderboard, "press:btnShowLeaderboard", "", SceneNames.Leaderboard },
        { SceneNames.Leaderboard, "press:btnBackToMenu", "", SceneNames.MenuInicio },
        { SceneNames.Pantalla, "press:btnBack", "", SceneNames.MenuInicio },
    };

    /// <summary>
    /// Runs one row. The scene object from before the call is kept, because a row such as Game to
    /// Game can be told from no change at all by comparing references, not names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Caller_loads_its_scene(string callingScene, string caller, string language, string loads)
    {
        var prefs = new InMemoryPreferenceStore();
        const string account = "+account";
        // Peels the suffix off before the language is stored: "Eng+account" saves an address and
        // leaves "Eng", while plain "Eng" skips this block and saves no account.
        if (language.EndsWith(account, StringComparison.Ordinal))
        {
            prefs.SetString(Vumo.Game.Online.PreferenceKeys.MasterEmail, "marta@example.org");
            language = language[..^account.Length];
        }

        // With "" the key is left absent and not stored as an empty text, which is the state of a
        // player who has not chosen a language.
        if (language.Length > 0)
        {
            prefs.SetString("Language", language);
        }

        var game = NavigationGame.Create(prefs);
        game.Start(callingScene);
        var before = game.Scene;
        // For "start" the scene's own start hooks make the change, so no frame may pass before the
        // step below; stepping here and asserting an unchanged scene would fail that row.
        if (caller != "start")
        {
            game.Step(); // start hooks run before anything is pressed, as on screen
            // Rules out a change made by the start hooks themselves, which would otherwise be
            // credited to the caller.
            Assert.Same(before, game.Scene);
            Call(game, caller);
        }

        // Gives a requested load or quit a frame to take effect. A direct method call has stepped
        // no frame by now, whereas a button press has already used two.
        game.Step();

        if (loads == Quit)
        {
            // Quitting must leave the same scene object in place, so a row fails if its caller
            // both quits and loads something.
            Assert.True(game.Host.IsQuitRequested);
            Assert.Same(before, game.Scene);
        }
        else
        {
            Assert.False(game.Host.IsQuitRequested);
            Assert.Equal(loads, game.Scene.Name);
            Assert.NotSame(before, game.Scene); // a fresh load, also when the name is the same
            Assert.Contains($"Scene loaded: {loads}", game.LogSink.Messages);
        }
    }

    /// <summary>The success answers a row may give to a backend call.</summary>
    private static readonly Dictionary<string, object> Answers = new()
    {
        ["LoginWithEmail"] = new LoginResult("player-1"),
    };

    private static void Call(Vumo.Engine.Hosting.HeadlessHost game, string caller)
    {
        // "a > b": one caller after the other (a question, then its answer).
        if (caller.Contains(" > ", StringComparison.Ordinal))
        {
            foreach (var part in caller.Split(" > "))
            {
                Call(game, part);
            }

            return;
        }

        const string then = ", then ";
        if (caller.Contains(then, StringComparison.Ordinal))
        {
            Call(game, caller[..caller.IndexOf(then, StringComparison.Ordinal)]);
            var answered = caller[(caller.IndexOf(then, StringComparison.Ordinal) + then.Length)..].Replace(" succeeds", "", StringComparison.Ordinal);
            var backend = (FakeBackendClient)game.Host.Services.Get<IBackendClient>();
            backend.CallsTo(answered).Single().Succeed(Answers[answered]);
            return;
        }

        if (caller.StartsWith("press:", StringComparison.Ordinal))
        {
            game.Press(caller["press:".Length..]);
            return;
        }

        var (type, operation) = (caller[..caller.IndexOf('.', StringComparison.Ordinal)], caller[(caller.IndexOf('.', StringComparison.Ordinal) + 1)..]);
        var behaviour = game.Host.Objects
            .SelectMany(o => o.Components)
            .OfType<Behaviour>()
            .Single(b => b.GetType().Name == type);
        var method = behaviour.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type} has no public operation {operation}.");
        method.Invoke(behaviour, null);
    }
}
