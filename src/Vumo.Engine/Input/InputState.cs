using System.Numerics;
using System.Text;

namespace Vumo.Engine.Input;

/// <summary>
/// Keyboard, pointer and typed text. The desktop program (or a test) sets the current state;
/// the host turns it into per-frame edges at the start of every frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _wasDown = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly Queue<Rune> _typed = new();
    private readonly Queue<Rune> _typedThisFrame = new();
    private readonly float[] _stick = new float[2];
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly bool[] _padWasDown = new bool[PadButtonCount];
    private readonly bool[] _padPressed = new bool[PadButtonCount];
    private readonly bool[] _padReleased = new bool[PadButtonCount];
    private bool _pointerHeld;
    private bool _pointerWasHeld;

    /// <summary>The pointer in reference-canvas units (1080 x 1920, origin top left).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Sets whether the primary pointer button is held.</summary>
    public void SetPointerHeld(bool held) => _pointerHeld = held;

    /// <summary>Sets whether a key is held.</summary>
    public void SetKey(Key key, bool down) => _down[(int)key] = down;

    /// <summary>Adds typed text (any Unicode).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            _typed.Enqueue(rune);
        }
    }

    /// <summary>Adds one typed character by its code point.</summary>
    public void Type(int codePoint)
    {
        if (Rune.IsValid(codePoint))
        {
            _typed.Enqueue(new Rune(codePoint));
        }
    }

    /// <summary>True while the key is held.</summary>
    public bool IsKeyDown(Key key) => _down[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool WasKeyReleased(Key key) => _released[(int)key];

    /// <summary>True while the pointer button is held.</summary>
    public bool PointerHeld => _pointerHeld;

    /// <summary>True in the frame the pointer button went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True in the frame the pointer button went up.</summary>
    public bool PointerReleased { get; private set; }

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

    /// <summary>Sets whether a gamepad button is held (a pushed stick counts as its direction's button from halfway).</summary>
    public void SetGamepadButton(GamepadButton button, bool down) => _padDown[(int)button] = down;

    /// <summary>True while the gamepad button is held.</summary>
    public bool IsGamepadButtonDown(GamepadButton button) => _padDown[(int)button];

    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool WasGamepadButtonPressed(GamepadButton button) => _padPressed[(int)button];

    /// <summary>True in the frame the gamepad button went up.</summary>
    public bool WasGamepadButtonReleased(GamepadButton button) => _padReleased[(int)button];

    /// <summary>
    /// Whether the game's window has the keyboard focus; the desktop program keeps it current,
    /// and a game without a window (a test) leaves it true.
    /// </summary>
    public bool HasWindowFocus { get; set; } = true;

    /// <summary>True while either Shift key is held.</summary>
    public bool IsShiftDown => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);

    /// <summary>The characters typed since the last frame.</summary>
    internal Queue<Rune> TypedThisFrame => _typedThisFrame;

    internal void BeginFrame()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            _pressed[i] = _down[i] && !_wasDown[i];
            _released[i] = !_down[i] && _wasDown[i];
            _wasDown[i] = _down[i];
        }

        for (var i = 0; i < PadButtonCount; i++)
        {
            _padPressed[i] = _padDown[i] && !_padWasDown[i];
            _padReleased[i] = !_padDown[i] && _padWasDown[i];
            _padWasDown[i] = _padDown[i];
        }

        PointerPressed = _pointerHeld && !_pointerWasHeld;
        PointerReleased = !_pointerHeld && _pointerWasHeld;
        _pointerWasHeld = _pointerHeld;

        _typedThisFrame.Clear();
        while (_typed.TryDequeue(out var rune))
        {
            _typedThisFrame.Enqueue(rune);
        }
    }
}
