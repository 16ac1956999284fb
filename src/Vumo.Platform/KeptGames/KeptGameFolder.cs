/*
 * Keeps finished games as JSON files, where the file name, not the JSON, carries a game's id. Save
 * turns a game into a JSON object and hands the bytes to AtomicFile, LoadAll reads the files back,
 * and Remove deletes one by id. Save and Remove both get their path from FileOf, so they agree on
 * the file and refuse the same ids. No list of games is held in memory: each call works on the
 * folder as it is then.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vumo.Engine.Logging;
using Vumo.Game.Services;
using Vumo.Platform.Files;

namespace Vumo.Platform.KeptGames;

/// <summary>
/// The <c>kept-games/</c> folder of the data directory: one JSON file per finished game that has not
/// reached the service yet (its statistics, its ticket's game id and lifetime, its replay), written
/// atomically and removed once sent. A file that cannot be read is set aside under a
/// <c>.corrupt-…</c> name with a warning, and the other games are still sent.
/// </summary>
public sealed class KeptGameFolder : IKeptGameStore
{
    /// <summary>The folder's name in the data directory.</summary>
    public const string FolderName = "kept-games";

    private const string Extension = ".json";
    /// <summary>
    /// Written by Write and demanded by Read, so raising it makes LoadAll set aside files that
    /// carry the earlier number.
    /// </summary>
    private const int FormatVersion = 1;

    private readonly DebugLog _log;
    /// <summary>
    /// Read only to give AtomicFile.MoveAside its time when a damaged file is set aside.
    /// </summary>
    private readonly TimeProvider _time;

    /// <summary>The folder under <paramref name="dataDirectory"/>.</summary>
    public KeptGameFolder(string dataDirectory, DebugLog log, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.Combine(dataDirectory, FolderName);
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The folder.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public IReadOnlyList<KeptGame> LoadAll()
    {
        if (!Directory.Exists(Path))
        {
            return [];
        }

        var games = new List<KeptGame>();
        // Order takes in the whole listing before the first pass, so moving a file aside inside
        // the loop cannot disturb the enumeration.
        foreach (var file in Directory.EnumerateFiles(Path, "*" + Extension).Order(StringComparer.Ordinal))
        {
            try
            {
                games.Add(Read(File.ReadAllBytes(file), System.IO.Path.GetFileNameWithoutExtension(file)));
            }
            catch (Exception bad) when (bad is JsonException or FormatException or InvalidOperationException or InvalidDataException)
            {
                var aside = AtomicFile.MoveAside(file, _time.GetUtcNow());
                _log.LogWarning($"A kept game could not be read and was set aside as {System.IO.Path.GetFileName(aside)}: {bad.Message}");
            }
            catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
            {
                // An I/O or access failure says nothing about the contents, so the file stays in
                // place and a later LoadAll tries it again.
                _log.LogWarning($"A kept game could not be read: {fault.Message}");
            }
        }

        // The sort is stable: games with the same FinishedAt stay in ordinal file name order.
        return [.. games.OrderBy(g => g.FinishedAt)];
    }

    /// <inheritdoc />
    public void Save(KeptGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Directory.CreateDirectory(Path);
        // The JSON is complete in memory before the file write starts. I/O failures are not caught
        // here and reach the caller.
        var bytes = Encoding.UTF8.GetBytes(Write(game).ToJsonString());
        AtomicFile.Write(FileOf(game.Id), stream => stream.Write(bytes));
    }

    /// <inheritdoc />
    public void Remove(string id)
    {
        var file = FileOf(id);
        if (File.Exists(file))
        {
            File.Delete(file);
        }
    }

    private string FileOf(string id)
    {
        // The id is the sender's own (time and a GUID); anything else is refused, never a path.
        if (id.Length is 0 or > 80 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw new ArgumentException("A kept game's id is made of letters, digits, '-' and '_'.", nameof(id));
        }

        return System.IO.Path.Combine(Path, id + Extension);
    }

    /// <summary>
    /// Names and value types must match what Read asks for. A null replay is written as JSON null
    /// and an empty one as "", so the two stay distinct when read back.
    /// </summary>
    private static JsonObject Write(KeptGame game) => new()
    {
        ["version"] = FormatVersion,
        ["gameId"] = game.GameId,
        ["score"] = game.Score,
        ["best"] = game.Best,
        ["playedAll"] = game.PlayedAll,
        ["playedSeason"] = game.PlayedSeason,
        ["finishedAt"] = game.FinishedAt.ToString("O", CultureInfo.InvariantCulture),
        ["expiresAt"] = game.ExpiresAt.ToString("O", CultureInfo.InvariantCulture),
        ["statisticsSent"] = game.StatisticsSent,
        ["replay"] = game.Replay is { } replay ? Convert.ToBase64String(replay) : null,
    };

    private static KeptGame Read(byte[] bytes, string id)
    {
        var node = JsonNode.Parse(bytes) as JsonObject ?? throw new InvalidDataException("The file is not a JSON object.");
        // Checked before the other fields, so a file of another version is reported as that and
        // not as missing a field.
        if (Int(node, "version") != FormatVersion)
        {
            throw new InvalidDataException($"The file has version {node["version"]}; this build reads version {FormatVersion}.");
        }

        return new KeptGame(
            id,
            node["gameId"]?.GetValue<string>() ?? throw new InvalidDataException("\"gameId\" is missing."),
            Int(node, "score"),
            Int(node, "best"),
            Int(node, "playedAll"),
            Int(node, "playedSeason"),
            Instant(node, "finishedAt"),
            Instant(node, "expiresAt"),
            node["statisticsSent"]?.GetValue<bool>() ?? throw new InvalidDataException("\"statisticsSent\" is missing."),
            node["replay"]?.GetValue<string>() is { } replay ? Convert.FromBase64String(replay) : null);
    }

    /// <summary>
    /// An absent property and a JSON null both count as missing, so zero is never assumed. GetValue
    /// throws on a value of another type.
    /// </summary>
    private static int Int(JsonObject node, string name)
        => node[name]?.GetValue<int>() ?? throw new InvalidDataException($"\"{name}\" is missing.");

    /// <summary>
    /// Reads back the "O" text from Write, which keeps the offset and the full tick precision.
    /// </summary>
    private static DateTimeOffset Instant(JsonObject node, string name)
        => DateTimeOffset.Parse(node[name]?.GetValue<string>() ?? throw new InvalidDataException($"\"{name}\" is missing."), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
