using System.Numerics;
using Vumo.Desktop.Rendering.Scene3D;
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

    private const float GlowRadius = 460f;
    private const byte GlowAlpha = 140;
    private const float SunRadius = 80f;
    private const byte SunAlpha = 240;

    /// <summary>The low sun and its glow (translucent: call with blending on).</summary>
    public static void DrawSun(CanvasPainter painter, Scene scene, CameraView camera)
    {
        if (Line(scene, camera) is not { } y)
        {
            return;
        }

        var glow = Colors.Lerp(scene.Backdrop.Bottom, new Rgba(255, 236, 180), 0.6f);
        var sun = SunCentre(y);
        painter.RadialGlow(sun, GlowRadius, glow.WithAlpha(GlowAlpha));
        painter.Circle(sun, SunRadius, Colors.Lerp(glow, Rgba.White, 0.55f).WithAlpha(SunAlpha));
    }

    /// <summary>
    /// How much of a star at <paramref name="p"/> shows through what the far distance draws over
    /// it (0 to 1): none behind the hills, little behind the sun, less inside its glow. Stars
    /// drawn after a cached sky use it to look as if drawn beneath.
    /// </summary>
    public float StarShows(Scene scene, CameraView camera, Vector2 p)
    {
        if (Line(scene, camera) is not { } y)
        {
            return 1f;
        }

        if (p.Y >= MathF.Min(Ridge(_far, y, p.X), Ridge(_near, y, p.X)))
        {
            return 0f;
        }

        var d = Vector2.Distance(p, SunCentre(y));
        if (d < SunRadius)
        {
            return 1f - (SunAlpha / 255f);
        }

        return d < GlowRadius ? 1f - (GlowAlpha / 255f * (1f - (d / GlowRadius))) : 1f;
    }

    private static Vector2 SunCentre(float line) => new(Canvas.Width * 0.3f, line - (Canvas.Height * 0.085f));

    // The height of a ridge line at x: straight between its points, as the hills are drawn.
    private static float Ridge(float[] heights, float horizon, float x)
    {
        var step = Canvas.Width / (Points - 1);
        var i = Math.Clamp((int)(x / step), 0, Points - 2);
        var t = Math.Clamp((x - (i * step)) / step, 0f, 1f);
        return horizon - ((heights[i] + ((heights[i + 1] - heights[i]) * t)) * Canvas.Height);
    }

    /// <summary>Both ranges of hills, filled down to <paramref name="bottom"/> (opaque: blending may be off).</summary>
    public void DrawHills(CanvasPainter painter, Scene scene, CameraView camera, float bottom)
    {
        if (Line(scene, camera) is not { } y)
        {
            return;
        }

        var backdrop = scene.Backdrop;
        var far = Colors.Lerp(backdrop.Bottom, backdrop.Top, 0.3f);
        var near = Colors.Lerp(backdrop.Bottom, backdrop.Top, 0.55f).Shade(-0.2f);
        Range(painter, _far, y, bottom, far);
        Range(painter, _near, y, bottom, near);
    }

    /// <summary>
    /// The canvas height from which the scene's ground hides everything behind it down to the
    /// bottom edge, or null when it does not: then the sky and hills are drawn to the bottom.
    /// Nothing is drawn where the ground will cover it: on a software rasteriser every pixel
    /// filled twice is paid twice.
    /// </summary>
    public static float? GroundCover(Scene scene, CameraView camera)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(camera);
        if (WidestGround(scene) is not { } ground || ground.Transform.Rotation != Quaternion.Identity
            || ground.Get<Visual>() is not { } visual || visual.Color.A < 255)
        {
            return null;
        }

        // The box's outline on the canvas holds the quadrilateral of its far top edge and its
        // near bottom edge; when that holds the canvas below the far edge, the box hides it all.
        var size = visual.Size * ground.Transform.Scale;
        var centre = ground.Transform.Position;
        var half = size / 2f;
        if (ProjectPoint(camera, centre + new Vector3(-half.X, half.Y, -half.Z)) is not { } a
            || ProjectPoint(camera, centre + new Vector3(half.X, half.Y, -half.Z)) is not { } b
            || ProjectPoint(camera, centre + new Vector3(half.X, -half.Y, half.Z)) is not { } c
            || ProjectPoint(camera, centre + new Vector3(-half.X, -half.Y, half.Z)) is not { } d)
        {
            return null;
        }

        var line = MathF.Max(a.Y, b.Y) + 1f;
        if (line >= Canvas.Height)
        {
            return null;
        }

        ReadOnlySpan<Vector2> corners = [new(0f, line), new(Canvas.Width, line), new(Canvas.Width, Canvas.Height), new(0f, Canvas.Height)];
        foreach (var corner in corners)
        {
            if (!InsideConvex(corner, a, b, c, d))
            {
                return null;
            }
        }

        return MathF.Max(line, 0f);
    }

    // The hills stand at the far edge of the widest ground, or on the horizon without one.
    private static float? Line(Scene scene, CameraView camera)
    {
        var line = GroundEdge(scene, camera) ?? Project(camera, camera.Position + (Flat(camera.Target - camera.Position) * 10_000f));
        return line is { } y && y >= 0f && y <= Canvas.Height ? y : null;
    }

    /// <summary>Where a world point falls on the canvas (its y), or null when it is behind the eye.</summary>
    public static float? Project(CameraView camera, Vector3 point) => ProjectPoint(camera, point)?.Y;

    /// <summary>Where a world point falls on the canvas, or null when it is behind the eye.</summary>
    public static Vector2? ProjectPoint(CameraView camera, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfViewDegrees * MathF.PI / 180f, Canvas.Width / Canvas.Height, 0.1f, 100_000f);
        var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
        return clip.W <= 0f ? null : new Vector2((1f + (clip.X / clip.W)) / 2f * Canvas.Width, (1f - (clip.Y / clip.W)) / 2f * Canvas.Height);
    }

    // True when p lies inside (or on) the convex quadrilateral a-b-c-d, taken in either winding.
    private static bool InsideConvex(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 from, Vector2 to, Vector2 p) => ((to.X - from.X) * (p.Y - from.Y)) - ((to.Y - from.Y) * (p.X - from.X));
        var s0 = Side(a, b, p);
        var s1 = Side(b, c, p);
        var s2 = Side(c, d, p);
        var s3 = Side(d, a, p);
        return (s0 >= 0f && s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s0 <= 0f && s1 <= 0f && s2 <= 0f && s3 <= 0f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(v);
    }

    // The far top edge of the widest flat box in view: the end of the play field.
    private static float? GroundEdge(Scene scene, CameraView camera)
    {
        if (WidestGround(scene) is not { } widest)
        {
            return null;
        }

        var ground = widest.Get<Visual>()!.Size * widest.Transform.Scale;
        var edge = widest.Transform.Position + new Vector3(0f, ground.Y / 2f, -ground.Z / 2f);
        return Project(camera, edge with { X = camera.Position.X });
    }

    private static SceneObject? WidestGround(Scene scene)
    {
        SceneObject? widest = null;
        var best = 0f;
        var objects = scene.Host.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && o.Get<Visual>() is { Kind: VisualKind.Shape } visual && SceneRenderer.IsGround(o, visual))
            {
                var size = visual.Size * o.Transform.Scale;
                var area = size.X * size.Z;
                if (area > best)
                {
                    best = area;
                    widest = o;
                }
            }
        }

        return widest;
    }

    // A ridge line across the canvas, filled down to the bottom given.
    private static void Range(CanvasPainter painter, float[] heights, float horizon, float bottom, Rgba color)
    {
        var step = Canvas.Width / (Points - 1);
        for (var i = 0; i < Points - 1; i++)
        {
            var x0 = i * step;
            var x1 = (i + 1) * step;
            var a = new Vector2(x0, horizon - (heights[i] * Canvas.Height));
            var b = new Vector2(x1, horizon - (heights[i + 1] * Canvas.Height));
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
