using Raylib_cs;
using Vumo.Engine.Input;
using PadButton = Vumo.Engine.Input.GamepadButton;
using RaylibPadButton = Raylib_cs.GamepadButton;

namespace Vumo.Desktop.Input;

/// <summary>
/// Copies the first gamepad into the game's input: A, B, Start and the d-pad as buttons, the
/// left stick as the analog axes. Without a pad every button reads up and the stick centred.
/// </summary>
internal static class GamepadInput
{
    private const int Pad = 0;

    /// <summary>Below this lean the stick reads centred, so a worn stick does not drift.</summary>
    private const float DeadZone = 0.2f;

    private static readonly (PadButton Game, RaylibPadButton Pad)[] Buttons =
    [
        (PadButton.A, RaylibPadButton.RightFaceDown),
        (PadButton.B, RaylibPadButton.RightFaceRight),
        (PadButton.Start, RaylibPadButton.MiddleRight),
        (PadButton.DPadUp, RaylibPadButton.LeftFaceUp),
        (PadButton.DPadDown, RaylibPadButton.LeftFaceDown),
        (PadButton.DPadLeft, RaylibPadButton.LeftFaceLeft),
        (PadButton.DPadRight, RaylibPadButton.LeftFaceRight),
    ];

    /// <summary>Copies the pad into <paramref name="input"/>: a button that went down or up since the last frame as that event.</summary>
    public static void Feed(InputState input)
    {
        var present = Raylib.IsGamepadAvailable(Pad);
        foreach (var (game, pad) in Buttons)
        {
            input.SetGamepadButton(game, present && Raylib.IsGamepadButtonDown(Pad, pad));
        }

        input.SetAxis(InputAxis.Horizontal, present ? Lean(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX)) : 0f);
        // The pad's y grows downwards; the game's vertical axis grows upwards.
        input.SetAxis(InputAxis.Vertical, present ? -Lean(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)) : 0f);
    }

    private static float Lean(float value) => MathF.Abs(value) < DeadZone ? 0f : value;
}
