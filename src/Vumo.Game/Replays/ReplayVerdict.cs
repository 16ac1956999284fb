namespace Vumo.Game.Replays;

/// <summary>How a re-played replay came out.</summary>
public enum ReplayOutcome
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
/// <param name="Reason">Why, in words (for logs and refusals).</param>
/// <param name="TitleId">The replay's title ("" when the file could not be read).</param>
/// <param name="Score">The score the re-played game ended with (the claimed one when it was not re-played).</param>
/// <param name="FinishedFrame">The frame in which the re-played game showed its game over (-1 when it did not).</param>
public sealed record ReplayVerdict(ReplayOutcome Outcome, string Reason, string TitleId, int Score, int FinishedFrame)
{
    /// <summary>The replay's format version (0 when the file could not be read).</summary>
    public int FormatVersion { get; init; }

    /// <summary>The seed the replay was played with (0 when the file could not be read).</summary>
    public ulong Seed { get; init; }

    /// <summary>The service's id of the game the replay names ("" for none, for version 1, or when unreadable).</summary>
    public string GameId { get; init; } = "";

    /// <summary>True for <see cref="ReplayOutcome.Verified"/>.</summary>
    public bool IsVerified => Outcome == ReplayOutcome.Verified;
}

/// <summary>What a re-play may cost.</summary>
/// <param name="MaxFrames">The most frames a replay may hold.</param>
/// <param name="MaxDuration">The most time re-playing one replay may take on its thread.</param>
public sealed record ReplayLimits(int MaxFrames, TimeSpan MaxDuration)
{
    /// <summary>No limit beyond the format's own.</summary>
    public static ReplayLimits None { get; } = new(ReplayFormat.MaxFrames, TimeSpan.MaxValue);
}
