/*
 * Converts sealed credential entries to and from their JSON file, without encrypting or decrypting
 * anything. Write sorts the names ordinally, so the layout does not depend on dictionary order.
 * Parse checks the shape only and is all or nothing: one bad entry throws FormatException and no
 * entries are returned. FileCredentialStorage then tests each parsed entry against the key.
 */
using System.Text.Json;

namespace Vumo.Platform.Credentials;

/// <summary>
/// The on-disk form of the credential entries: a JSON object whose "entries" map each entry's
/// name to its nonce, ciphertext and tag in base64. Nothing in it is readable without the key.
/// </summary>
internal static class CredentialFile
{
    private const string EntriesSection = "entries";

    /// <summary>Writes every entry.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, SealedSecret> entries)
    {
        // Disposing the writer flushes the last bytes into the stream but leaves the stream open,
        // as it belongs to the caller.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteStartObject(EntriesSection);
        foreach (var (name, entry) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WriteStartObject(name);
            json.WriteBase64String("nonce", entry.Nonce);
            json.WriteBase64String("ciphertext", entry.Ciphertext);
            json.WriteBase64String("tag", entry.Tag);
            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>Reads the entries. Throws <see cref="FormatException"/> with the reason when the file is not well formed.</summary>
    public static Dictionary<string, SealedSecret> Parse(byte[] contents)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(contents);
        }
        catch (JsonException e)
        {
            // FileCredentialStorage catches only FormatException around Parse and sets the file
            // aside, so a JSON error must arrive as that type.
            throw new FormatException($"not valid JSON ({e.Message})", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(EntriesSection, out var section)
                || section.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("no \"entries\" object");
            }

            var entries = new Dictionary<string, SealedSecret>(StringComparer.Ordinal);
            foreach (var entry in section.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"the entry \"{entry.Name}\" is not an object");
                }

                var sealedSecret = new SealedSecret(
                    Bytes(entry.Value, entry.Name, "nonce"), Bytes(entry.Value, entry.Name, "ciphertext"), Bytes(entry.Value, entry.Name, "tag"));
                // EnumerateObject yields repeated names one by one, so a duplicate is refused here
                // and neither copy silently wins. Names compare ordinally, so "a" and "A" are two
                // entries.
                if (!entries.TryAdd(entry.Name, sealedSecret))
                {
                    throw new FormatException($"the entry \"{entry.Name}\" appears twice");
                }
            }

            return entries;
        }
    }

    private static byte[] Bytes(JsonElement entry, string name, string field)
    {
        // The kind is tested first because TryGetBytesFromBase64 throws on a value that is not a
        // string. Lengths are not checked here.
        if (entry.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String && value.TryGetBytesFromBase64(out var bytes))
        {
            return bytes;
        }

        throw new FormatException($"the entry \"{name}\" has no valid \"{field}\"");
    }
}
