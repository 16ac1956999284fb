using Raylib_cs;
using Vumo.Desktop.Window;
using Vumo.Engine.Input;

namespace Vumo.Desktop.Input;

/// <summary>
/// The keys and typed characters of a frame as events in the order they happened, from raylib's
/// queue of key presses and its queue of typed characters. The presses keep their order, a key
/// pressed and let go within the frame is in the queue all the same, and each character was made
/// by a press of a key that types: so each character goes right after the next such press (text
/// typed before Tab stays before it). A key let go is seen from raylib's state: after its press
/// when it was tapped within the frame (so Shift tapped with Tab is still down when Tab is seen),
/// before a second press of it. F11 and Alt+Enter ask for full screen and go no further.
/// </summary>
internal sealed class KeyboardEvents
{
    private static readonly Dictionary<KeyboardKey, Key> GameKeys = KeyMap.Pairs.ToDictionary(p => p.Keyboard, p => p.Key);
    private readonly HashSet<KeyboardKey> _down = [];
    private readonly List<int> _characters = [];
    private readonly List<KeyboardKey> _tapped = [];
    private readonly List<KeyboardKey> _letGo = [];
    private bool _altDownLastFrame;

    /// <summary>True when F11, or Enter with an Alt key held or pressed just before it, was pressed in the frame last read.</summary>
    public bool FullscreenAsked { get; private set; }

    /// <summary>Reads the frame's keys and characters from raylib into <paramref name="into"/> (emptied first).</summary>
    public void Read(KeyboardFrame into)
    {
        into.Clear();
        _characters.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _characters.Add(c);
        }

        _letGo.Clear();
        foreach (var key in _down)
        {
            if (!Raylib.IsKeyDown(key))
            {
                _letGo.Add(key);
            }
        }

        foreach (var key in _letGo)
        {
            into.Add(InputEvent.KeyUp(GameKeys[key]));
            _down.Remove(key);
        }

        into.EndLeading();

        // A quick Alt+Enter may fall either side of a frame's end: Alt down in one frame, Enter
        // pressed and both let go by the next.
        var alt = _altDownLastFrame || FullscreenToggle.AltHeld();
        var character = 0;
        FullscreenAsked = false;
        _tapped.Clear();
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            into.BeginPress();
            var key = (KeyboardKey)pressed;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
            {
                alt = true;
            }
            else if (key == KeyboardKey.F11 || (key == KeyboardKey.Enter && alt))
            {
                FullscreenAsked = true;
                if (_down.Remove(key)) // Alt+Enter belongs to the window: its Enter presses nothing
                {
                    into.Add(InputEvent.KeyUp(GameKeys[key]));
                }

                continue;
            }

            if (GameKeys.TryGetValue(key, out var game))
            {
                if (!_down.Add(key))
                {
                    into.Add(InputEvent.KeyUp(game)); // let go and pressed again within the frame
                }

                into.Add(InputEvent.KeyDown(game));
                if (!Raylib.IsKeyDown(key))
                {
                    _tapped.Add(key);
                }
            }

            if (Types(key) && character < _characters.Count)
            {
                into.Add(InputEvent.Typed(_characters[character++]));
            }
        }

        into.EndPresses();
        for (; character < _characters.Count; character++)
        {
            into.Add(InputEvent.Typed(_characters[character])); // typed without a key of its own (an input method)
        }

        foreach (var key in _tapped)
        {
            if (_down.Remove(key))
            {
                into.Add(InputEvent.KeyUp(GameKeys[key]));
            }
        }

        _altDownLastFrame = FullscreenToggle.AltHeld();
    }

    // The keys that type a character (the window library's printable keys and the keypad's).
    private static bool Types(KeyboardKey key) => (int)key is (>= 32 and <= 96) or 161 or 162 or (>= 320 and <= 334) or 336;
}
