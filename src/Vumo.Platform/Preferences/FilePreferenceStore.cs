using Vumo.Engine.Logging;
using Vumo.Game.Services;
using Vumo.Platform.Files;

namespace Vumo.Platform.Preferences;

/// <summary>
/// The preference store kept in one JSON file. Every value lives in memory for reads; every change
/// rewrites the whole file atomically before the call returns, so the file always holds either the
/// state before a change or the state after it. A file that cannot be understood is set aside, not
/// overwritten; a file that cannot be written keeps its earlier contents while this run goes on
/// with the values in memory.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "preferences.json";

    private readonly DebugLog _log;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    // False when the file exists but could not be read or set aside: writing would destroy it.
    private readonly bool _persist;

    // Set after a failed save so a failing disk gives one error line rather than one per write.
    private bool _saveFailing;

    /// <summary>Opens the store on the file at <paramref name="path"/> (created at the first write).</summary>
    public FilePreferenceStore(string path, DebugLog log, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = System.IO.Path.GetFullPath(path);
        _log = log;
        _persist = Open((clock ?? TimeProvider.System).GetUtcNow());
    }

    /// <summary>Opens the store in its usual place in the data directory.</summary>
    public static FilePreferenceStore InDataDirectory(string dataDirectory, DebugLog log)
        => new(System.IO.Path.Combine(dataDirectory, FileName), log);

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    /// <inheritdoc />
    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <inheritdoc />
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Set(key, value);

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        if (_values.Remove(key) || _saveFailing)
        {
            Save();
        }
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value) && !_saveFailing)
        {
            return;
        }

        _values[key] = value;
        Save();
    }

    private bool Open(DateTimeOffset now)
    {
        byte[] contents;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
            if (AtomicFile.RemoveLeftover(FilePath))
            {
                _log.Log($"Preferences: discarded an unfinished write left by an earlier run beside {FilePath}");
            }

            if (!File.Exists(FilePath))
            {
                return true;
            }

            contents = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError($"Preferences could not be opened at {FilePath} ({e.Message}); this run keeps its preferences in memory only");
            return false;
        }

        try
        {
            foreach (var (key, value) in PreferenceFile.Parse(contents))
            {
                _values[key] = value;
            }

            return true;
        }
        catch (FormatException reason)
        {
            return SetAside(reason.Message, now);
        }
    }

    private bool SetAside(string reason, DateTimeOffset now)
    {
        try
        {
            var aside = AtomicFile.MoveAside(FilePath, now);
            _log.LogWarning($"Preference file {FilePath} could not be read ({reason}); set aside as {aside}; starting with empty preferences");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(
                $"Preference file {FilePath} could not be read ({reason}) nor set aside ({e.Message}); it is left as it is and this run keeps its preferences in memory only");
            return false;
        }
    }

    private void Save()
    {
        if (!_persist)
        {
            return;
        }

        try
        {
            AtomicFile.Write(FilePath, stream => PreferenceFile.Write(stream, _values));
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing)
            {
                _log.LogError($"Preferences could not be saved to {FilePath} ({e.Message}); the file keeps its earlier contents and changes are kept in memory for this run");
            }

            _saveFailing = true;
        }
    }
}
