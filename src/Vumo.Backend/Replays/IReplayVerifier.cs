namespace Vumo.Backend.Replays;

/// <summary>How re-playing a replay came out.</summary>
public enum ReplayCheckOutcome
{
    /// <summary>The re-played game ended in a hit with exactly the claimed score.</summary>
    Verified,

    /// <summary>The file is not a valid replay.</summary>
    Malformed,

    /// <summary>The replay was recorded under other play rules.</summary>
    RulesChanged,

    /// <summary>The replay holds more frames, or costs more time to re-play, than allowed.</summary>
    TooLong,

    /// <summary>The re-played game did not end as the replay claims.</summary>
    Mismatch,
}

/// <summary>What re-playing a replay showed.</summary>
/// <param name="Outcome">The outcome.</param>
/// <param name="Reason">Why, in words.</param>
/// <param name="TitleId">The title the replay names ("" when unreadable).</param>
/// <param name="Score">The score the re-played game ended with.</param>
public sealed record ReplayCheck(ReplayCheckOutcome Outcome, string Reason, string TitleId, int Score)
{
    /// <summary>The replay's format version (0 when unreadable); only the current one names its game.</summary>
    public int FormatVersion { get; init; }

    /// <summary>The seed the replay was played with (0 when unreadable): a ticket's game must carry the ticket's seed.</summary>
    public ulong Seed { get; init; }

    /// <summary>The service's id of the game the replay names ("" for none, for an older format, or when unreadable).</summary>
    public string GameId { get; init; } = "";
}

/// <summary>The replay format versions a verifier reports.</summary>
public static class ReplayFormatVersions
{
    /// <summary>The current format: whole steps of the play rules, and the game id of the service's ticket.</summary>
    public const int Stepped = 2;

    /// <summary>The older format of recorded frame times, without a game id: never ranked where tickets are required.</summary>
    public const int FrameTimes = 1;
}

/// <summary>
/// Re-plays a replay with the game's own rules. The core knows no game: the service and the
/// embedded backend plug in the game's verifier. Called on the verification workers, several at once.
/// </summary>
public interface IReplayVerifier
{
    /// <summary>Re-plays <paramref name="replay"/> within the limits.</summary>
    ReplayCheck Check(byte[] replay, int maxFrames, TimeSpan maxDuration, CancellationToken cancellationToken);
}
