using System.Numerics;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Platform;
using Vumo.Game.Settings;

namespace Vumo.Desktop.Overlays;

/// <summary>
/// A small crossed-out loudspeaker at the top of every screen while the sound is muted (the M key),
/// so a silent game says why wherever the player is. It takes no input.
/// </summary>
/// <param name="prefs">Where the mute is kept; read each frame.</param>
public sealed class MuteMarkOverlay(IPreferenceStore prefs) : IOverlay
{
    /// <summary>Where the mark sits: top centre, clear of the corners' buttons.</summary>
    public static readonly RectF Mark = new(495, 28, 90, 72);

    private static readonly Rgba Back = new(10, 12, 30, 190);
    private static readonly Rgba Stroke = new(236, 72, 72);

    /// <inheritdoc />
    public bool IsVisible => SoundSettings.IsMuted(prefs);

    /// <inheritdoc />
    public bool HandlePointer(in OverlayPointer input) => false;

    /// <inheritdoc />
    public void Draw(CanvasPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        painter.FillRounded(Mark, 0.45f, Back);

        // A loudspeaker (a box and its cone) and a red cross beside it: sound off, in any language.
        var (x, y) = (Mark.X, Mark.Y);
        painter.Fill(new RectF(x + 12, y + 26, 12, 20), Rgba.White);
        Cone(painter, new Vector2(x + 24, y + 26), new Vector2(x + 24, y + 46), new Vector2(x + 42, y + 10), new Vector2(x + 42, y + 62));
        painter.Text("\u00D7", new RectF(x + 42, y, 46, Mark.Height), 64f, Stroke, TextAlign.Center, wrap: false);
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
