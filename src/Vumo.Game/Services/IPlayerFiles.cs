namespace Vumo.Game.Services;

/// <summary>Files the game writes for the player to keep, such as the copy of his account's data, in the game's data folder.</summary>
public interface IPlayerFiles
{
    /// <summary>
    /// Writes <paramref name="text"/> as the file <paramref name="fileName"/> (a bare name) in the
    /// data folder, whole or not at all, readable by the player's user only; answers its full path.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.
    /// </summary>
    string Save(string fileName, string text);
}
