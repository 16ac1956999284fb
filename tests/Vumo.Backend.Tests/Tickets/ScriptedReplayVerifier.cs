using System.Globalization;
using System.Text;
using Vumo.Backend.Replays;

namespace Vumo.Backend.Tests.Tickets;

/// <summary>
/// A verifier whose "replay" says what re-playing it shows: <c>version|seed|gameId|score</c>. The
/// ticket rules are checked on what a verifier reports, so these tests choose every field of it;
/// the goals with real recorded games are checked beside them.
/// </summary>
public sealed class ScriptedReplayVerifier : IReplayVerifier
{
    public static byte[] Replay(ulong seed, string gameId, int score, int version = ReplayFormatVersions.Stepped)
        => Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{version}|{seed}|{gameId}|{score}"));

    public ReplayCheck Check(byte[] replay, int maxFrames, TimeSpan maxDuration, CancellationToken cancellationToken)
    {
        var parts = Encoding.UTF8.GetString(replay).Split('|');
        if (parts.Length != 4)
        {
            return new ReplayCheck(ReplayCheckOutcome.Malformed, "not a scripted replay", "", 0);
        }

        var version = int.Parse(parts[0], CultureInfo.InvariantCulture);
        return new ReplayCheck(ReplayCheckOutcome.Verified, "", BackendOptions.DefaultTitle, int.Parse(parts[3], CultureInfo.InvariantCulture))
        {
            FormatVersion = version,
            Seed = ulong.Parse(parts[1], CultureInfo.InvariantCulture),
            GameId = version >= ReplayFormatVersions.Stepped ? parts[2] : "",
        };
    }
}
