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

    /// <summary>Integer: the sound volume in percent, 0 to 100; absent is 100.</summary>
    public const string SoundVolume = "SoundVolume";

    /// <summary>Integer: 1 while the sound is muted (the M key), 0 or absent otherwise.</summary>
    public const string SoundMuted = "SoundMuted";

    /// <summary>Integer: 1 when the window runs full screen (F11, Alt+Enter), 0 or absent for a window.</summary>
    public const string Fullscreen = "Fullscreen";

    /// <summary>Integer: leaderboard visits since the last full-screen ad.</summary>
    public const string ContaInterstitial = "contaInterstitial";
}
