// Reads the stored preferences or credentials in a fresh process and prints what it finds, one
// line per asked key: "key=" and the value as a JSON string (a preference adds "|" and its integer),
// or "key" alone when the key is missing. A test tells from it what a later run of the game would
// read from the files alone.
using Vumo.Engine.Logging;
using Vumo.Platform.Credentials;
using Vumo.Platform.Preferences;

var log = new DebugLog(new MemoryLogSink());
switch (args)
{
    case ["preferences", var file, .. var keys]:
        var store = new FilePreferenceStore(file, log);
        foreach (var key in keys)
        {
            Console.WriteLine(!store.HasKey(key) ? key
                : $"{key}={Quoted(store.GetString(key))}|{store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }

        return 0;
    case ["credentials", var dataDir, var keyDir, .. var names]:
        var storage = new FileCredentialStorage(dataDir, log, keyDir);
        foreach (var name in names)
        {
            Console.WriteLine(storage.Read(name) is { } secret ? $"{name}={Quoted(secret)}" : name);
        }

        return 0;
    default:
        Console.Error.WriteLine("usage: preferences FILE KEY... | credentials DATA_DIR KEY_DIR NAME...");
        return 2;
}

static string Quoted(string text) => System.Text.Json.JsonSerializer.Serialize(text);
