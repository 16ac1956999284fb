using System.Numerics;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>
/// The far distance of a 3D scene, drawn on the sky before the scene's objects: a low sun
/// glowing on the horizon and two ranges of hills, the farther one paler in the haze. The
/// horizon sits where the camera puts it; the scene's own ground is drawn over the hills' feet.
/// </summary>
internal sealed class HorizonRenderer
{
    private const int Points = 24;
    private readonly float[] _far = Heights(7, 0.045f, 0.11f);
    private readonly float[] _near = Heights(13, 0.025f, 0.075f);

    public void Draw(CanvasPainter painter, Scene scene, CameraView camera)
    {
        // The hills stand at the far edge of the widest ground, or on the horizon without one.
        var line = GroundEdge(scene, camera) ?? Project(camera, camera.Position + (Flat(camera.Target - camera.Position) * 10_000f));
        if (line is not { } y || y < 0f || y > Canvas.Height)
        {
            return;
        }

        var backdrop = scene.Backdrop;
        var glow = Colors.Lerp(backdrop.Bottom, new Rgba(255, 236, 180), 0.6f);
        var sun = new Vector2(Canvas.Width * 0.3f, y - (Canvas.Height * 0.085f));
        painter.RadialGlow(sun, 460f, glow.WithAlpha(140));
        painter.Circle(sun, 80f, Colors.Lerp(glow, Rgba.White, 0.55f).WithAlpha(240));

        var far = Colors.Lerp(backdrop.Bottom, backdrop.Top, 0.3f);
        var near = Colors.Lerp(backdrop.Bottom, backdrop.Top, 0.55f).Shade(-0.2f);
        Range(painter, _far, y, far);
        Range(painter, _near, y, near);
    }

    /// <summary>Where a world point falls on the canvas (its y), or null when it is behind the eye.</summary>
    public static float? Project(CameraView camera, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfViewDegrees * MathF.PI / 180f, Canvas.Width / Canvas.Height, 0.1f, 100_000f);
        var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
        return clip.W <= 0f ? null : (1f - (clip.Y / clip.W)) / 2f * Canvas.Height;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(v);
    }

    // The far top edge of the widest flat box in view: the end of the play field.
    private static float? GroundEdge(Scene scene, CameraView camera)
    {
        SceneObject? widest = null;
        var best = 0f;
        foreach (var o in scene.Host.Objects)
        {
            if (o.ActiveInHierarchy && o.Get<Visual>() is { Shape: Shape.Box } visual)
            {
                var size = visual.Size * o.Transform.Scale;
                var area = size.X * size.Z;
                if (size.X >= 8f && size.Z >= 4f && area > best)
                {
                    best = area;
                    widest = o;
                }
            }
        }

        if (widest is null)
        {
            return null;
        }

        var ground = widest.Get<Visual>()!.Size * widest.Transform.Scale;
        var edge = widest.Transform.Position + new Vector3(0f, ground.Y / 2f, -ground.Z / 2f);
        return Project(camera, edge with { X = camera.Position.X });
    }

    // A ridge line across the canvas, filled down to the bottom edge.
    private static void Range(CanvasPainter painter, float[] heights, float horizon, Rgba color)
    {
        var step = Canvas.Width / (Points - 1);
        for (var i = 0; i < Points - 1; i++)
        {
            var x0 = i * step;
            var x1 = (i + 1) * step;
            var a = new Vector2(x0, horizon - (heights[i] * Canvas.Height));
            var b = new Vector2(x1, horizon - (heights[i + 1] * Canvas.Height));
            var bottom = Canvas.Height;
            painter.Triangle(a, b, new Vector2(x0, bottom), color);
            painter.Triangle(b, new Vector2(x1, bottom), new Vector2(x0, bottom), color);
        }
    }

    // Rolling heights as shares of the canvas height, the same every run.
    private static float[] Heights(int seed, float low, float high)
    {
        var random = new Random(seed);
        var heights = new float[Points];
        var phase = random.NextSingle() * 6.28f;
        for (var i = 0; i < Points; i++)
        {
            var roll = 0.5f + (0.35f * MathF.Sin((i * 0.55f) + phase)) + (0.15f * MathF.Sin((i * 1.7f) + (phase * 2f)));
            heights[i] = low + ((high - low) * Math.Clamp(roll + ((random.NextSingle() - 0.5f) * 0.25f), 0f, 1f));
        }

        return heights;
    }
}
