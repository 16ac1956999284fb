using Raylib_cs;

namespace Vumo.Desktop.Input;

/// <summary>
/// The game's keys from raylib's key states and its queue of presses, where the window's events
/// cannot be caught one by one. A key pressed and let go between two frames reads as up; the
/// queue still has it, so the key is shown held for one frame and the game sees the tap. Quick
/// taps come one per frame in the order they were typed (Down, Down, Enter stays that). A key
/// pressed again while the last frame showed it down was let go in between, though its state
/// never read up: it is shown up for a frame first, so two presses stay two. A press the key's
/// state has shown already (it went down while other taps were waiting their turn) is not shown again.
/// </summary>
internal sealed class KeyTaps
{
    private const int MostKept = 32;
    private readonly List<KeyboardKey> _pending = [];
    private readonly HashSet<KeyboardKey> _taken = [];
    private readonly HashSet<KeyboardKey> _tapped = [];

    /// <summary>Adds a press from raylib's queue.</summary>
    public void Add(KeyboardKey key)
    {
        if (_pending.Count < MostKept)
        {
            _pending.Add(key);
        }
    }

    /// <summary>Fills <paramref name="shown"/> with the game's keys down in this frame; <paramref name="shownBefore"/> holds the last frame's.</summary>
    public void Show(HashSet<KeyboardKey> shownBefore, HashSet<KeyboardKey> shown)
    {
        _tapped.Clear();
        _taken.Clear();
        var letGo = KeyboardKey.Null;
        while (_pending.Count > 0)
        {
            var key = _pending[0];
            if (shownBefore.Contains(key))
            {
                letGo = key;
                break;
            }

            _pending.RemoveAt(0);
            _taken.Add(key);
            if (!Raylib.IsKeyDown(key))
            {
                _tapped.Add(key);
                break;
            }

            // Held: the game sees it through the key's state.
        }

        shown.Clear();
        foreach (var (_, keyboard) in KeyMap.Pairs)
        {
            if ((Raylib.IsKeyDown(keyboard) || _tapped.Contains(keyboard)) && keyboard != letGo)
            {
                shown.Add(keyboard);
                if (!shownBefore.Contains(keyboard) && !_taken.Contains(keyboard))
                {
                    _pending.Remove(keyboard); // its press, shown now by the key's state
                }
            }
        }
    }
}
