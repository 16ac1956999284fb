using System.Numerics;
using Vumo.Engine.UI;

namespace Vumo.Desktop.Window;

/// <summary>
/// Where the 1080 x 1920 canvas sits in a window of any size: scaled to fit whole, centred,
/// with bars on the sides (a wide window) or above and below (a tall one).
/// </summary>
/// <param name="Scale">Window pixels per canvas unit.</param>
/// <param name="OffsetX">Left edge of the canvas in window pixels.</param>
/// <param name="OffsetY">Top edge of the canvas in window pixels.</param>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The fit for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Letterbox Fit(int width, int height)
    {
        var w = Math.Max(width, 1);
        var h = Math.Max(height, 1);
        var scale = MathF.Min(w / Canvas.Width, h / Canvas.Height);
        // Whole-pixel offsets keep the edges of panels and text crisp.
        var offsetX = MathF.Floor((w - (Canvas.Width * scale)) / 2f);
        var offsetY = MathF.Floor((h - (Canvas.Height * scale)) / 2f);
        return new Letterbox(scale, offsetX, offsetY);
    }

    /// <summary>Width of the canvas in window pixels.</summary>
    public float PixelWidth => Canvas.Width * Scale;

    /// <summary>Height of the canvas in window pixels.</summary>
    public float PixelHeight => Canvas.Height * Scale;

    /// <summary>A window point in canvas units (may lie outside the canvas, over a bar).</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + (canvas.X * Scale), OffsetY + (canvas.Y * Scale));

    /// <summary>A canvas rectangle in window pixels.</summary>
    public RectF ToWindow(RectF canvas) => new(OffsetX + (canvas.X * Scale), OffsetY + (canvas.Y * Scale), canvas.Width * Scale, canvas.Height * Scale);
}
