using Vumo.Engine.Logging;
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

    /// <summary>
    /// Erases as <see cref="DeleteAll"/> does and writes <see cref="ErasedLogLine"/>: the erase
    /// operation of the registration, profile and combined-controller screens.
    /// </summary>
    public static void DeleteAllAndLog(IPreferenceStore prefs, ICredentialStorage credentials, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        DeleteAll(prefs, credentials);
        log.Log(ErasedLogLine);
    }
}
