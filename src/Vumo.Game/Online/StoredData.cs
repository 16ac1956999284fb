using Vumo.Game.Services;

namespace Vumo.Game.Online;

/// <summary>Everything the game keeps on the device, as one thing to erase.</summary>
public static class StoredData
{
    /// <summary>The Spanish log line of the registration, profile and combined-controller erase operations (one line, so they cannot drift apart).</summary>
    public const string ErasedLogLine = "Se han borrado todas las preferencias guardadas.";

    /// <summary>
    /// Returns the device to its fresh-install state: every preference key, then the saved password in
    /// the protected credential storage. The caller writes its own log line.
    /// </summary>
    public static void DeleteAll(IPreferenceStore prefs, ICredentialStorage credentials)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(credentials);
        prefs.DeleteAll();
        credentials.Delete(PreferenceKeys.MasterPass);
    }
}
