using System.Numerics;

namespace Vumo.Desktop.Input;

/// <summary>
/// Key presses and releases, pointer button changes and typed characters in the order they
/// arrived, handed to the game frame by frame so that each frame's picture of the input keeps
/// that order. A frame only sees which keys and buttons are down, and the game reads a frame's
/// keys and pointer before its typing; so a frame takes at most one press and nothing after it
/// but typing (Alt let go after Alt+Enter is still down when Enter is seen), never two changes of
/// the same key or button, and no change that came after a character typed in it (that waits for
/// the next frame). A click pressed and let go between two frames reads as held for one frame
/// where it was pressed, then up; two quick clicks stay two; Down, Down, Enter stays that; and
/// the characters typed before Tab stay in the field Tab leaves.
/// </summary>
public sealed class InputOrder
{
    // Input faster than frames beyond this is cut short, not queued without end.
    private const int MostKept = 256;
    private const int ButtonId = -1;
    private readonly Queue<(Kind Kind, int Code, Vector2 At)> _pending = new();
    private readonly HashSet<int> _keysDown = [];
    private readonly HashSet<int> _changed = [];
    private int _buttonChanges;
    private bool _held;
    private Vector2? _shownAt;
    private bool _cutShort;

    private enum Kind { Character, KeyDown, KeyUp, ButtonDown, ButtonUp }

    /// <summary>Adds a key press (<paramref name="down"/>) or release; <paramref name="key"/> is the window's key code.</summary>
    public void Key(int key, bool down) => Add(down ? Kind.KeyDown : Kind.KeyUp, key, default);

    /// <summary>Adds a pointer button press (<paramref name="down"/>) or release, with where the pointer was at that moment.</summary>
    public void Button(bool down, Vector2 at)
    {
        if (Add(down ? Kind.ButtonDown : Kind.ButtonUp, ButtonId, at))
        {
            _buttonChanges++;
        }
    }

    /// <summary>Adds a typed character (a Unicode code point).</summary>
    public void Type(int codePoint) => Add(Kind.Character, codePoint, default);

    /// <summary>Whether the key is down in the frame <see cref="Next"/> last made.</summary>
    public bool IsKeyDown(int key) => _keysDown.Contains(key);

    /// <summary>
    /// Moves on to the next frame: takes what it may show from the head of the queue, adds the
    /// characters it types to <paramref name="typed"/>, and returns the pointer button and place
    /// for it (the place a button change happened, in its frame). Once no button change is
    /// waiting, the button and pointer are as <paramref name="heldNow"/> and
    /// <paramref name="positionNow"/> say, so one never reported here still counts. After input
    /// was cut short, keys shown down that <paramref name="keyDownNow"/> says are up are let go
    /// once the queue is empty.
    /// </summary>
    public (bool Held, Vector2 Position) Next(bool heldNow, Vector2 positionNow, List<int> typed, Func<int, bool>? keyDownNow = null)
    {
        ArgumentNullException.ThrowIfNull(typed);
        _changed.Clear();
        var pressed = false;
        var typing = false;
        Vector2? buttonAt = null;
        while (_pending.TryPeek(out var item))
        {
            if (item.Kind == Kind.Character)
            {
                typed.Add(_pending.Dequeue().Code);
                typing = true;
                continue;
            }

            if (typing)
            {
                break;
            }

            var isButton = item.Kind is Kind.ButtonDown or Kind.ButtonUp;
            var down = item.Kind is Kind.KeyDown or Kind.ButtonDown;
            var id = isButton ? ButtonId : item.Code;
            var change = down != (isButton ? _held : _keysDown.Contains(id));
            if (change && (pressed || _changed.Contains(id)))
            {
                break;
            }

            _pending.Dequeue();
            _buttonChanges -= isButton ? 1 : 0;
            if (!change)
            {
                continue; // a second press without a release between: nothing to show
            }

            _changed.Add(id);
            pressed |= down;
            if (isButton)
            {
                _held = down;
                buttonAt = item.At;
            }
            else if (down)
            {
                _keysDown.Add(id);
            }
            else
            {
                _keysDown.Remove(id);
            }
        }

        if (_cutShort && _pending.Count == 0 && keyDownNow is not null)
        {
            _cutShort = false;
            _keysDown.RemoveWhere(key => !keyDownNow(key));
        }

        if (buttonAt is { } at)
        {
            _shownAt = at;
            return (_held, at);
        }

        if (_buttonChanges > 0)
        {
            return (_held, _shownAt ?? positionNow); // a change still to come: the pointer waits where it was
        }

        _held = heldNow;
        _shownAt = positionNow;
        return (_held, positionNow);
    }

    private bool Add(Kind kind, int code, Vector2 at)
    {
        if (_pending.Count >= MostKept)
        {
            _cutShort = true;
            return false;
        }

        _pending.Enqueue((kind, code, at));
        return true;
    }
}
