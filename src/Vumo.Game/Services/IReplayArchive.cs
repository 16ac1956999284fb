namespace Vumo.Game.Services;

/// <summary>Where the device keeps the games it recorded (the desktop: its recent games and the player's best).</summary>
public interface IReplayArchive
{
    /// <summary>Keeps a finished game's replay file; returns at once, the writing happens elsewhere.</summary>
    /// <param name="replayFile">The replay in its file format.</param>
    /// <param name="score">The score it ended with.</param>
    void Keep(byte[] replayFile, int score);
}
