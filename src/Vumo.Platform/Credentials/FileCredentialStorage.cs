using Vumo.Engine.Logging;
using Vumo.Game.Services;
using Vumo.Platform.Files;

namespace Vumo.Platform.Credentials;

/// <summary>
/// The protected credential storage: each secret is encrypted with AES-256-GCM under a per-user
/// key that lives in its own owner-only file outside the data directory; the encrypted entries
/// live in one file in the data directory, replaced atomically on every change. Entries that do
/// not decrypt (an altered file, a lost key) read as absent; the file holding them is set aside,
/// not overwritten.
/// </summary>
public sealed class FileCredentialStorage : ICredentialStorage
{
    /// <summary>The entries file's name in the data directory.</summary>
    public const string FileName = "credentials.json";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly DebugLog _log;
    private readonly byte[] _key;
    private readonly Dictionary<string, SealedSecret> _entries = new(StringComparer.Ordinal);

    // False when the key or the entries file cannot be used: secrets then last for this run only,
    // and the file on disk is left untouched.
    private readonly bool _persist;

    // Set after a failed save so a failing disk gives one error line rather than one per write.
    private bool _saveFailing;

    /// <summary>
    /// Opens the storage: entries in <paramref name="dataDirectory"/>, the key in
    /// <paramref name="keyDirectory"/> (by default <see cref="CredentialKeyLocation.Resolve"/>).
    /// </summary>
    public FileCredentialStorage(string dataDirectory, DebugLog log, string? keyDirectory = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        FilePath = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        KeyPath = Path.GetFullPath(Path.Combine(keyDirectory ?? CredentialKeyLocation.Resolve(), CredentialKey.FileName));
        var now = (clock ?? TimeProvider.System).GetUtcNow();
        var key = CredentialKey.LoadOrCreate(KeyPath, log, now);
        _key = key.Bytes;
        _persist = key.Persisted && Open(key.Created, now);
    }

    /// <summary>The file of encrypted entries.</summary>
    public string FilePath { get; }

    /// <summary>The key file.</summary>
    public string KeyPath { get; }

    /// <inheritdoc />
    public bool IsPersistent => _persist && !_saveFailing;

    /// <inheritdoc />
    public string? Read(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            return null;
        }

        var secret = SecretSeal.Open(_key, key, entry);
        if (secret is null)
        {
            _log.LogWarning($"Saved credential \"{key}\" could not be decrypted; it reads as absent");
            _entries.Remove(key);
        }

        return secret;
    }

    /// <inheritdoc />
    public void Write(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = SecretSeal.Seal(_key, key, secret ?? "");
        Save();
    }

    /// <inheritdoc />
    public void Delete(string key)
    {
        if (_entries.Remove(key) || _saveFailing)
        {
            Save();
        }
    }

    private bool Open(bool keyIsNew, DateTimeOffset now)
    {
        byte[] contents;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.RemoveLeftover(FilePath);
            if (!File.Exists(FilePath))
            {
                return true;
            }

            contents = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError($"Saved credentials could not be opened at {FilePath} ({e.Message}); the saved password is kept in memory for this run only");
            return false;
        }

        Dictionary<string, SealedSecret> stored;
        try
        {
            stored = CredentialFile.Parse(contents);
        }
        catch (FormatException reason)
        {
            return SetAside(reason.Message, now, rewrite: false);
        }

        var unreadable = 0;
        foreach (var (name, entry) in stored)
        {
            if (SecretSeal.Open(_key, name, entry) is null)
            {
                unreadable++;
            }
            else
            {
                _entries[name] = entry;
            }
        }

        if (unreadable == 0)
        {
            return true;
        }

        var why = keyIsNew
            ? $"{unreadable} of {stored.Count} entries were sealed with a key that is gone; a new key was made at {KeyPath}"
            : $"{unreadable} of {stored.Count} entries do not decrypt with the key at {KeyPath} (the file was altered or the key replaced)";
        return SetAside(why, now, rewrite: _entries.Count > 0);
    }

    private bool SetAside(string reason, DateTimeOffset now, bool rewrite)
    {
        try
        {
            var aside = AtomicFile.MoveAside(FilePath, now);
            _log.LogWarning($"Saved credentials in {FilePath} could not be read ({reason}); set aside as {aside}; what could not be read counts as absent");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError(
                $"Saved credentials in {FilePath} could not be read ({reason}) nor set aside ({e.Message}); the file is left as it is and the saved password is kept in memory for this run only");
            return false;
        }

        if (rewrite)
        {
            // The entries that did decrypt stay saved; only the unreadable ones live on just in the set-aside copy.
            SaveTo();
        }

        return true;
    }

    private void Save()
    {
        if (_persist)
        {
            SaveTo();
        }
    }

    private void SaveTo()
    {
        try
        {
            AtomicFile.Write(FilePath, stream => CredentialFile.Write(stream, _entries), OperatingSystem.IsWindows() ? null : OwnerOnlyFile);
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing)
            {
                _log.LogError($"Saved credentials could not be written to {FilePath} ({e.Message}); the file keeps its earlier contents and the change is kept in memory for this run");
            }

            _saveFailing = true;
        }
    }
}
