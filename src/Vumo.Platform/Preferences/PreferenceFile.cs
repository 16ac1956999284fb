using System.Text.Json;
using Vumo.Platform.Files;
using System.Text.Json.Serialization;

namespace Vumo.Platform.Preferences;

/// <summary>
/// The on-disk form of the preference store: one JSON object with a "texts" section (key to text)
/// and an "integers" section (key to 32-bit integer). Keeping the two types in separate sections
/// means a value's type never has to be guessed from its JSON form.
/// </summary>
internal static class PreferenceFile
{
    /// <summary>Writes every value, texts and integers, keys in ordinal order so the file diffs cleanly.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, object> values)
    {
        var texts = new SortedDictionary<string, string?>(StringComparer.Ordinal);
        var integers = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case string text:
                    texts[key] = text;
                    break;
                case int number:
                    integers[key] = number;
                    break;
            }
        }

        JsonSerializer.Serialize(stream, new PreferenceFileContents(texts, integers), StoredFileJson.Default.PreferenceFileContents);
    }

    /// <summary>
    /// Reads the file's contents. Throws <see cref="FormatException"/> with the reason when they are
    /// not a complete, well-typed preference file (not JSON, truncated, a value of the wrong type,
    /// a key given twice, an unknown section).
    /// </summary>
    public static Dictionary<string, object> Parse(byte[] contents)
    {
        var file = StoredFileJson.Read(contents, StoredFileJson.Default.PreferenceFileContents);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, text) in file.Texts ?? new Dictionary<string, string?>())
        {
            values.Add(key, text ?? throw new FormatException($"the value of \"{key}\" is not a text"));
        }

        foreach (var (key, number) in file.Integers ?? new Dictionary<string, int>())
        {
            if (!values.TryAdd(key, number))
            {
                throw new FormatException($"the key \"{key}\" appears twice");
            }
        }

        return values;
    }
}

/// <summary>The preference file's two sections; either may be missing in a file written by hand.</summary>
internal sealed record PreferenceFileContents(
    [property: JsonPropertyName("texts")] IDictionary<string, string?>? Texts,
    [property: JsonPropertyName("integers")] IDictionary<string, int>? Integers);
