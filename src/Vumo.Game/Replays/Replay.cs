namespace Vumo.Game.Replays;

/// <summary>The avatar's direction from a frame on, as the movement rule read it (0 standing, 1 right, 2 left).</summary>
/// <param name="Frame">The first frame (from 0) with this direction.</param>
/// <param name="Direction">0, 1 or 2.</param>
public readonly record struct DirectionChange(int Frame, byte Direction);

/// <summary>
/// One recorded game: everything the play scene's outcome depends on (the seed of its random
/// numbers, how many steps it ran, the avatar's direction in every step), the rules it was played
/// by, the game the service issued for it, and the score it claims. Stored and sent in the format
/// of <see cref="ReplayFormat"/>. A game recorded by an older build (format version 1) holds the
/// time of every frame instead, its frames not being whole steps.
/// </summary>
public sealed class Replay
{
    private readonly float[]? _frameSeconds;
    private readonly DirectionChange[] _changes;

    /// <summary>Creates a replay of whole steps (the current format); the array is taken as it is (not copied).</summary>
    public Replay(ulong rulesFingerprint, string titleId, ulong seed, string gameId, int score, int stepCount, DirectionChange[] directionChanges)
    {
        ArgumentNullException.ThrowIfNull(titleId);
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(directionChanges);
        ArgumentOutOfRangeException.ThrowIfNegative(stepCount);
        FormatVersion = ReplayFormat.Version;
        RulesFingerprint = rulesFingerprint;
        TitleId = titleId;
        Seed = seed;
        GameId = gameId;
        Score = score;
        FrameCount = stepCount;
        _changes = directionChanges;
    }

    /// <summary>Creates a replay of recorded frame times (format version 1, as older builds recorded); the arrays are taken as they are.</summary>
    public Replay(ulong rulesFingerprint, string titleId, ulong seed, int score, float[] frameSeconds, DirectionChange[] directionChanges)
    {
        ArgumentNullException.ThrowIfNull(titleId);
        ArgumentNullException.ThrowIfNull(frameSeconds);
        ArgumentNullException.ThrowIfNull(directionChanges);
        FormatVersion = ReplayFormat.FrameTimesVersion;
        RulesFingerprint = rulesFingerprint;
        TitleId = titleId;
        Seed = seed;
        GameId = "";
        Score = score;
        FrameCount = frameSeconds.Length;
        _frameSeconds = frameSeconds;
        _changes = directionChanges;
    }

    /// <summary>The format version the replay was recorded in: <see cref="ReplayFormat.Version"/>, or 1 for frame times.</summary>
    public int FormatVersion { get; }

    /// <summary>True for a replay of whole steps; false for one of recorded frame times (version 1).</summary>
    public bool IsStepped => _frameSeconds is null;

    /// <summary>The fingerprint of the play rules the game was played by (<see cref="PlayRules.Fingerprint"/>).</summary>
    public ulong RulesFingerprint { get; }

    /// <summary>The backend title the game belongs to.</summary>
    public string TitleId { get; }

    /// <summary>The seed of the play scene's random numbers.</summary>
    public ulong Seed { get; }

    /// <summary>The service's id of the game (its ticket), or "" for a game played without one.</summary>
    public string GameId { get; }

    /// <summary>The final score the recording claims, in thousandths of a second.</summary>
    public int Score { get; }

    /// <summary>
    /// The time of every frame, in seconds, from the play scene's first frame to the one that
    /// showed the game-over panel: every one <see cref="PlayRules.StepSeconds"/> for a replay of steps.
    /// </summary>
    public IReadOnlyList<float> FrameSeconds => _frameSeconds ?? (IReadOnlyList<float>)new Steps(FrameCount);

    /// <summary>Every change of the avatar's direction, in frame order (standing before the first).</summary>
    public IReadOnlyList<DirectionChange> DirectionChanges => _changes;

    /// <summary>How many frames (steps) the game ran.</summary>
    public int FrameCount { get; }

    /// <summary>Seconds of play: the frame times added up in order, as the game's clock adds them.</summary>
    public float PlayedSeconds
    {
        get
        {
            var total = 0f;
            foreach (var seconds in FrameSeconds)
            {
                total += seconds;
            }

            return total;
        }
    }

    /// <summary>A copy with another claimed score (what a tampered file would claim).</summary>
    public Replay WithScore(int score) => With(score: score);

    /// <summary>A copy with some parts changed (tests and tools); frame times are taken only by a version-1 replay.</summary>
    public Replay With(
        float[]? frameSeconds = null,
        DirectionChange[]? directionChanges = null,
        ulong? rulesFingerprint = null,
        int? stepCount = null,
        ulong? seed = null,
        string? gameId = null,
        int? score = null)
    {
        var changes = directionChanges ?? [.. _changes];
        if (_frameSeconds is null)
        {
            if (frameSeconds is not null)
            {
                throw new ArgumentException("A replay of steps holds no frame times.", nameof(frameSeconds));
            }

            return new(rulesFingerprint ?? RulesFingerprint, TitleId, seed ?? Seed, gameId ?? GameId, score ?? Score, stepCount ?? FrameCount, changes);
        }

        return new(rulesFingerprint ?? RulesFingerprint, TitleId, seed ?? Seed, score ?? Score, frameSeconds ?? [.. _frameSeconds], changes);
    }

    // Every frame of a replay of steps lasts one step: a list that says so without holding it.
    private sealed class Steps(int count) : IReadOnlyList<float>
    {
        public float this[int index] => (uint)index < (uint)count ? PlayRules.StepSeconds : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => count;

        public IEnumerator<float> GetEnumerator()
        {
            for (var i = 0; i < count; i++)
            {
                yield return PlayRules.StepSeconds;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
