using System.Text;
using Vumo.Game.Services;

namespace Vumo.Platform.Files;

/// <summary>The player's files in the game's data folder, each written atomically and readable by the player's user only (it may hold his addresses).</summary>
public sealed class DataFolderFiles(string dataDirectory) : IPlayerFiles
{
    /// <inheritdoc />
    public string Save(string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
        {
            throw new ArgumentException("A bare file name is expected.", nameof(fileName));
        }

        Directory.CreateDirectory(dataDirectory);
        var path = Path.GetFullPath(Path.Combine(dataDirectory, fileName));
        var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
        AtomicFile.Write(path, stream => stream.Write(bytes), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }
}
