namespace Vumo.Desktop.Tests.Fixture;

/// <summary>
/// The Windows build of the program run under Wine, as scripts/test.sh sets it up:
/// VUMO_TEST_WINDOWS_BUILD is the published Vumo.exe, VUMO_TEST_WINE the Wine loader and
/// VUMO_TEST_WINEPREFIX a private Wine folder made offline. Without them the tests that need it
/// are skipped (<see cref="WindowsBuildFactAttribute"/>).
/// </summary>
public static class WindowsBuild
{
    /// <summary>The published executable, or null when the suite did not make one.</summary>
    public static string? Executable => System.Environment.GetEnvironmentVariable("VUMO_TEST_WINDOWS_BUILD") is { Length: > 0 } exe && File.Exists(exe) ? exe : null;

    /// <summary>Why the Windows build cannot run here, or null when it can.</summary>
    public static string? Missing => Executable is null ? "no Windows build (VUMO_TEST_WINDOWS_BUILD; scripts/test.sh publishes one)"
        : System.Environment.GetEnvironmentVariable("VUMO_TEST_WINE") is not { Length: > 0 } ? "no Wine (VUMO_TEST_WINE)"
        : null;

    /// <summary>The command that runs the Windows build under Wine.</summary>
    public static IReadOnlyList<string> Program => [System.Environment.GetEnvironmentVariable("VUMO_TEST_WINE")!, Executable!];

    /// <summary>
    /// The environment of a run under Wine over <paramref name="extra"/>: the private prefix, no
    /// downloads of Wine's own .NET or browser asked for, no debug chatter.
    /// </summary>
    public static Dictionary<string, string> Environment(IReadOnlyDictionary<string, string>? extra = null)
    {
        var environment = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = System.Environment.GetEnvironmentVariable("VUMO_TEST_WINEPREFIX") ?? "",
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
            ["WINEDEBUG"] = "-all",
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string>())
        {
            environment[key] = value;
        }

        return environment;
    }
}

/// <summary>A test of the Windows build under Wine: skipped where the suite made none.</summary>
public sealed class WindowsBuildFactAttribute : FactAttribute
{
    public WindowsBuildFactAttribute() => Skip = WindowsBuild.Missing;
}

/// <summary>A table of tests of the Windows build under Wine: skipped where the suite made none.</summary>
public sealed class WindowsBuildTheoryAttribute : TheoryAttribute
{
    public WindowsBuildTheoryAttribute() => Skip = WindowsBuild.Missing;
}
