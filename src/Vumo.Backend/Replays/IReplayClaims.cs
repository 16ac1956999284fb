namespace Vumo.Backend.Replays;

/// <summary>What a replay file says of itself, read from its header without re-playing it.</summary>
/// <param name="FormatVersion">The format version.</param>
/// <param name="Seed">The seed it claims to be played on.</param>
/// <param name="GameId">The game ticket it names ("" for none).</param>
/// <param name="Score">The score it claims.</param>
public sealed record ReplayClaims(int FormatVersion, ulong Seed, string GameId, int Score);

/// <summary>
/// Reads a replay's claims from its header, so a replay that could never be ranked (an older
/// format, a ticket not the sender's, another seed) is refused before it costs a re-play. What
/// re-playing shows still decides; a file whose header cannot be read is left to the re-play.
/// </summary>
public interface IReplayClaims
{
    /// <summary>The claims of <paramref name="replay"/>, or none when its header cannot be read.</summary>
    ReplayClaims? Read(byte[] replay);
}
