namespace Vumo.Game.Services;

/// <summary>A preference store that lives only as long as the process (tests, and a store that could not be opened).</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    /// <inheritdoc />
    public void SetString(string key, string value) => _values[key] = value ?? "";

    /// <inheritdoc />
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    /// <inheritdoc />
    public void SetInt(string key, int value) => _values[key] = value;

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key) => _values.Remove(key);

    /// <inheritdoc />
    public void DeleteAll() => _values.Clear();
}

/// <summary>A credential storage in memory, for tests.</summary>
public sealed class InMemoryCredentialStorage : ICredentialStorage
{
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    /// <summary>
    /// Stands in for a working storage, so it reports true; a test sets it to false to play a storage
    /// that cannot keep its secrets beyond this run.
    /// </summary>
    public bool IsPersistent { get; set; } = true;

    /// <inheritdoc />
    public string? Read(string key) => _secrets.GetValueOrDefault(key);

    /// <inheritdoc />
    public void Write(string key, string secret) => _secrets[key] = secret;

    /// <inheritdoc />
    public void Delete(string key) => _secrets.Remove(key);
}
