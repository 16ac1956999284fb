using System.ComponentModel;
using System.Diagnostics;
using Vumo.Verification;

namespace Vumo.Backend.Server.Replays;

/// <summary>
/// A published service carries <c>vumo-verify-replay</c>, the same command compiled to native
/// code: a one-shot verification in a fresh process would otherwise spend its first re-plays
/// waiting for the JIT. <c>verify-replay</c> hands its arguments to it when it lies beside the
/// service, and runs in this process when it does not (a build that was not published). With
/// <c>--warm-up</c>, which shows what the running service's own verifications cost after its
/// warm-up, it runs in this process too, as the service does.
/// </summary>
internal static class NativeVerifyReplay
{
    /// <summary>The native program beside the service, or null.</summary>
    public static string? Find(string folder)
    {
        var path = Path.Combine(folder, OperatingSystem.IsWindows() ? "vumo-verify-replay.exe" : "vumo-verify-replay");
        return File.Exists(path) ? path : null;
    }

    /// <summary>Runs <c>verify-replay</c> with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> arguments, TextWriter output)
    {
        if (!arguments.Contains("--warm-up") && Find(AppContext.BaseDirectory) is { } native)
        {
            var start = new ProcessStartInfo(native) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            try
            {
                using var process = Process.Start(start)!;
                // Relayed line by line, so the timings of --times show as they come.
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    output.WriteLine(line);
                }

                process.WaitForExit();
                return process.ExitCode;
            }
            catch (Win32Exception)
            {
                // Not runnable here (copied to another system, say): the same command in this process.
            }
        }

        return VerifyReplayCommand.Run(arguments, output);
    }
}
