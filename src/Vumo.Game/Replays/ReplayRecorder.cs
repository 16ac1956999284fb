namespace Vumo.Game.Replays;

/// <summary>
/// Collects one game as it is played: the time of every frame and the avatar's direction in
/// every frame. Its buffers are made once and reused (doubling only past about eight minutes at
/// 144 frames per second), so recording a frame allocates nothing.
/// </summary>
public sealed class ReplayRecorder
{
    private const int InitialFrames = 1 << 16;
    private const int InitialChanges = 1 << 10;

    private float[] _frames = new float[InitialFrames];
    private DirectionChange[] _changes = new DirectionChange[InitialChanges];
    private int _frameCount;
    private int _changeCount;
    private byte _direction;

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frameCount;

    /// <summary>Forgets the game recorded so far and keeps the buffers.</summary>
    public void Reset()
    {
        _frameCount = 0;
        _changeCount = 0;
        _direction = 0;
    }

    /// <summary>Starts the next frame, of <paramref name="seconds"/>.</summary>
    public void AddFrame(float seconds)
    {
        if (_frameCount == _frames.Length)
        {
            Array.Resize(ref _frames, _frames.Length * 2);
        }

        _frames[_frameCount++] = seconds;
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

    /// <summary>The game recorded so far, as a replay claiming <paramref name="score"/>.</summary>
    public Replay ToReplay(ulong rulesFingerprint, string titleId, ulong seed, int score)
        => new(rulesFingerprint, titleId, seed, score, _frames[.._frameCount], _changes[.._changeCount]);
}
