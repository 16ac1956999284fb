using System.Text.Json;
using Vumo.Platform.Files;
using System.Text.Json.Serialization;

namespace Vumo.Platform.Credentials;

/// <summary>
/// The on-disk form of the credential entries: a JSON object whose "entries" map each entry's
/// name to its nonce, ciphertext and tag in base64. Nothing in it is readable without the key.
/// </summary>
internal static class CredentialFile
{
    /// <summary>Writes every entry.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, SealedSecret> entries)
    {
        var sorted = new SortedDictionary<string, SealedSecret?>(StringComparer.Ordinal);
        foreach (var (name, entry) in entries)
        {
            sorted.Add(name, entry);
        }

        JsonSerializer.Serialize(stream, new CredentialFileContents(sorted), StoredFileJson.Default.CredentialFileContents);
    }

    /// <summary>Reads the entries. Throws <see cref="FormatException"/> with the reason when the file is not well formed.</summary>
    public static Dictionary<string, SealedSecret> Parse(byte[] contents)
    {
        var file = StoredFileJson.Read(contents, StoredFileJson.Default.CredentialFileContents);
        var entries = new Dictionary<string, SealedSecret>(StringComparer.Ordinal);
        foreach (var (name, entry) in file.Entries ?? throw new FormatException("no \"entries\" object"))
        {
            entries.Add(name, entry switch
            {
                null => throw new FormatException($"the entry \"{name}\" is not an object"),
                { Nonce: null } => throw Missing(name, "nonce"),
                { Ciphertext: null } => throw Missing(name, "ciphertext"),
                { Tag: null } => throw Missing(name, "tag"),
                _ => entry,
            });
        }

        return entries;
    }

    private static FormatException Missing(string name, string field) => new($"the entry \"{name}\" has no valid \"{field}\"");
}

/// <summary>The credential file: entries by name.</summary>
internal sealed record CredentialFileContents([property: JsonPropertyName("entries")] IDictionary<string, SealedSecret?>? Entries);
