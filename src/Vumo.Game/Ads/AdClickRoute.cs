using Vumo.Engine;
using Vumo.Game.Play;

namespace Vumo.Game.Ads;

/// <summary>
/// Where an ad's click takes the player: to the scene of its link, at once on a screen where
/// nothing would be lost, and only after asking where it would throw a game away.
/// </summary>
public static class AdClickRoute
{
    /// <summary>Opens <paramref name="scene"/> for a click on an ad, asking first when a game is under way.</summary>
    public static void Open(GameContext host, string scene)
    {
        ArgumentNullException.ThrowIfNull(host);
        var guard = host.ActiveScene?.Find(LeaveGameGuard.ObjectName)?.Get<LeaveGameGuard>();
        if (guard is { AsksBeforeLeaving: true })
        {
            guard.AskBeforeLeaving(() => host.Scenes.LoadScene(scene));
            return;
        }

        host.Scenes.LoadScene(scene);
    }
}
