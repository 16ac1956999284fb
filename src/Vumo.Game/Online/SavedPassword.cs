using Vumo.Game.Services;

namespace Vumo.Game.Online;

/// <summary>
/// The only way the game reads or writes the account password: it lives in the protected credential
/// storage, never in the plain preference store.
/// </summary>
public static class SavedPassword
{
    /// <summary>
    /// The saved password, or "" when there is none. A password that an earlier version left under the
    /// plain key "MasterPass" is moved into the protected storage by the first read and the plain key
    /// removed; the plain key is kept while the protected storage cannot hold the password beyond this
    /// run, so the password is never lost in the move.
    /// </summary>
    public static string Read(IPreferenceStore prefs, ICredentialStorage credentials)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(credentials);
        var stored = credentials.Read(PreferenceKeys.MasterPass);
        if (stored is not null)
        {
            // A copy in a storage that keeps it only for this run is no reason to drop the plain one.
            if (credentials.IsPersistent && prefs.HasKey(PreferenceKeys.MasterPass))
            {
                prefs.DeleteKey(PreferenceKeys.MasterPass);
            }

            return stored;
        }

        if (prefs.HasKey(PreferenceKeys.MasterPass))
        {
            var plain = prefs.GetString(PreferenceKeys.MasterPass);
            credentials.Write(PreferenceKeys.MasterPass, plain);
            if (credentials.IsPersistent)
            {
                prefs.DeleteKey(PreferenceKeys.MasterPass);
            }

            return plain;
        }

        return "";
    }

    /// <summary>Saves the password in the protected credential storage; nothing is written under its key in the plain store.</summary>
    public static void Write(ICredentialStorage credentials, string password)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        credentials.Write(PreferenceKeys.MasterPass, password ?? "");
    }
}
