namespace Vumo.Engine.Input;

/// <summary>
/// Something shown over the game that sees each frame's input before the game does (an ad over
/// the screen) and may take part of it with <see cref="InputState.TakePointer"/> or
/// <see cref="InputState.TakeKeys"/>. What it takes stays its own until let go.
/// </summary>
public interface IInputLayer
{
    /// <summary>
    /// Called once per game frame, once the frame's input is in and before the game reads it:
    /// <paramref name="input"/> reads as the player did it, nothing taken yet.
    /// </summary>
    void TakeInput(InputState input, float realSeconds);
}
