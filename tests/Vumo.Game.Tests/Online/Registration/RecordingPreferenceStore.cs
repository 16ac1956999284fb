/*
 * Passes each call on to an in-memory store and notes the key of each SetString and SetInt before
 * the value is stored, so a test can check which preferences were written and in what order.
 */
using Vumo.Game.Services;

namespace Vumo.Game.Tests.Online.Registration;

/// <summary>An in-memory preference store that remembers the keys written, in order.</summary>
internal sealed class RecordingPreferenceStore : IPreferenceStore
{
    private readonly InMemoryPreferenceStore _inner = new();

    /// <summary>
    /// A key written twice is listed twice, and deleting keys leaves the list as it is.
    /// </summary>
    public List<string> Written { get; } = [];

    public string GetString(string key) => _inner.GetString(key);

    public void SetString(string key, string value)
    {
        Written.Add(key);
        _inner.SetString(key, value);
    }

    public int GetInt(string key) => _inner.GetInt(key);

    public void SetInt(string key, int value)
    {
        Written.Add(key);
        _inner.SetInt(key, value);
    }

    public bool HasKey(string key) => _inner.HasKey(key);

    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();
}
