namespace Vumo.Platform;

/// <summary>Where the game keeps its files: preferences, credentials, logs and the embedded backend's database.</summary>
public static class DataDirectory
{
    /// <summary>The environment variable that overrides the folder.</summary>
    public const string Variable = "VUMO_DATA_DIR";

    /// <summary>
    /// <c>VUMO_DATA_DIR</c> when set; otherwise the per-user application data folder:
    /// <c>$XDG_DATA_HOME/vumo</c> or <c>~/.local/share/vumo</c> on Linux, the roaming application data
    /// folder on Windows, <c>~/Library/Application Support/Vumo</c> on macOS. The folder is created.
    /// </summary>
    public static string Resolve()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path))
        {
            path = DefaultFolder();
        }

        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }

    private static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Vumo");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Vumo");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return string.IsNullOrWhiteSpace(xdg) ? Path.Combine(home, ".local", "share", "vumo") : Path.Combine(xdg, "vumo");
    }
}
