using System.Text.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Functions;

/// <summary>
/// The server function "UpdatePlayerStats": stores the three values it is sent into the matching
/// statistics. It takes exactly one of two parameter shapes, the game's own and the sibling
/// title's, each three 32-bit integers.
/// </summary>
public static class UpdatePlayerStats
{
    /// <summary>The function's name.</summary>
    public const string Name = "UpdatePlayerStats";

    /// <summary>The name under which its events are recorded.</summary>
    public const string EventName = "player_statistics_updated";

    // Parameter key -> statistic name. "vumolayedtimesseason" is spelt as the game sends it.
    private static readonly IReadOnlyList<IReadOnlyDictionary<string, string>> Shapes =
    [
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["vumohighscore"] = "VUMOHighScore",
            ["vumoplayedtimesall"] = "VUMOPlayedTimesAll",
            ["vumolayedtimesseason"] = "VUMOPlayedTimesSeason",
        },
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["wendixhighscore"] = "WendixHighScore",
            ["wendixplayedtimesall"] = "WendixPlayedTimesAll",
            ["wendixplayedtimesseason"] = "WendixPlayedTimesSeason",
        },
    ];

    /// <summary>The statistics a parameter object sets; a 400 refusal for any other object.</summary>
    public static IReadOnlyList<StatisticRow> ReadParameter(JsonObject? parameter)
    {
        if (parameter is null)
        {
            throw BackendRefusalException.Missing("parameter");
        }

        var shape = Shapes.FirstOrDefault(s => s.Count == parameter.Count && parameter.All(member => s.ContainsKey(member.Key)))
            ?? throw BackendRefusalException.Invalid(
                "invalid_parameter",
                "The parameter must hold exactly the keys vumohighscore, vumoplayedtimesall, vumolayedtimesseason, or exactly wendixhighscore, wendixplayedtimesall, wendixplayedtimesseason.");

        var values = new List<StatisticRow>(shape.Count);
        foreach (var (key, node) in parameter)
        {
            if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue<int>(out var number))
            {
                throw BackendRefusalException.Invalid("invalid_parameter", $"The value of \"{key}\" must be a whole number from -2147483648 to 2147483647.");
            }

            values.Add(new StatisticRow(shape[key], number));
        }

        return values;
    }

    /// <summary>The function's answer for the values it stored.</summary>
    public static JsonObject Result(IReadOnlyList<StatisticRow> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var text = string.Join(", ", stored.Select(s => $"{s.Name} = {s.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        return new JsonObject { ["messageValue"] = $"Statistics updated: {text}" };
    }
}
