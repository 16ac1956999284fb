using System.Numerics;
using System.Text;

namespace Vumo.Engine.Input;

/// <summary>
/// Keyboard, pointer, gamepad and typed text. The program (or a test) hands in what the player did
/// as <see cref="InputEvent"/>s in the order it happened; at the start of every frame the host
/// takes the next of them into the frame's picture (<see cref="InputFrames"/>: a press and its
/// release never fall in one frame, so a tap counts once however short it was), and the game reads
/// that picture: what is held, what went down or up in this frame, what was typed. A layer over the
/// game (<see cref="IInputLayer"/>) may take keys or the pointer first; what it took stays away
/// from the game until it is let go.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private readonly InputFrames _frames;
    private readonly Controls _keys = new(KeyCount);
    private readonly Controls _pad = new(PadButtonCount);
    private readonly Controls _pointer = new(1);
    private readonly Queue<Rune> _typedThisFrame = new();
    private readonly float[] _stick = new float[2];
    private Vector2 _position;
    private bool _typingTaken;

    /// <summary>Creates an empty input: nothing held, the pointer at the canvas origin.</summary>
    public InputState() => _frames = new InputFrames(KeyCount, PadButtonCount);

    /// <summary>
    /// Hands in one thing the player did; the frames that follow show it in turn, after everything
    /// added before it. Input far faster than frames is cut short to where it ends up.
    /// </summary>
    public void Add(in InputEvent inputEvent) => _frames.Add(inputEvent);

    /// <summary>The pointer in reference-canvas units (1080 x 1920, origin top left) in this frame; setting it moves the pointer there.</summary>
    public Vector2 PointerPosition
    {
        get => _position;
        set
        {
            if (_frames.LatestPosition != value)
            {
                Add(InputEvent.PointerMove(value));
            }
        }
    }

    /// <summary>Presses or lets go of the primary pointer button where the pointer is, unless it already is so.</summary>
    public void SetPointerHeld(bool held)
    {
        if (_frames.LatestPointerHeld != held)
        {
            var at = _frames.LatestPosition;
            Add(held ? InputEvent.PointerDown(at) : InputEvent.PointerUp(at));
        }
    }

    /// <summary>Presses or lets go of a key, unless it already is so.</summary>
    public void SetKey(Key key, bool down)
    {
        if (key != Key.None && _frames.LatestKeyDown(key) != down)
        {
            Add(down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
        }
    }

    /// <summary>Presses or lets go of a gamepad button, unless it already is so.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (_frames.LatestPadDown(button) != down)
        {
            Add(down ? InputEvent.GamepadButtonDown(button) : InputEvent.GamepadButtonUp(button));
        }
    }

    /// <summary>Adds typed text (any Unicode).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            Add(InputEvent.Typed(rune.Value));
        }
    }

    /// <summary>Adds one typed character by its code point.</summary>
    public void Type(int codePoint)
    {
        if (Rune.IsValid(codePoint))
        {
            Add(InputEvent.Typed(codePoint));
        }
    }

    /// <summary>True while the key is held.</summary>
    public bool IsKeyDown(Key key) => _keys.Down[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool WasKeyPressed(Key key) => _keys.Pressed[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool WasKeyReleased(Key key) => _keys.Released[(int)key];

    /// <summary>True while the pointer button is held.</summary>
    public bool PointerHeld => _pointer.Down[0];

    /// <summary>True in the frame the pointer button went down.</summary>
    public bool PointerPressed => _pointer.Pressed[0];

    /// <summary>True in the frame the pointer button went up.</summary>
    public bool PointerReleased => _pointer.Released[0];

    /// <summary>
    /// Sets an analog position along an axis (a gamepad stick), clamped to -1 to 1. Keys held on
    /// the axis win over it; it holds until set again.
    /// </summary>
    public void SetAxis(InputAxis axis, float value)
        => _stick[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>-1, 0 or 1 along an axis from the keys held; without a key held on it, the analog position.</summary>
    public float GetAxis(InputAxis axis)
    {
        var (negative, positive) = axis == InputAxis.Horizontal
            ? (IsKeyDown(Key.Left) || IsKeyDown(Key.A), IsKeyDown(Key.Right) || IsKeyDown(Key.D))
            : (IsKeyDown(Key.Down) || IsKeyDown(Key.S), IsKeyDown(Key.Up) || IsKeyDown(Key.W));
        return positive || negative ? (positive ? 1f : 0f) - (negative ? 1f : 0f) : _stick[(int)axis];
    }

    /// <summary>The analog position along an axis (the gamepad's left stick), whatever the keys say.</summary>
    public float GetStick(InputAxis axis) => _stick[(int)axis];

    /// <summary>True while the gamepad button is held.</summary>
    public bool IsGamepadButtonDown(GamepadButton button) => _pad.Down[(int)button];

    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool WasGamepadButtonPressed(GamepadButton button) => _pad.Pressed[(int)button];

    /// <summary>True in the frame the gamepad button went up.</summary>
    public bool WasGamepadButtonReleased(GamepadButton button) => _pad.Released[(int)button];

    /// <summary>
    /// Whether the game's window has the keyboard focus; the desktop program keeps it current,
    /// and a game without a window (a test) leaves it true.
    /// </summary>
    public bool HasWindowFocus { get; set; } = true;

    /// <summary>True while either Shift key is held.</summary>
    public bool IsShiftDown => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);

    /// <summary>
    /// For a layer over the game, while it looks at the frame: takes the pointer from the game for
    /// this frame and, while its button is held, until it is let go. The game then sees it up (let
    /// go now, if it saw it held), and never half a click.
    /// </summary>
    public void TakePointer() => _pointer.Take(0);

    /// <summary>
    /// For a layer over the game, while it looks at the frame: takes every key and gamepad button
    /// held and this frame's typing from the game. It sees them up (let go now, if it saw them
    /// held) until each is let go, so a key that closed something shown over the game never
    /// reaches the screen behind it as a fresh press.
    /// </summary>
    public void TakeKeys()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            _keys.Take(i);
        }

        for (var i = 0; i < PadButtonCount; i++)
        {
            _pad.Take(i);
        }

        _typingTaken = true;
    }

    /// <summary>The characters typed in this frame, in order, until the focused field takes them (a layer over the game sees them all).</summary>
    public IReadOnlyCollection<Rune> Typed => _typedThisFrame;

    /// <summary>The characters typed in this frame, for the widgets to take.</summary>
    internal Queue<Rune> TypedThisFrame => _typedThisFrame;

    // The frame's input as it came: what a layer over the game sees.
    internal void BeginFrame()
    {
        _typedThisFrame.Clear();
        _frames.TakeFrame(_typedThisFrame);
        _position = _frames.Position;
        for (var i = 0; i < KeyCount; i++)
        {
            _keys.Begin(i, _frames.KeyDown(i));
        }

        for (var i = 0; i < PadButtonCount; i++)
        {
            _pad.Begin(i, _frames.PadDown(i));
        }

        _pointer.Begin(0, _frames.PointerHeld);
    }

    // The frame's input as the game sees it, less what a layer took.
    internal void ShowToGame()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            _keys.Show(i);
        }

        for (var i = 0; i < PadButtonCount; i++)
        {
            _pad.Show(i);
        }

        _pointer.Show(0);
        if (_typingTaken)
        {
            _typedThisFrame.Clear();
            _typingTaken = false;
        }
    }

    // A set of keys or buttons: first as the frame brought them, for a layer over the game to look
    // at and take from, then as the game sees them. One a layer took reads up to the game until
    // the player lets it go.
    private sealed class Controls(int count)
    {
        public readonly bool[] Down = new bool[count];
        public readonly bool[] Pressed = new bool[count];
        public readonly bool[] Released = new bool[count];
        private readonly bool[] _held = new bool[count];
        private readonly bool[] _heldBefore = new bool[count];
        private readonly bool[] _shownBefore = new bool[count];
        private readonly bool[] _taken = new bool[count];

        public void Begin(int i, bool held)
        {
            _heldBefore[i] = _held[i];
            _held[i] = held;
            _taken[i] &= held;
            Down[i] = held;
            Pressed[i] = held && !_heldBefore[i];
            Released[i] = !held && _heldBefore[i];
        }

        public void Take(int i) => _taken[i] |= _held[i];

        public void Show(int i)
        {
            var down = _held[i] && !_taken[i];
            Down[i] = down;
            Pressed[i] = down && !_shownBefore[i];
            Released[i] = !down && _shownBefore[i];
            _shownBefore[i] = down;
        }
    }
}
