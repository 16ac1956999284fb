namespace Vumo.Game.Services;

/// <summary>
/// The persistent key-value store of texts and 32-bit integers. Absent texts read as "" and
/// absent integers as 0; every write is seen by later reads and survives the program.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The stored text, or "" when absent.</summary>
    string GetString(string key);

    /// <summary>Stores a text.</summary>
    void SetString(string key, string value);

    /// <summary>The stored integer, or 0 when absent.</summary>
    int GetInt(string key);

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>True when the key exists, whatever its value.</summary>
    bool HasKey(string key);

    /// <summary>Removes one key (nothing happens when absent).</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();
}
