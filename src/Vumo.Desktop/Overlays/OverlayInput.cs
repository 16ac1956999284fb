using Vumo.Engine.Input;

namespace Vumo.Desktop.Overlays;

/// <summary>
/// Offers each game frame's pointer and keys to the overlays before the game reads them (Escape
/// or the pad's B as back; Enter, Space or A as press). What an overlay takes, the engine keeps
/// from the game until it is let go: a press on an ad never becomes half a click on the screen
/// behind it, and the Escape that closed a full-screen ad does not reach that screen.
/// </summary>
internal sealed class OverlayInput(OverlayStack overlays) : IInputLayer
{
    public void TakeInput(InputState input, float realSeconds)
    {
        var pointer = new OverlayPointer(input.PointerPosition, input.PointerHeld, input.PointerPressed, input.PointerReleased, realSeconds);
        if (overlays.OfferPointer(pointer))
        {
            input.TakePointer();
        }

        var keys = new OverlayKeys(
            Back: input.WasKeyPressed(Key.Escape) || input.WasGamepadButtonPressed(GamepadButton.B),
            Press: input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasGamepadButtonPressed(GamepadButton.A));
        if (overlays.OfferKeys(keys))
        {
            input.TakeKeys();
        }
    }
}
