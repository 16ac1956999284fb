using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Registration;

/// <summary>
/// An existing account signed in on this device: kept as after a registration, under the names and
/// contact address the service holds for it, so the menu's automatic login sends them back
/// unchanged instead of renaming the account.
/// </summary>
internal static class SignedInAccount
{
    /// <summary>Stores the account; <paramref name="fallbackName"/> stands in for names the service did not send.</summary>
    public static void Keep(IPreferenceStore prefs, ICredentialStorage credentials, string email, string password, LoginResult result, string fallbackName)
    {
        prefs.SetString(PreferenceKeys.MasterEmail, email);
        prefs.SetString(PreferenceKeys.ContactEmail, result.ContactEmail ?? email);
        prefs.SetString(PreferenceKeys.MasterUser, result.Username ?? fallbackName);
        prefs.SetString(PreferenceKeys.ContactUser, result.DisplayName ?? result.Username ?? fallbackName);
        SavedPassword.Write(credentials, password);

        // A best kept on the device belonged to whichever account was saved before; this one's
        // comes with its next statistics read.
        prefs.DeleteKey(PreferenceKeys.PlayerHighScore);
    }
}
