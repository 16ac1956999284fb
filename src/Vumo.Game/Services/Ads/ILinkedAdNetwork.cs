namespace Vumo.Game.Services.Ads;

/// <summary>
/// An ad network whose ads lead into the game itself (a new game, the registration): before it
/// puts one on screen it asks the game's rule, so no ad repeats what the screen already offers.
/// </summary>
public interface ILinkedAdNetwork
{
    /// <summary>
    /// Whether an ad whose button leads to a link may be on screen now; none lets every ad show.
    /// Asked on the game's main thread.
    /// </summary>
    Func<string, bool>? Placement { get; set; }
}
