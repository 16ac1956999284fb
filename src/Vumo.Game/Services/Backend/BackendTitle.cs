namespace Vumo.Game.Services.Backend;

/// <summary>The game's backend title.</summary>
public static class BackendTitle
{
    /// <summary>The configured 5-character title identifier of the game, set on the client when it has none.</summary>
    public const string Configured = "4F2B9";
}
