namespace Vumo.Desktop.Tests.Fixture;

/// <summary>Where the built desktop program is: the output of the same configuration as these tests.</summary>
public static class ProgramPath
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    /// <summary>The repository's root folder (the one holding Vumo.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Vumo.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("Vumo.slnx was not found above the test output folder.");
        }
    }

    /// <summary>The program's main assembly, run with <c>dotnet</c>.</summary>
    public static string DesktopDll
    {
        get
        {
            var path = Path.Combine(RepositoryRoot, "src", "Vumo.Desktop", "bin", Configuration, "net10.0", "Vumo.Desktop.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"Build the desktop program ({Configuration}) first.", path);
        }
    }

    /// <summary>The desktop bench's main assembly (the game's window with the bench's runs), run with <c>dotnet</c>.</summary>
    public static string BenchDll
    {
        get
        {
            var path = Path.Combine(RepositoryRoot, "bench", "Vumo.DesktopBench", "bin", Configuration, "net10.0", "Vumo.DesktopBench.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"Build the desktop bench ({Configuration}) first.", path);
        }
    }
}
