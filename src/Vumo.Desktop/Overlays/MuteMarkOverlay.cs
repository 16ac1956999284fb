using System.Numerics;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Navigation;

namespace Vumo.Desktop.Overlays;

/// <summary>
/// A small crossed-out loudspeaker at the top of every screen while the sound is muted (the M key),
/// so a silent game says why wherever the player is. It takes no input.
/// </summary>
/// <param name="muted">Whether the game is muted; read each frame.</param>
/// <param name="activeScene">The scene on screen, read each frame: the play scene keeps its top centre for the score.</param>
public sealed class MuteMarkOverlay(Func<bool> muted, Func<string> activeScene) : IOverlay
{
    /// <summary>Where the mark sits on the menus: top centre, clear of the corners' buttons.</summary>
    public static readonly RectF Mark = new(495, 28, 90, 72);

    /// <summary>Where it sits while playing: under the pause button, clear of the score at the top centre.</summary>
    public static readonly RectF MarkInPlay = new(932, 188, 78, 58);

    private static readonly Rgba Back = new(10, 12, 30, 190);
    private static readonly Rgba Stroke = new(236, 72, 72);

    /// <inheritdoc />
    public bool IsVisible => muted();

    /// <inheritdoc />
    public bool HandlePointer(in OverlayPointer input) => false;

    /// <inheritdoc />
    public void Draw(CanvasPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        var mark = activeScene() == SceneNames.Game ? MarkInPlay : Mark;
        painter.FillRounded(mark, 0.45f, Back);

        // A loudspeaker (a box and its cone) and a red cross beside it: sound off, in any language.
        var (x, y, w, h) = (mark.X, mark.Y, mark.Width, mark.Height);
        painter.Fill(new RectF(x + (0.13f * w), y + (0.36f * h), 0.14f * w, 0.28f * h), Rgba.White);
        Cone(
            painter,
            new Vector2(x + (0.27f * w), y + (0.36f * h)),
            new Vector2(x + (0.27f * w), y + (0.64f * h)),
            new Vector2(x + (0.47f * w), y + (0.14f * h)),
            new Vector2(x + (0.47f * w), y + (0.86f * h)));
        painter.Text("\u00D7", new RectF(x + (0.47f * w), y, 0.5f * w, h), 0.89f * h, Stroke, TextAlign.Center, wrap: false);
    }

    // Two triangles; each drawn in both windings, since only one of them faces the viewer.
    private static void Cone(CanvasPainter painter, Vector2 topInner, Vector2 bottomInner, Vector2 topOuter, Vector2 bottomOuter)
    {
        foreach (var (a, b, c) in new[] { (topInner, bottomInner, bottomOuter), (topInner, bottomOuter, topOuter) })
        {
            painter.Triangle(a, b, c, Rgba.White);
            painter.Triangle(a, c, b, Rgba.White);
        }
    }
}
