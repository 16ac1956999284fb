/*
 * Runs SavedPassword and StoredData against the real preference and credential files. Prefs and
 * Credentials build new instances over the same folders at each call, so a value seen through a
 * later instance has come from disk.
 */
using System.Text;
using Vumo.Game.Online;
using Vumo.Platform.Credentials;
using Vumo.Platform.Preferences;

namespace Vumo.Platform.Tests.Online;

/// <summary>The saved-password procedures and delete-all on the real files, across process restarts.</summary>
public sealed class StoredDataOnDiskTests : IDisposable
{
    private const string Password = "plain-from-an-earlier-version";

    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private string DataDir => Path.Combine(_root.Path, "data");

    private string KeyDir => Path.Combine(_root.Path, "keys");

    private FilePreferenceStore Prefs() => FilePreferenceStore.InDataDirectory(DataDir, _root.Log);

    private FileCredentialStorage Credentials() => new(DataDir, _root.Log, KeyDir);

    /// <summary>
    /// Looks only at files directly in the data directory, which must exist, so a preference has to
    /// be written first.
    /// </summary>
    private bool AnyDataFileHolds(string text)
        => Directory.GetFiles(DataDir).Any(f => File.ReadAllText(f, Encoding.UTF8).Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_plain_password_moves_into_the_protected_storage_and_out_of_the_preference_file()
    {
        var oldVersion = Prefs();
        oldVersion.SetString("MasterEmail", "a@b.c");
        oldVersion.SetString("MasterPass", Password);
        // Proves that the search can find the password, without which the later check for its
        // absence would mean little.
        Assert.True(AnyDataFileHolds(Password));

        // This read also does the move: it returns the password and changes both files.
        Assert.Equal(Password, SavedPassword.Read(Prefs(), Credentials()));

        Assert.False(AnyDataFileHolds(Password));
        var nextRun = Prefs();
        Assert.False(nextRun.HasKey("MasterPass"));
        Assert.Equal("a@b.c", nextRun.GetString("MasterEmail"));
        // The preference is gone by now, so the password can come only from the credential
        // storage.
        Assert.Equal(Password, SavedPassword.Read(nextRun, Credentials()));
    }

    [Fact]
    public void Delete_all_leaves_a_fresh_install_for_the_next_process()
    {
        var prefs = Prefs();
        var credentials = Credentials();
        prefs.SetString("Language", "Eng");
        prefs.SetString("MasterEmail", "a@b.c");
        prefs.SetInt("PlayerHighScore", 900);
        SavedPassword.Write(credentials, "secret");

        StoredData.DeleteAll(prefs, credentials);

        var nextPrefs = Prefs();
        Assert.False(nextPrefs.HasKey("Language"));
        Assert.False(nextPrefs.HasKey("MasterEmail"));
        // Zero is what a missing number reads as, so the 900 is gone.
        Assert.Equal(0, nextPrefs.GetInt("PlayerHighScore"));
        Assert.Equal("", SavedPassword.Read(nextPrefs, Credentials()));
    }
}
