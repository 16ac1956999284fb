using Vumo.Engine;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Ads;

/// <summary>
/// Where the game's own ads lead, and where each may be shown: no ad repeats a button the screen
/// already offers (a "play" ad under the game's own play-again button), and the sign-up ad is for
/// players without an account, away from the registration itself.
/// </summary>
public static class AdLinks
{
    /// <summary>A new game.</summary>
    public const string Play = "vumo://play";

    /// <summary>The account registration.</summary>
    public const string SignUp = "vumo://register";

    /// <summary>The character demo.</summary>
    public const string Demo = "vumo://demo";

    /// <summary>The scene a link opens, or none for a link the game does not know.</summary>
    public static string? SceneFor(string link) => link switch
    {
        Play => SceneNames.Game,
        SignUp => SceneNames.Register,
        Demo => SceneNames.Pantalla,
        _ => null,
    };

    /// <summary>Whether an ad leading to <paramref name="link"/> may be shown on <paramref name="scene"/>.</summary>
    /// <param name="link">Where the ad leads.</param>
    /// <param name="scene">The scene on screen.</param>
    /// <param name="hasAccount">True when the player has an account on this device or is logged in.</param>
    public static bool Allows(string link, string scene, bool hasAccount) => link switch
    {
        Play => scene != SceneNames.Game,
        SignUp => !hasAccount && scene != SceneNames.Register,
        Demo => scene != SceneNames.Pantalla,
        _ => true,
    };

    /// <summary>
    /// <see cref="Allows"/> for the game in <paramref name="game"/>: its scene on screen, and an
    /// account when one is kept on this device or the player is logged in, read whenever asked
    /// (the network asks as it draws, so the services are looked up once, here).
    /// </summary>
    public static Func<string, bool> RuleFor(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var prefs = game.Services.TryGet<IPreferenceStore>();
        var backend = game.Services.TryGet<IBackendClient>();
        var scenes = game.Scenes;
        return link => Allows(link, scenes.ActiveSceneName, hasAccount: prefs?.HasKey(PreferenceKeys.MasterEmail) == true || backend?.IsLoggedIn == true);
    }
}
