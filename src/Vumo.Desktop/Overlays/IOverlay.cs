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

    /// <summary>
    /// Where the overlay draws and what its picture is drawn from, read each frame it shows: a
    /// window that keeps its pixels then paints it again only when this changed or something
    /// under it did. Null (the default) when the overlay cannot say (it animates, or covers the
    /// canvas anyway): every frame it shows is painted whole.
    /// </summary>
    OverlayLook? Look => null;
}

/// <summary>What an overlay's picture is drawn from, compared exactly from frame to frame.</summary>
/// <param name="Reach">Every pixel the overlay may colour, in canvas units.</param>
/// <param name="Picture">What it shows (compared with <see cref="object.Equals(object?)"/>).</param>
/// <param name="Words">The language or text it is drawn in.</param>
/// <param name="State">Anything else its look depends on (pressed, flags).</param>
public readonly record struct OverlayLook(RectF Reach, object? Picture, string? Words, int State);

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
