namespace Vumo.Game.Replays;

/// <summary>
/// Collects one game as it is played: how many steps it ran and the avatar's direction in every
/// step. Its buffer of changes is made once and reused, so recording a step allocates nothing.
/// </summary>
public sealed class ReplayRecorder
{
    private const int InitialChanges = 1 << 10;

    private DirectionChange[] _changes = new DirectionChange[InitialChanges];
    private int _frameCount;
    private int _changeCount;
    private byte _direction;

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frameCount;

    /// <summary>
    /// False once a frame of another length than <see cref="PlayRules.StepSeconds"/> was recorded:
    /// such a game cannot be re-played from its steps, so it makes no replay.
    /// </summary>
    public bool IsSteady { get; private set; } = true;

    /// <summary>Forgets the game recorded so far and keeps the buffers.</summary>
    public void Reset()
    {
        _frameCount = 0;
        _changeCount = 0;
        _direction = 0;
        IsSteady = true;
    }

    /// <summary>Starts the next frame, of <paramref name="seconds"/> (the rules' step, in a game played as it should be).</summary>
    public void AddFrame(float seconds)
    {
        if (BitConverter.SingleToInt32Bits(seconds) != BitConverter.SingleToInt32Bits(PlayRules.StepSeconds))
        {
            IsSteady = false;
        }

        _frameCount++;
    }

    /// <summary>The avatar's direction as the movement rule read it in the current frame (0, 1 or 2).</summary>
    public void SetDirection(int direction)
    {
        var value = (byte)Math.Clamp(direction, 0, 2);
        if (value == _direction || _frameCount == 0)
        {
            return;
        }

        var frame = _frameCount - 1;
        if (_changeCount > 0 && _changes[_changeCount - 1].Frame == frame)
        {
            // A second reading in one frame replaces the first.
            _changeCount--;
            var before = _changeCount > 0 ? _changes[_changeCount - 1].Direction : (byte)0;
            if (before == value)
            {
                _direction = value;
                return;
            }
        }

        if (_changeCount == _changes.Length)
        {
            Array.Resize(ref _changes, _changes.Length * 2);
        }

        _changes[_changeCount++] = new DirectionChange(frame, value);
        _direction = value;
    }

    /// <summary>The game recorded so far, as a replay of the game <paramref name="gameId"/> claiming <paramref name="score"/>.</summary>
    public Replay ToReplay(ulong rulesFingerprint, string titleId, ulong seed, string gameId, int score)
        => new(rulesFingerprint, titleId, seed, gameId, score, _frameCount, _changes[.._changeCount]);
}
