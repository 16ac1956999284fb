namespace Vumo.Game.Replays;

/// <summary>The avatar's direction from a frame on, as the movement rule read it (0 standing, 1 right, 2 left).</summary>
/// <param name="Frame">The first frame (from 0) with this direction.</param>
/// <param name="Direction">0, 1 or 2.</param>
public readonly record struct DirectionChange(int Frame, byte Direction);

/// <summary>
/// One recorded game: everything the play scene's outcome depends on (the seed of its random
/// numbers, the time of every frame, the avatar's direction in every frame), the rules it was
/// played by, and the score it claims. Stored and sent in the format of <see cref="ReplayFormat"/>.
/// </summary>
public sealed class Replay
{
    private readonly float[] _frameSeconds;
    private readonly DirectionChange[] _changes;

    /// <summary>Creates a replay; the arrays are taken as they are (not copied).</summary>
    public Replay(ulong rulesFingerprint, string titleId, ulong seed, int score, float[] frameSeconds, DirectionChange[] directionChanges)
    {
        ArgumentNullException.ThrowIfNull(titleId);
        ArgumentNullException.ThrowIfNull(frameSeconds);
        ArgumentNullException.ThrowIfNull(directionChanges);
        RulesFingerprint = rulesFingerprint;
        TitleId = titleId;
        Seed = seed;
        Score = score;
        _frameSeconds = frameSeconds;
        _changes = directionChanges;
    }

    /// <summary>The fingerprint of the play rules the game was played by (<see cref="PlayRules.Fingerprint"/>).</summary>
    public ulong RulesFingerprint { get; }

    /// <summary>The backend title the game belongs to.</summary>
    public string TitleId { get; }

    /// <summary>The seed of the play scene's random numbers.</summary>
    public ulong Seed { get; }

    /// <summary>The final score the recording claims, in thousandths of a second.</summary>
    public int Score { get; }

    /// <summary>The time of every frame, in seconds, from the play scene's first frame to the one that showed the game-over panel.</summary>
    public IReadOnlyList<float> FrameSeconds => _frameSeconds;

    /// <summary>Every change of the avatar's direction, in frame order (standing before the first).</summary>
    public IReadOnlyList<DirectionChange> DirectionChanges => _changes;

    /// <summary>How many frames the game ran.</summary>
    public int FrameCount => _frameSeconds.Length;

    /// <summary>Seconds of play: the frame times added up in order, as the game's clock adds them.</summary>
    public float PlayedSeconds
    {
        get
        {
            var total = 0f;
            foreach (var seconds in _frameSeconds)
            {
                total += seconds;
            }

            return total;
        }
    }

    /// <summary>A copy with another claimed score (what a tampered file would claim).</summary>
    public Replay WithScore(int score) => new(RulesFingerprint, TitleId, Seed, score, _frameSeconds, _changes);

    /// <summary>A copy with other frame times or direction changes (tests and tools).</summary>
    public Replay With(float[]? frameSeconds = null, DirectionChange[]? directionChanges = null, ulong? rulesFingerprint = null)
        => new(rulesFingerprint ?? RulesFingerprint, TitleId, Seed, Score, frameSeconds ?? [.. _frameSeconds], directionChanges ?? [.. _changes]);
}
