using System.Globalization;
using Vumo.Engine.Logging;
using Vumo.Game.Services;
using Vumo.Game.Replays;
using Vumo.Platform.Files;

namespace Vumo.Platform.Replays;

/// <summary>
/// The <c>replays/</c> folder of the data directory: the last <see cref="RecentGames"/> games, one
/// file each named by time and score, and <see cref="BestFileName"/>, the best game kept on this
/// device. Files are written atomically, one after the other on a worker, never on the frame loop;
/// a failed write is logged and the game goes on.
/// </summary>
public sealed class ReplayFolder : IReplayArchive
{
    /// <summary>The folder's name in the data directory.</summary>
    public const string FolderName = "replays";

    /// <summary>How many recent games are kept.</summary>
    public const int RecentGames = 20;

    /// <summary>The file of the best game.</summary>
    public const string BestFileName = "best" + Extension;

    /// <summary>The extension of replay files.</summary>
    public const string Extension = ".vumoreplay";

    private const string GamePrefix = "game-";

    private readonly DebugLog _log;
    private readonly Lock _gate = new();
    private Task _writes = Task.CompletedTask;
    private int _sequence;

    /// <summary>The folder under <paramref name="dataDirectory"/>.</summary>
    public ReplayFolder(string dataDirectory, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.Combine(dataDirectory, FolderName);
        _log = log;
    }

    /// <summary>The folder.</summary>
    public string Path { get; }

    /// <summary>The best game's file.</summary>
    public string BestPath => System.IO.Path.Combine(Path, BestFileName);

    /// <summary>Completes once every file handed over so far is written (or has failed).</summary>
    public Task Written
    {
        get
        {
            lock (_gate)
            {
                return _writes;
            }
        }
    }

    /// <summary>The recent games' files, oldest first.</summary>
    public IReadOnlyList<string> RecentFiles()
        => Directory.Exists(Path)
            ? [.. Directory.GetFiles(Path, GamePrefix + "*" + Extension).Order(StringComparer.Ordinal)]
            : [];

    /// <inheritdoc />
    public void Keep(byte[] replayFile, int score)
    {
        ArgumentNullException.ThrowIfNull(replayFile);
        var when = DateTime.UtcNow;
        lock (_gate)
        {
            var sequence = ++_sequence;
            _writes = _writes.ContinueWith(_ => Write(replayFile, score, when, sequence), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Write(byte[] replayFile, int score, DateTime when, int sequence)
    {
        try
        {
            Directory.CreateDirectory(Path);
            var name = string.Create(CultureInfo.InvariantCulture, $"{GamePrefix}{when:yyyyMMdd-HHmmss-fff}-{sequence:D4}-{Math.Max(0, score):D7}{Extension}");
            AtomicFile.Write(System.IO.Path.Combine(Path, name), stream => stream.Write(replayFile));
            if (score > BestScore())
            {
                AtomicFile.Write(BestPath, stream => stream.Write(replayFile));
            }

            var recent = RecentFiles();
            for (var i = 0; i < recent.Count - RecentGames; i++)
            {
                File.Delete(recent[i]);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"The game's replay could not be kept in {Path}: {ex.Message}");
        }
    }

    // An unreadable best file counts as no best, so the next game replaces it.
    private int BestScore()
    {
        try
        {
            return File.Exists(BestPath) ? ReplayFormat.ReadHeader(File.ReadAllBytes(BestPath)).Score : int.MinValue;
        }
        catch (ReplayFormatException)
        {
            return int.MinValue;
        }
    }
}
