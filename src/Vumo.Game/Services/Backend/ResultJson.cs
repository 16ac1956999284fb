using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Vumo.Game.Services.Backend;

/// <summary>
/// The JSON text of a value a backend handed back, for the log: function results (JSON nodes),
/// texts, numbers and flags, through generated serializers (no reflection, so it works in the
/// native build). Any other value is written as the JSON text of its string form.
/// </summary>
public static class ResultJson
{
    /// <summary>The value as JSON text.</summary>
    public static string Serialize(object? value) => value switch
    {
        null => "null",
        JsonNode node => node.ToJsonString(),
        JsonElement element => element.GetRawText(),
        string text => JsonSerializer.Serialize(text, ResultJsonContext.Default.String),
        bool flag => flag ? "true" : "false",
        int number => JsonSerializer.Serialize(number, ResultJsonContext.Default.Int32),
        long number => JsonSerializer.Serialize(number, ResultJsonContext.Default.Int64),
        double number => JsonSerializer.Serialize(number, ResultJsonContext.Default.Double),
        _ => JsonSerializer.Serialize(value.ToString() ?? "", ResultJsonContext.Default.String),
    };
}

[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
internal sealed partial class ResultJsonContext : JsonSerializerContext;
