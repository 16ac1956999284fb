namespace Vumo.Game.Services;

/// <summary>The protected storage of secrets, encrypted at rest. The game keeps one entry in it: "MasterPass".</summary>
public interface ICredentialStorage
{
    /// <summary>The stored secret, or null when there is none.</summary>
    string? Read(string key);

    /// <summary>Stores a secret.</summary>
    void Write(string key, string secret);

    /// <summary>Removes a secret (nothing happens when absent).</summary>
    void Delete(string key);

    /// <summary>
    /// True when what was last written will still be there in the next run. False while the storage
    /// can keep secrets only in memory (its key or its file cannot be stored): a caller about to drop
    /// the only other copy of a secret keeps that copy instead.
    /// </summary>
    bool IsPersistent { get; }
}
