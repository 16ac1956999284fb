using System.Numerics;
using System.Text;

namespace Vumo.Engine.Input;

/// <summary>
/// The input events still to be shown, and the state they have brought so far, handed out frame
/// by frame so that each frame's picture keeps the order things happened in. A frame only shows
/// what is held and what changed, and the game reads a frame's keys and pointer before its typing;
/// so a frame takes at most one press and no change after it (Alt let go after Alt+Enter is still
/// down when Enter is seen), never two changes of the same key or button (a tap is down in one
/// frame and up in the next, so it counts once), no change after a character typed in it (the
/// text typed before Tab stays in the field Tab leaves), and no move after a button change (a
/// click ends where it began).
/// </summary>
internal sealed class InputFrames
{
    // Input faster than frames beyond this is cut short to where it ends up, not queued without end.
    private const int MostKept = 512;
    private const int PointerId = -1;

    private readonly Queue<InputEvent> _pending = new();
    private readonly HashSet<int> _changed = [];
    private readonly bool[] _keys;
    private readonly bool[] _pads;
    private readonly bool[] _latestKeys;
    private readonly bool[] _latestPads;

    public InputFrames(int keyCount, int padButtonCount)
    {
        _keys = new bool[keyCount];
        _latestKeys = new bool[keyCount];
        _pads = new bool[padButtonCount];
        _latestPads = new bool[padButtonCount];
    }

    /// <summary>Whether the pointer button is held in the frame last taken.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Where the pointer is in the frame last taken.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Where the pointer is once every event added so far is shown.</summary>
    public Vector2 LatestPosition { get; private set; }

    /// <summary>Whether the pointer button is held once every event added so far is shown.</summary>
    public bool LatestPointerHeld { get; private set; }

    public bool KeyDown(int key) => _keys[key];

    public bool PadDown(int button) => _pads[button];

    public bool LatestKeyDown(Key key) => _latestKeys[(int)key];

    public bool LatestPadDown(GamepadButton button) => _latestPads[(int)button];

    public void Add(in InputEvent e)
    {
        if (!Known(e))
        {
            return;
        }

        if (_pending.Count >= MostKept)
        {
            CutShort();
        }

        _pending.Enqueue(e);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown or InputEventKind.KeyUp:
                _latestKeys[e.Code] = e.Kind == InputEventKind.KeyDown;
                break;
            case InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp:
                _latestPads[e.Code] = e.Kind == InputEventKind.GamepadButtonDown;
                break;
            case InputEventKind.PointerDown or InputEventKind.PointerUp:
                LatestPointerHeld = e.Kind == InputEventKind.PointerDown;
                LatestPosition = e.Position;
                break;
            case InputEventKind.PointerMove:
                LatestPosition = e.Position;
                break;
        }
    }

    /// <summary>Moves on to the next frame: takes what it may show from the head of the queue and adds the characters it types to <paramref name="typed"/>.</summary>
    public void TakeFrame(Queue<Rune> typed)
    {
        _changed.Clear();
        var pressed = false;
        var typing = false;
        var buttonChanged = false;
        while (_pending.TryPeek(out var e))
        {
            if (e.Kind == InputEventKind.Character)
            {
                typed.Enqueue(new Rune(_pending.Dequeue().Code));
                typing = true;
                continue;
            }

            if (e.Kind == InputEventKind.PointerMove)
            {
                if (buttonChanged)
                {
                    break;
                }

                Position = _pending.Dequeue().Position;
                continue;
            }

            if (typing)
            {
                break;
            }

            var (id, down, state) = e.Kind switch
            {
                InputEventKind.KeyDown or InputEventKind.KeyUp => (e.Code, e.Kind == InputEventKind.KeyDown, _keys[e.Code]),
                InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp => (KeyCountOffset + e.Code, e.Kind == InputEventKind.GamepadButtonDown, _pads[e.Code]),
                _ => (PointerId, e.Kind == InputEventKind.PointerDown, PointerHeld),
            };

            if (down == state)
            {
                _pending.Dequeue(); // a second press without a release between: nothing to show
                continue;
            }

            if (pressed || _changed.Contains(id))
            {
                break;
            }

            _pending.Dequeue();
            _changed.Add(id);
            pressed = down;
            switch (e.Kind)
            {
                case InputEventKind.KeyDown or InputEventKind.KeyUp:
                    _keys[e.Code] = down;
                    break;
                case InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp:
                    _pads[e.Code] = down;
                    break;
                default:
                    PointerHeld = down;
                    Position = e.Position;
                    buttonChanged = true;
                    break;
            }
        }
    }

    private int KeyCountOffset => _keys.Length;

    private bool Known(in InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown or InputEventKind.KeyUp => e.Code > 0 && e.Code < _keys.Length,
        InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp => e.Code >= 0 && e.Code < _pads.Length,
        InputEventKind.Character => Rune.IsValid(e.Code),
        InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove => float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y),
        _ => false,
    };

    // Everything still waiting gives way to the changes that take the shown state to where the
    // events would have left it: the typing and the quick taps in between are lost, nothing stays held.
    private void CutShort()
    {
        _pending.Clear();
        for (var i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] != _latestKeys[i])
            {
                _pending.Enqueue(_latestKeys[i] ? InputEvent.KeyDown((Key)i) : InputEvent.KeyUp((Key)i));
            }
        }

        for (var i = 0; i < _pads.Length; i++)
        {
            if (_pads[i] != _latestPads[i])
            {
                _pending.Enqueue(_latestPads[i] ? InputEvent.GamepadButtonDown((GamepadButton)i) : InputEvent.GamepadButtonUp((GamepadButton)i));
            }
        }

        _pending.Enqueue(InputEvent.PointerMove(LatestPosition));
        if (PointerHeld != LatestPointerHeld)
        {
            _pending.Enqueue(LatestPointerHeld ? InputEvent.PointerDown(LatestPosition) : InputEvent.PointerUp(LatestPosition));
        }
    }
}
