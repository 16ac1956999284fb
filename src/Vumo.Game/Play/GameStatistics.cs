namespace Vumo.Game.Play;

/// <summary>The play scene's statistics steps: fetched at scene start, sent at game over.</summary>
public sealed partial class Game
{
    /// <summary>Fetches the player's statistics (nothing until the statistics sync is built).</summary>
    public void GetStats()
    {
    }

    /// <summary>Counts this game and sends the statistics (nothing until the statistics sync is built).</summary>
    public void StartCloudUpdatePlayerStats()
    {
    }
}
