/*
 * Fills the preferences and the credential storage with a used install's data, runs
 * StoredData.DeleteAll once, and checks both stores. A key that DeleteAll should clear has to be
 * set above the call and listed in the loop below it.
 */
using Vumo.Game.Online;
using Vumo.Game.Services;

namespace Vumo.Game.Tests.Online;

public sealed class StoredDataTests
{
    [Fact]
    public void Delete_all_brings_back_the_fresh_install_state()
    {
        var prefs = new InMemoryPreferenceStore();
        var credentials = new InMemoryCredentialStorage();
        prefs.SetString(PreferenceKeys.Language, "Spa");
        prefs.SetString(PreferenceKeys.MasterEmail, "a@b.c");
        prefs.SetString(PreferenceKeys.ContactEmail, "a@b.c");
        prefs.SetString(PreferenceKeys.MasterUser, "ana");
        prefs.SetString(PreferenceKeys.ContactUser, "ana");
        // Set directly because SavedPassword.Write fills only the protected storage; the password
        // now lies in both places.
        prefs.SetString(PreferenceKeys.MasterPass, "left by an earlier version");
        prefs.SetInt(PreferenceKeys.PlayerHighScore, 5120);
        prefs.SetInt(PreferenceKeys.ContaInterstitial, 7);
        SavedPassword.Write(credentials, "secret");

        StoredData.DeleteAll(prefs, credentials);

        foreach (var key in new[]
        {
            PreferenceKeys.Language, PreferenceKeys.MasterEmail, PreferenceKeys.ContactEmail, PreferenceKeys.MasterUser,
            PreferenceKeys.ContactUser, PreferenceKeys.MasterPass, PreferenceKeys.PlayerHighScore, PreferenceKeys.ContaInterstitial,
        })
        {
            // The key doubles as the failure message, so a failing run names the entry that
            // survived.
            Assert.False(prefs.HasKey(key), key);
        }

        Assert.Null(credentials.Read(PreferenceKeys.MasterPass));
        Assert.Equal("", SavedPassword.Read(prefs, credentials));
    }
}
