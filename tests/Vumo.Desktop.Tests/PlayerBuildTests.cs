using System.Diagnostics;
using Vumo.Desktop.Tests.Fixture;

namespace Vumo.Desktop.Tests;

/// <summary>
/// The Linux build a player downloads, made by scripts/publish.sh (compiled ahead of time) from a
/// copy of the sources, laid out as its START.txt says, started in a window, and an account made,
/// copied out and erased on its embedded backend.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class PlayerBuildTests
{
    private static readonly TimeSpan PublishTime = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan RunTime = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_Linux_download_holds_the_native_game_its_libraries_and_how_to_start_it_and_plays()
    {
        var work = Directory.CreateTempSubdirectory("vumo-player-build-").FullName;
        try
        {
            // A copy of the sources: the publish restores and builds for a runtime of its own,
            // which must not touch the outputs the other tests run from.
            var sources = Path.Combine(work, "sources");
            CopySources(ProgramPath.RepositoryRoot, sources);
            var dist = Path.Combine(work, "dist");
            var (code, output) = Run(Path.Combine(sources, "scripts", "publish.sh"), ["linux-x64"], sources,
                new Dictionary<string, string> { ["VUMO_DIST_DIR"] = dist }, PublishTime);
            Assert.True(code == 0, output);

            var folder = Path.Combine(dist, "vumo-linux-x64");
            Assert.Equal(["LICENSE-DejaVu.txt", "START.txt", "libe_sqlite3.so", "libraylib.so", "vumo"],
                Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Contains("./vumo", File.ReadAllText(Path.Combine(folder, "START.txt")), StringComparison.Ordinal);
            var (listed, listing) = Run("tar", ["-tzf", Path.Combine(dist, "vumo-linux-x64.tar.gz")], work, null, RunTime);
            Assert.Equal(0, listed);
            Assert.Contains("vumo-linux-x64/vumo", listing.Split('\n').Select(l => l.Trim()));

            // Started as the player does, from its own folder: the native executable, no .NET runtime.
            var data = Path.Combine(work, "data");
            using var display = VirtualDisplay.Start(600, 1000);
            var (exit, said) = Run(Path.Combine(folder, "vumo"), [], folder, new Dictionary<string, string>
            {
                ["DISPLAY"] = display.Name,
                ["VUMO_DATA_DIR"] = data,
                ["VUMO_EXIT_AFTER"] = "2",
                ["VUMO_LOG_SHOWN_TEXTS"] = "1",
            }, RunTime);
            var log = File.ReadAllText(Path.Combine(data, "vumo.log"));
            Assert.True(exit == 0, said + log);
            Assert.Contains("First frame drawn", log, StringComparison.Ordinal);
            Assert.Contains("Shown: Idioma: ", log, StringComparison.Ordinal);
            Assert.Contains("Multisampling off (software renderer: llvmpipe", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[ERROR]", log, StringComparison.Ordinal);

            // An account on the embedded backend, whose store is compiled ahead of time with the
            // game: registered, its data copied out and the account erased, as in the managed build.
            using var game = DesktopGame.Start(program: [Path.Combine(folder, "vumo")]);
            ProfileAccountDesktopTests.SavesACopyAndErases(game);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // What a fresh clone holds that the build reads: no build outputs, test runs or artifacts.
    private static void CopySources(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(folder);
            if (name is "bin" or "obj" or "artifacts" or "TestResults" or "BenchmarkDotNet.Artifacts" or "out" || name.StartsWith('.'))
            {
                continue;
            }

            CopySources(folder, Path.Combine(to, name));
        }
    }

    private static (int Code, string Output) Run(string program, string[] args, string folder, Dictionary<string, string>? environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"{program} did not end within {timeout}");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }
}
