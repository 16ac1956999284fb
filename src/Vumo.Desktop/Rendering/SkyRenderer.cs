using System.Numerics;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>Stars that twinkle in the upper sky of a 3D scene, placed the same way every run.</summary>
internal sealed class SkyRenderer
{
    private readonly (Vector2 Position, float Size, float Phase)[] _stars;
    private readonly float[] _shows;

    public SkyRenderer()
    {
        var random = new Random(42);
        _stars = new (Vector2, float, float)[70];
        _shows = new float[_stars.Length];
        for (var i = 0; i < _stars.Length; i++)
        {
            // Denser towards the top, where the sky is darkest.
            var y = MathF.Pow(random.NextSingle(), 1.6f) * Canvas.Height * 0.62f;
            _stars[i] = (new Vector2(random.NextSingle() * Canvas.Width, y), 1.5f + (random.NextSingle() * 3.5f), random.NextSingle() * 6.28f);
        }
    }

    /// <summary>
    /// Works out once how much of each star shows through what is drawn over it (0 to 1, from
    /// <paramref name="shows"/>), for stars drawn after the sky picture is already there.
    /// </summary>
    public void Cover(Func<Vector2, float> shows)
    {
        for (var i = 0; i < _stars.Length; i++)
        {
            _shows[i] = shows(_stars[i].Position);
        }
    }

    /// <summary>Draws the stars over the finished sky, each scaled by what <see cref="Cover"/> found.</summary>
    public void Draw(CanvasPainter painter, Backdrop backdrop, double time)
    {
        var darkness = Darkness(backdrop);
        if (darkness < MinDarkness)
        {
            return;
        }

        for (var i = 0; i < _stars.Length; i++)
        {
            var (position, _, phase) = _stars[i];
            var twinkle = 0.55f + (0.45f * MathF.Sin((float)(time * 1.7) + phase));
            var fade = 1f - (position.Y / (Canvas.Height * 0.62f));
            var alpha = (byte)Math.Clamp(255f * twinkle * fade * darkness * _shows[i], 0f, 255f);
            if (alpha == 0)
            {
                continue;
            }

            painter.Fill(StarRect(i), new Rgba(255, 250, 235, alpha));
        }
    }

    // Stars only show against a dark sky.
    private const float MinDarkness = 0.35f;

    private static float Darkness(Backdrop backdrop)
        => 1f - (((backdrop.Top.R * 0.3f) + (backdrop.Top.G * 0.59f) + (backdrop.Top.B * 0.11f)) / 255f);

    // A star is a pixel or two across: a square of the disc's area looks the same and costs two
    // triangles instead of a fan of thirty-six.
    private RectF StarRect(int i)
    {
        var (position, size, _) = _stars[i];
        var side = size * 1.77f;
        return new RectF(position.X - (side / 2f), position.Y - (side / 2f), side, side);
    }
}
