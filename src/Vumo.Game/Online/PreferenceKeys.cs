namespace Vumo.Game.Online;

/// <summary>Every key the game keeps on the device, with the type each is always read and written with.</summary>
public static class PreferenceKeys
{
    /// <summary>Text: the language code, "Eng" or "Spa".</summary>
    public const string Language = "Language";

    /// <summary>Text: the login e-mail of the account registered on this device; its presence alone means an account is saved.</summary>
    public const string MasterEmail = "MasterEmail";

    /// <summary>
    /// Text, in the protected credential storage only: the account password. Read and written through
    /// <see cref="SavedPassword"/>; a plain preference of this name is a leftover of an earlier version.
    /// </summary>
    public const string MasterPass = "MasterPass";

    /// <summary>Text: the user name given at registration.</summary>
    public const string MasterUser = "MasterUser";

    /// <summary>Text: the contact e-mail address.</summary>
    public const string ContactEmail = "ContactEmail";

    /// <summary>Text: the display name.</summary>
    public const string ContactUser = "ContactUser";

    /// <summary>Integer: the high score shown on the profile screen.</summary>
    public const string PlayerHighScore = "PlayerHighScore";

    /// <summary>Integer: leaderboard visits since the last full-screen ad.</summary>
    public const string ContaInterstitial = "contaInterstitial";
}
