using System.Numerics;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;

namespace Vumo.Desktop.Overlays;

/// <summary>
/// Something the desktop shell draws over the game after the scene and its widgets: a banner
/// strip, a full-screen ad. Overlays are drawn in list order (the last on top) and may take the
/// pointer away from the game.
/// </summary>
public interface IOverlay
{
    /// <summary>False while the overlay has nothing to show; it is then neither drawn nor asked about input.</summary>
    bool IsVisible { get; }

    /// <summary>
    /// Runs once a frame before the game's frame, with the pointer in canvas units. Returns true
    /// when the overlay takes the pointer this frame (a full-screen ad takes every press; a
    /// banner takes presses inside its strip), so the game sees no press.
    /// </summary>
    bool HandlePointer(in OverlayPointer input);

    /// <summary>Draws the overlay in canvas units.</summary>
    void Draw(CanvasPainter painter);

    /// <summary>
    /// Runs once a frame before the game's frame. Returns true when the overlay takes the
    /// keyboard and gamepad this frame (a full-screen ad, whose close and button they reach), so
    /// the game sees no key; by default an overlay takes none.
    /// </summary>
    bool HandleKeys(in OverlayKeys keys) => false;
}

/// <summary>The keys an overlay may act on, each true in the frame it went down.</summary>
/// <param name="Back">Escape or the gamepad's B: close.</param>
/// <param name="Press">Enter, Space or the gamepad's A: press the overlay's button.</param>
public readonly record struct OverlayKeys(bool Back, bool Press);

/// <summary>The pointer as an overlay sees it.</summary>
/// <param name="Position">Position in canvas units (1080 x 1920).</param>
/// <param name="Held">The primary button is held.</param>
/// <param name="Pressed">The button went down this frame.</param>
/// <param name="Released">The button went up this frame.</param>
/// <param name="FrameSeconds">Seconds since the last frame (unscaled), for countdowns.</param>
public readonly record struct OverlayPointer(Vector2 Position, bool Held, bool Pressed, bool Released, float FrameSeconds);
