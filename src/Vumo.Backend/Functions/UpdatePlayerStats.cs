using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Functions;

/// <summary>
/// The server function "UpdatePlayerStats": one finished game of the player. It takes exactly one
/// of two parameter shapes, the game's own and the sibling title's, each three 32-bit integers
/// (best score, games played, games played this season), and the service owns what is stored:
/// the best score never goes down, and each accepted upload counts exactly one game, all time and
/// in the current season, whatever counters were sent. The season's best is kept beside the
/// all-time one for the season's ranking.
/// </summary>
public static class UpdatePlayerStats
{
    /// <summary>The function's name.</summary>
    public const string Name = "UpdatePlayerStats";

    /// <summary>The name under which its events are recorded.</summary>
    public const string EventName = "player_statistics_updated";

    // "vumolayedtimesseason" is spelt as the game sends it.
    private static readonly IReadOnlyList<StatisticShape> Shapes =
    [
        new("vumohighscore", "vumoplayedtimesall", "vumolayedtimesseason", "VUMOHighScore", "VUMOPlayedTimesAll", "VUMOPlayedTimesSeason"),
        new("wendixhighscore", "wendixplayedtimesall", "wendixplayedtimesseason", "WendixHighScore", "WendixPlayedTimesAll", "WendixPlayedTimesSeason"),
    ];

    /// <summary>The best-score statistics of every shape.</summary>
    public static IReadOnlyList<string> BestStatistics { get; } = [.. Shapes.Select(s => s.BestStatistic)];

    /// <summary>True for a statistic that only exists per season (the season's play counters).</summary>
    public static bool IsSeasonOnly(string statisticName) => Shapes.Any(s => s.SeasonStatistic == statisticName);

    /// <summary>What a parameter object uploads; a 400 refusal for any other object.</summary>
    public static GameUpload ReadParameter(JsonObject? parameter)
    {
        if (parameter is null)
        {
            throw BackendRefusalException.Missing("parameter");
        }

        // The game's ticket rides beside the three values.
        var gameId = ReadGameId(parameter);
        var valueCount = parameter.Count - (gameId is null ? 0 : 1);
        var shape = Shapes.FirstOrDefault(s => valueCount == 3 && parameter.All(member => member.Key == GameIdKey || s.HasKey(member.Key)))
            ?? throw BackendRefusalException.Invalid(
                "invalid_parameter",
                "The parameter must hold exactly the keys vumohighscore, vumoplayedtimesall, vumolayedtimesseason, or exactly wendixhighscore, wendixplayedtimesall, wendixplayedtimesseason (and gameId, the game's ticket, beside them).");

        // Every value is checked, though only the best score is used: a malformed upload is refused whole.
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, node) in parameter)
        {
            if (key == GameIdKey)
            {
                continue;
            }

            if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue<int>(out var number))
            {
                throw BackendRefusalException.Invalid("invalid_parameter", $"The value of \"{key}\" must be a whole number from -2147483648 to 2147483647.");
            }

            values[key] = number;
        }

        return new GameUpload(shape, values[shape.BestKey], gameId);
    }

    /// <summary>The key of the game ticket's id in the parameter object.</summary>
    public const string GameIdKey = "gameId";

    private static string? ReadGameId(JsonObject parameter)
    {
        if (!parameter.TryGetPropertyValue(GameIdKey, out var node))
        {
            return null;
        }

        return node is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.GetValue<string>() is { Length: > 0 and <= 64 } id && id.All(char.IsAsciiLetterOrDigit)
            ? id
            : throw BackendRefusalException.Invalid("invalid_parameter", "The value of \"gameId\" must be the id of a game ticket (1 to 64 letters and digits).");
    }

    /// <summary>
    /// The statistic changes of one upload in <paramref name="season"/>: the three the player reads
    /// back (best, games, games this season), then the season's best.
    /// </summary>
    public static IReadOnlyList<StatisticUpdate> Updates(GameUpload upload, long season)
    {
        ArgumentNullException.ThrowIfNull(upload);
        var shape = upload.Shape;
        return
        [
            new StatisticUpdate(shape.BestStatistic, upload.BestScore, StatisticRule.Best),
            new StatisticUpdate(shape.PlayedStatistic, 0, StatisticRule.Count),
            new StatisticUpdate(shape.SeasonStatistic, 0, StatisticRule.Count, season),
            new StatisticUpdate(shape.BestStatistic, upload.BestScore, StatisticRule.Best, season),
        ];
    }

    /// <summary>
    /// The player's statistics as read back: the all-time values, and each season counter of the
    /// current season, which reads 0 for a player who has played in the title but not yet this season.
    /// </summary>
    public static IReadOnlyList<StatisticRow> AsRead(IReadOnlyList<StatisticRow> allTime, IReadOnlyList<StatisticRow> currentSeason)
    {
        ArgumentNullException.ThrowIfNull(allTime);
        ArgumentNullException.ThrowIfNull(currentSeason);
        var rows = allTime.Where(r => !IsSeasonOnly(r.Name)).ToList();
        foreach (var shape in Shapes)
        {
            var counter = currentSeason.FirstOrDefault(r => r.Name == shape.SeasonStatistic);
            if (counter is not null)
            {
                rows.Add(counter);
            }
            else if (rows.Any(r => r.Name == shape.PlayedStatistic))
            {
                rows.Add(new StatisticRow(shape.SeasonStatistic, 0));
            }
        }

        return [.. rows.OrderBy(r => r.Name, StringComparer.Ordinal)];
    }

    /// <summary>The function's answer: the values now stored for the player, as text and by name.</summary>
    public static JsonObject Result(IReadOnlyList<StatisticRow> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var shown = stored.Take(3).ToList();
        var text = string.Join(", ", shown.Select(s => $"{s.Name} = {s.Value.ToString(CultureInfo.InvariantCulture)}"));
        var byName = new JsonObject();
        foreach (var statistic in shown)
        {
            byName[statistic.Name] = statistic.Value;
        }

        return new JsonObject { ["messageValue"] = $"Statistics updated: {text}", ["statistics"] = byName };
    }
}

/// <summary>One parameter shape: its three keys and the statistics they stand for.</summary>
public sealed record StatisticShape(string BestKey, string PlayedKey, string SeasonKey, string BestStatistic, string PlayedStatistic, string SeasonStatistic)
{
    /// <summary>True when <paramref name="key"/> is one of this shape's keys.</summary>
    public bool HasKey(string key) => key == BestKey || key == PlayedKey || key == SeasonKey;
}

/// <summary>One accepted upload: its shape, the best score it carries and the game ticket it names, if any.</summary>
public sealed record GameUpload(StatisticShape Shape, int BestScore, string? GameId = null);
