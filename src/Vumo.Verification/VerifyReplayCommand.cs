using System.Globalization;
using Vumo.Backend;
using Vumo.Backend.Replays;

namespace Vumo.Verification;

/// <summary>
/// <c>verify-replay FILE</c>: re-plays a replay file as the service would (same rules, same
/// limits) and prints <c>verified score N</c> (exit code 0), or why not (exit code 1). With
/// <c>--times N</c> it re-plays it N times and prints what each took; <c>--warm-up</c> first
/// warms the verifier as the service does at its start. The service's own command and the
/// natively compiled <c>vumo-verify-replay</c> program both run this.
/// </summary>
public static class VerifyReplayCommand
{
    /// <summary>The command's name on the command line.</summary>
    public const string Name = "verify-replay";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> arguments, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentNullException.ThrowIfNull(output);
        var times = 1;
        var warm = arguments.Contains("--warm-up");
        var rest = arguments.Where(a => a != "--warm-up").ToList();
        if (rest.Count == 3 && rest[1] == "--times" && int.TryParse(rest[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1000)
        {
            times = n;
        }
        else if (rest.Count != 1)
        {
            output.WriteLine("usage: verify-replay FILE [--times N] [--warm-up]");
            return 1;
        }

        arguments = rest;
        if (warm)
        {
            // What the service does at its start.
            VerifierWarmUp.Run(VerifierWarmUp.ServiceBudget);
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(arguments[0]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"not verified: the file could not be read ({ex.Message})");
            return 1;
        }

        // The service's own verifier and refusal codes, so the command and an upload never disagree.
        var limits = new ReplayOptions();
        var first = System.Diagnostics.Stopwatch.GetTimestamp();
        var check = new GameReplayVerifier().Check(file, limits.MaxFrames, limits.MaxDuration, CancellationToken.None);
        if (times > 1)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verification 0: {System.Diagnostics.Stopwatch.GetElapsedTime(first).TotalMilliseconds:0.00} ms"));
        }

        // Re-played again to show what each one costs, the first against the later ones.
        for (var i = 1; times > 1 && i < times; i++)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            new GameReplayVerifier().Check(file, limits.MaxFrames, limits.MaxDuration, CancellationToken.None);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verification {i}: {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.00} ms"));
        }
        if (BackendService.RefusalOf(check) is not { } refusal)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verified score {check.Score}"));
            return 0;
        }

        output.WriteLine($"not verified ({refusal.Code}): {check.Reason}");
        return 1;
    }
}
