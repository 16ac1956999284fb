using System.Diagnostics;
using Vumo.Backend.Tests.Support;
using Vumo.Game.Replays;

namespace Vumo.Backend.Tests.Replays;

/// <summary>
/// The operators' <c>verify-replay</c> command, run as its own process from the built service in
/// both build configurations and as published (where it hands over to the natively compiled
/// <c>vumo-verify-replay</c> beside it): a game recorded in this process re-plays there to the same score.
/// </summary>
public sealed class VerifyReplayCommandTests : IDisposable
{
#if DEBUG
    private const string ThisConfiguration = "Debug";
#else
    private const string ThisConfiguration = "Release";
#endif

    // The other configuration is built once per run, into a folder of its own.
    private static readonly Lazy<string> OtherBuild = new(BuildOtherConfiguration);

    // The service as it is deployed on Linux: published for this system, the native command beside it.
    private static readonly Lazy<string> PublishedBuild = new(PublishForThisSystem);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("Release")]
    [InlineData("Debug")]
    [InlineData("Published")]
    public void A_recorded_game_verifies_in_a_fresh_process_and_a_tampered_one_does_not(string configuration)
    {
        var game = ReplayServer.GameA;
        var server = configuration switch
        {
            ThisConfiguration => Path.Combine(AppContext.BaseDirectory, "Vumo.Backend.Server.dll"),
            "Published" => PublishedBuild.Value,
            _ => OtherBuild.Value,
        };
        var file = _folder.File("game.vumoreplay");
        var tampered = _folder.File("tampered.vumoreplay");
        File.WriteAllBytes(file, game.File);
        File.WriteAllBytes(tampered, ReplayFormat.Encode(ReplayFormat.Decode(game.File).WithScore(game.Score - 1)));

        Assert.Equal((0, $"verified score {game.Score}"), Run(server, file));
        var (code, output) = Run(server, tampered);
        Assert.Equal(1, code);
        Assert.StartsWith("not verified (replay_mismatch)", output, StringComparison.Ordinal);
        Assert.Equal(1, Run(server, _folder.File("missing.vumoreplay")).Code);
    }

    [Fact]
    public void Timed_re_plays_after_the_services_warm_up_each_print_their_time_and_the_verdict()
    {
        var file = _folder.File("game.vumoreplay");
        File.WriteAllBytes(file, ReplayServer.GameA.File);

        var (code, output) = Run(Path.Combine(AppContext.BaseDirectory, "Vumo.Backend.Server.dll"), file, "--times", "3", "--warm-up");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Equal(["verification 0", "verification 1", "verification 2", $"verified score {ReplayServer.GameA.Score}"], lines.Select(l => l.Split(':')[0]));
        Assert.Equal(1, Run(Path.Combine(AppContext.BaseDirectory, "Vumo.Backend.Server.dll"), file, "--times", "none").Code);
    }

    [Fact]
    public void The_published_service_carries_the_native_command_and_hands_timed_re_plays_to_it()
    {
        var server = PublishedBuild.Value;
        var native = Path.Combine(Path.GetDirectoryName(server)!, OperatingSystem.IsWindows() ? "vumo-verify-replay.exe" : "vumo-verify-replay");
        Assert.True(File.Exists(native), "the published service has no native verify-replay beside it");
        var file = _folder.File("game.vumoreplay");
        File.WriteAllBytes(file, ReplayServer.GameA.File);

        var (code, output) = Run(server, file, "--times", "3");
        var (nativeCode, nativeOutput) = RunNative(native, file, "--times", "3");

        Assert.Equal((0, 0), (code, nativeCode));
        string[] expected = ["verification 0", "verification 1", "verification 2", $"verified score {ReplayServer.GameA.Score}"];
        Assert.Equal(expected, output.Split('\n', StringSplitOptions.TrimEntries).Select(l => l.Split(':')[0]));
        Assert.Equal(expected, nativeOutput.Split('\n', StringSplitOptions.TrimEntries).Select(l => l.Split(':')[0]));
        Assert.Equal((1, "usage: verify-replay FILE [--times N] [--warm-up]"), Run(server, file, "--times", "none"));
    }

    private static (int Code, string Output) RunNative(string native, string file, params string[] options)
    {
        var start = new ProcessStartInfo(native) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(file);
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "vumo-verify-replay did not finish");
        Assert.Equal("", errors.Result.Trim());
        return (process.ExitCode, output.Result.Trim());
    }

    private static (int Code, string Output) Run(string serverDll, string file, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("verify-replay");
        start.ArgumentList.Add(file);
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "verify-replay did not finish");
        Assert.Equal("", errors.Result.Trim());
        return (process.ExitCode, output.Result.Trim());
    }

    private static string BuildOtherConfiguration()
    {
        var other = ThisConfiguration == "Release" ? "Debug" : "Release";
        return DotnetServer("build", other, other.ToLowerInvariant());
    }

    private static string PublishForThisSystem() =>
        DotnetServer("publish", "Release", "published", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false");

    private static string DotnetServer(string verb, string configuration, string name, params string[] options)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Vumo.slnx")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("The repository root was not found.");
        }

        var output = Path.Combine(Path.GetTempPath(), "vumo-verify-replay-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { verb, Path.Combine(root, "src", "Vumo.Backend.Server", "Vumo.Backend.Server.csproj"), "-c", configuration, "-o", output, "-nologo", "-v", "q" }.Concat(options))
        {
            start.ArgumentList.Add(argument);
        }

        using var build = Process.Start(start)!;
        var log = build.StandardOutput.ReadToEndAsync();
        _ = build.StandardError.ReadToEndAsync();
        Assert.True(build.WaitForExit(TimeSpan.FromMinutes(5)), "the build did not finish");
        Assert.True(build.ExitCode == 0, log.Result);
        return Path.Combine(output, "Vumo.Backend.Server.dll");
    }
}
