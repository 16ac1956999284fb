using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vumo.Platform.Credentials;
using Vumo.Platform.Preferences;

namespace Vumo.Platform.Files;

/// <summary>
/// The JSON forms of the files the game keeps, written and read by the serializer's source
/// generator (no reflection, so the native build keeps them). Reading is strict: a property given
/// twice or one the form does not know makes the file damaged, not silently half-read.
/// </summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    AllowDuplicateProperties = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(PreferenceFileContents))]
[JsonSerializable(typeof(CredentialFileContents))]
internal sealed partial class StoredFileJson : JsonSerializerContext
{
    /// <summary>Reads <paramref name="contents"/>; a file that is not a whole, well-typed document throws <see cref="FormatException"/> with the reason.</summary>
    public static T Read<T>(byte[] contents, JsonTypeInfo<T> form)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(contents, form) ?? throw new FormatException("the top level is not an object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a valid file ({e.Message})", e);
        }
    }
}
