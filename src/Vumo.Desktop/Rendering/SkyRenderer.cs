using System.Numerics;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>Stars that twinkle in the upper sky of a 3D scene, placed the same way every run.</summary>
internal sealed class SkyRenderer
{
    private readonly (Vector2 Position, float Size, float Phase)[] _stars;

    public SkyRenderer()
    {
        var random = new Random(42);
        _stars = new (Vector2, float, float)[70];
        for (var i = 0; i < _stars.Length; i++)
        {
            // Denser towards the top, where the sky is darkest.
            var y = MathF.Pow(random.NextSingle(), 1.6f) * Canvas.Height * 0.62f;
            _stars[i] = (new Vector2(random.NextSingle() * Canvas.Width, y), 1.5f + (random.NextSingle() * 3.5f), random.NextSingle() * 6.28f);
        }
    }

    public void Draw(CanvasPainter painter, Backdrop backdrop, double time)
    {
        // Stars only show against a dark sky.
        var darkness = 1f - (((backdrop.Top.R * 0.3f) + (backdrop.Top.G * 0.59f) + (backdrop.Top.B * 0.11f)) / 255f);
        if (darkness < 0.35f)
        {
            return;
        }

        foreach (var (position, size, phase) in _stars)
        {
            var twinkle = 0.55f + (0.45f * MathF.Sin((float)(time * 1.7) + phase));
            var fade = 1f - (position.Y / (Canvas.Height * 0.62f));
            var alpha = (byte)Math.Clamp(255f * twinkle * fade * darkness, 0f, 255f);
            // A star is a pixel or two across: a square of the disc's area looks the same and
            // costs two triangles instead of a fan of thirty-six.
            var side = size * 1.77f;
            painter.Fill(new RectF(position.X - (side / 2f), position.Y - (side / 2f), side, side), new Rgba(255, 250, 235, alpha));
        }
    }
}
