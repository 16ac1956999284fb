using Vumo.Game.Services;

namespace Vumo.Game.Tests.Fakes;

/// <summary>The player's files kept in memory, under a made-up data folder; can be made to fail like a full disk.</summary>
public sealed class FakePlayerFiles : IPlayerFiles
{
    public const string Folder = "/home/ana/.local/share/Vumo";

    public Dictionary<string, string> Saved { get; } = [];

    /// <summary>When set, every save fails with this message, as a full disk would.</summary>
    public string? Failure { get; set; }

    public string Save(string fileName, string text)
    {
        if (Failure is { } message)
        {
            throw new IOException(message);
        }

        var path = Folder + "/" + fileName;
        Saved[path] = text;
        return path;
    }
}
