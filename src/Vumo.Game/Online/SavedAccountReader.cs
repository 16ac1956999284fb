using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online;

/// <summary>The account saved on the device, as the backend client reads it to renew an ended session.</summary>
public static class SavedAccountReader
{
    /// <summary>The saved e-mail and password, or null when no account is saved.</summary>
    public static SavedAccount? Read(IPreferenceStore prefs, ICredentialStorage credentials)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(credentials);
        return prefs.HasKey(PreferenceKeys.MasterEmail)
            ? new SavedAccount(prefs.GetString(PreferenceKeys.MasterEmail), SavedPassword.Read(prefs, credentials))
            : null;
    }
}
