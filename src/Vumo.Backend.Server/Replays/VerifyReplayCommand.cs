using System.Globalization;
using Vumo.Backend.Replays;
using Vumo.Game.Replays;

namespace Vumo.Backend.Server.Replays;

/// <summary>
/// <c>verify-replay FILE</c>: re-plays a replay file as the service would (same rules, same
/// limits) and prints <c>verified score N</c> (exit code 0), or why not (exit code 1).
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
        if (arguments.Count != 1)
        {
            output.WriteLine("usage: verify-replay FILE");
            return 1;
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

        var limits = new ReplayOptions();
        var verdict = ReplayVerifier.Verify(file, new ReplayLimits(limits.MaxFrames, limits.MaxDuration));
        if (verdict.IsVerified)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verified score {verdict.Score}"));
            return 0;
        }

        output.WriteLine($"not verified ({verdict.Outcome switch
        {
            ReplayOutcome.Malformed => "invalid_replay",
            ReplayOutcome.RulesChanged => "rules_changed",
            ReplayOutcome.TooLong => "replay_too_long",
            _ => "replay_mismatch",
        }}): {verdict.Reason}");
        return 1;
    }
}
