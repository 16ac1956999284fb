namespace Vumo.Game.Platform;

/// <summary>The protected storage of secrets, encrypted at rest. The game keeps one entry in it: "MasterPass".</summary>
public interface ICredentialStorage
{
    /// <summary>The stored secret, or null when there is none.</summary>
    string? Read(string key);

    /// <summary>Stores a secret.</summary>
    void Write(string key, string secret);

    /// <summary>Removes a secret (nothing happens when absent).</summary>
    void Delete(string key);
}
