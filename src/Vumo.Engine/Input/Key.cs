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
    P,
    M,
}

/// <summary>The gamepad buttons the game reads (the first pad only).</summary>
public enum GamepadButton
{
    /// <summary>The lower face button: presses.</summary>
    A,
    /// <summary>The right face button: goes back.</summary>
    B,
    /// <summary>The start button: pauses.</summary>
    Start,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

/// <summary>The movement axes.</summary>
public enum InputAxis
{
    /// <summary>Left (-1) to right (+1): arrows or A/D.</summary>
    Horizontal,
    /// <summary>Down (-1) to up (+1): arrows or S/W.</summary>
    Vertical,
}
