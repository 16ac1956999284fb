namespace Vumo.Engine.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Space,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Home,
    End,
    LeftShift,
    RightShift,
}

/// <summary>The movement axes.</summary>
public enum InputAxis
{
    /// <summary>Left (-1) to right (+1): arrows or A/D.</summary>
    Horizontal,
    /// <summary>Down (-1) to up (+1): arrows or S/W.</summary>
    Vertical,
}
