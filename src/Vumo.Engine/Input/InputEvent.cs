using System.Numerics;

namespace Vumo.Engine.Input;

/// <summary>What happened in one <see cref="InputEvent"/>.</summary>
public enum InputEventKind
{
    /// <summary>A key went down (<see cref="InputEvent.Key"/>).</summary>
    KeyDown,
    /// <summary>A key went up (<see cref="InputEvent.Key"/>).</summary>
    KeyUp,
    /// <summary>A character was typed (<see cref="InputEvent.CodePoint"/>).</summary>
    Character,
    /// <summary>The primary pointer button went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,
    /// <summary>The primary pointer button went up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,
    /// <summary>A gamepad button went down (<see cref="InputEvent.Button"/>).</summary>
    GamepadButtonDown,
    /// <summary>A gamepad button went up (<see cref="InputEvent.Button"/>).</summary>
    GamepadButtonUp,
}

/// <summary>
/// One thing the player did, as the window reported it. The program hands the game its input as
/// these, in the order they happened (<see cref="InputState.Add"/>); positions are in
/// reference-canvas units.
/// </summary>
public readonly record struct InputEvent
{
    private InputEvent(InputEventKind kind, int code, Vector2 position)
    {
        Kind = kind;
        Code = code;
        Position = position;
    }

    /// <summary>What happened.</summary>
    public InputEventKind Kind { get; }

    /// <summary>The key of a key event.</summary>
    public Key Key => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp ? (Key)Code : Key.None;

    /// <summary>The code point of a typed character.</summary>
    public int CodePoint => Kind == InputEventKind.Character ? Code : 0;

    /// <summary>The button of a gamepad event.</summary>
    public GamepadButton Button => (GamepadButton)Code;

    /// <summary>Where the pointer was (pointer events).</summary>
    public Vector2 Position { get; }

    internal int Code { get; }

    /// <summary>A key went down.</summary>
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, (int)key, default);

    /// <summary>A key went up.</summary>
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, (int)key, default);

    /// <summary>A character (a Unicode code point) was typed.</summary>
    public static InputEvent Typed(int codePoint) => new(InputEventKind.Character, codePoint, default);

    /// <summary>The pointer button went down at <paramref name="at"/>.</summary>
    public static InputEvent PointerDown(Vector2 at) => new(InputEventKind.PointerDown, 0, at);

    /// <summary>The pointer button went up at <paramref name="at"/>.</summary>
    public static InputEvent PointerUp(Vector2 at) => new(InputEventKind.PointerUp, 0, at);

    /// <summary>The pointer moved to <paramref name="to"/>.</summary>
    public static InputEvent PointerMove(Vector2 to) => new(InputEventKind.PointerMove, 0, to);

    /// <summary>A gamepad button went down.</summary>
    public static InputEvent GamepadButtonDown(GamepadButton button) => new(InputEventKind.GamepadButtonDown, (int)button, default);

    /// <summary>A gamepad button went up.</summary>
    public static InputEvent GamepadButtonUp(GamepadButton button) => new(InputEventKind.GamepadButtonUp, (int)button, default);

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{Kind} {Key}",
        InputEventKind.Character => $"{Kind} U+{CodePoint:X4}",
        InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp => $"{Kind} {Button}",
        _ => $"{Kind} {Position}",
    };
}
