/*
 * Exercises SavedPassword.Read and SavedPassword.Write against two in-memory stores, where the
 * password can lie under the MasterPass key in the plain preferences, in the credential storage,
 * in both or in neither. The stores are instance fields, and xUnit builds a new instance for each
 * test case, so no case sees what another one left behind.
 */
using Vumo.Game.Online;
using Vumo.Game.Services;

namespace Vumo.Game.Tests.Online;

public sealed class SavedPasswordTests
{
    private readonly InMemoryPreferenceStore _prefs = new();
    private readonly InMemoryCredentialStorage _credentials = new();

    [Theory]
    // protected value, plain value (null = absent), expected read, protected value afterwards
    [InlineData(null, null, "", null)]
    [InlineData("secret", null, "secret", "secret")]
    [InlineData(null, "old-plain", "old-plain", "old-plain")]
    [InlineData("secret", "old-plain", "secret", "secret")]
    [InlineData("", "old-plain", "", "")]
    [InlineData(null, "", "", "")]
    public void Reading_prefers_the_protected_entry_and_moves_a_plain_one_across(
        string? inProtected, string? inPlain, string expected, string? protectedAfter)
    {
        // A null skips the write, which keeps an absent entry distinct from an empty one: with ""
        // protected and "old-plain" plain, the empty entry wins and the plain one is still
        // removed.
        if (inProtected is not null)
        {
            _credentials.Write("MasterPass", inProtected);
        }

        if (inPlain is not null)
        {
            _prefs.SetString("MasterPass", inPlain);
        }

        Assert.Equal(expected, SavedPassword.Read(_prefs, _credentials));
        Assert.Equal(protectedAfter, _credentials.Read("MasterPass"));
        Assert.False(_prefs.HasKey("MasterPass"));

        // A second read finds the same password without the plain key.
        Assert.Equal(expected, SavedPassword.Read(_prefs, _credentials));
    }

    [Fact]
    public void A_plain_password_stays_put_while_the_protected_storage_cannot_keep_it()
    {
        _prefs.SetString("MasterPass", "old-plain");
        // Set before the read, which then has to return the plain password without deleting it,
        // because the preference is the only lasting copy.
        _credentials.IsPersistent = false;

        Assert.Equal("old-plain", SavedPassword.Read(_prefs, _credentials));
        Assert.Equal("old-plain", _prefs.GetString("MasterPass"));

        // Once the storage works again, the next read finishes the move.
        _credentials.IsPersistent = true;
        Assert.Equal("old-plain", SavedPassword.Read(_prefs, _credentials));
        Assert.False(_prefs.HasKey("MasterPass"));
    }

    [Fact]
    public void Writing_goes_to_the_protected_storage_only()
    {
        SavedPassword.Write(_credentials, "new-secret");

        Assert.Equal("new-secret", _credentials.Read("MasterPass"));
        Assert.False(_prefs.HasKey("MasterPass"));
        Assert.Equal("new-secret", SavedPassword.Read(_prefs, _credentials));
    }
}
