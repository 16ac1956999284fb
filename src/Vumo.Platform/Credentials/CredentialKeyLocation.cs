namespace Vumo.Platform.Credentials;

/// <summary>
/// Where the per-user credential key lives: apart from the data directory, so a copy of the data
/// (a backup, a shared folder) does not carry the key that opens it.
/// </summary>
public static class CredentialKeyLocation
{
    /// <summary>The environment variable that overrides the key folder.</summary>
    public const string Variable = "VUMO_KEY_DIR";

    /// <summary>
    /// <c>VUMO_KEY_DIR</c> when set; otherwise <c>$XDG_CONFIG_HOME/vumo/keys</c> or
    /// <c>~/.config/vumo/keys</c> on Linux and macOS, and the local (not roaming) application data
    /// folder on Windows, so the key never travels with a roaming profile.
    /// </summary>
    public static string Resolve()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path))
        {
            path = DefaultFolder();
        }

        return Path.GetFullPath(path);
    }

    private static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Vumo", "keys");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var config = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
            : xdg;
        return Path.Combine(config, "vumo", "keys");
    }
}
