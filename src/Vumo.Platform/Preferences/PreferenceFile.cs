using System.Text.Json;

namespace Vumo.Platform.Preferences;

/// <summary>
/// The on-disk form of the preference store: one JSON object with a "texts" section (key to text)
/// and an "integers" section (key to 32-bit integer). Keeping the two types in separate sections
/// means a value's type never has to be guessed from its JSON form.
/// </summary>
internal static class PreferenceFile
{
    private const string TextsSection = "texts";
    private const string IntegersSection = "integers";

    /// <summary>Writes every value, texts and integers, keys in ordinal order so the file diffs cleanly.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, object> values)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteStartObject(TextsSection);
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is string text)
            {
                json.WriteString(key, text);
            }
        }

        json.WriteEndObject();
        json.WriteStartObject(IntegersSection);
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is int number)
            {
                json.WriteNumber(key, number);
            }
        }

        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Reads the file's contents. Throws <see cref="FormatException"/> with the reason when they are
    /// not a complete, well-typed preference file (not JSON, truncated, a value of the wrong type,
    /// a key given twice, an unknown section).
    /// </summary>
    public static Dictionary<string, object> Parse(byte[] contents)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(contents);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not an object");
            }

            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            var sections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (!sections.Add(section.Name))
                {
                    throw new FormatException($"the section \"{section.Name}\" appears twice");
                }

                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"the section \"{section.Name}\" is not an object");
                }

                switch (section.Name)
                {
                    case TextsSection:
                        ReadSection(section.Value, values, JsonValueKind.String, "a text", e => e.GetString()!);
                        break;
                    case IntegersSection:
                        ReadSection(section.Value, values, JsonValueKind.Number, "a 32-bit integer", e => e.TryGetInt32(out var n) ? n : null);
                        break;
                    default:
                        throw new FormatException($"unknown section \"{section.Name}\"");
                }
            }

            return values;
        }
    }

    private static void ReadSection(
        JsonElement section, Dictionary<string, object> values, JsonValueKind kind, string typeName, Func<JsonElement, object?> read)
    {
        foreach (var entry in section.EnumerateObject())
        {
            var value = entry.Value.ValueKind == kind ? read(entry.Value) : null;
            if (value is null)
            {
                throw new FormatException($"the value of \"{entry.Name}\" is not {typeName}");
            }

            if (!values.TryAdd(entry.Name, value))
            {
                throw new FormatException($"the key \"{entry.Name}\" appears twice");
            }
        }
    }
}
