using System.Numerics;
using Raylib_cs;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Draws the 3D objects of a scene that has a camera, inside the letterboxed canvas: solid
/// shapes first, then shadows, then what glows or is see-through (flame tails, halos).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const float Near = 0.1f;
    private const float Far = 400f;
    private readonly Meshes _meshes = new();
    private readonly LitMaterial _lit = new();
    private readonly FigureRenderer _figures;
    private readonly MeteorRenderer _meteors;
    private readonly GlowBatch _glow = new();
    private readonly InstanceBatch _instances = new();
    private Frustum _view;
    private Drawable[] _drawables = new Drawable[64];

    // An object shown this frame: each pass reads these instead of looking up the visual again.
    private readonly record struct Drawable(SceneObject Object, Visual Visual);

    public SceneRenderer()
    {
        _figures = new FigureRenderer(_meshes, _lit);
        _meteors = new MeteorRenderer(_meshes);
    }

    /// <summary>Draws the scene's 3D objects.</summary>
    public void Draw(GameHost host, Scene scene, CameraView view, Letterbox letterbox, double time)
    {
        var camera = new Camera3D(view.Position, view.Target, Vector3.UnitY, view.FieldOfViewDegrees, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        // The canvas, not the window, sets the shape of the view: the 3D scene fills the
        // letterboxed canvas exactly as the widgets do.
        var windowHeight = Raylib.GetRenderHeight();
        Rlgl.Viewport((int)letterbox.OffsetX, (int)(windowHeight - letterbox.OffsetY - letterbox.PixelHeight), (int)letterbox.PixelWidth, (int)letterbox.PixelHeight);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.FieldOfViewDegrees * MathF.PI / 180f, Engine.UI.Canvas.Width / Engine.UI.Canvas.Height, Near, Far));
        _lit.BeginFrame(view.Position, scene.Backdrop, MathF.Max(30f, Vector3.Distance(view.Position, view.Target) * 3.5f));
        _view = new Frustum(ViewProjection(view));

        // Solids are opaque: blending off. Wide grounds go last, so the pixels the figure, the
        // walls and the meteors cover fail the depth test before the ground's shading runs.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var drawables = Gather(host);
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var d in drawables)
            {
                if (IsGround(d.Object, d.Visual) == (pass == 1))
                {
                    DrawSolid(d.Object, d.Visual, time);
                }
            }

            if (pass == 0)
            {
                _instances.Flush(_lit);
            }
        }

        Rlgl.EnableColorBlend();
        // Shadows and glows blend over what is drawn and write no depth, so they never hide
        // one another; they face the camera, so no face is culled. Shadows darken (alpha),
        // glows add light (additive).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _glow.BeginFrame(view);
        foreach (var d in drawables)
        {
            DrawTranslucent(d.Object, d.Visual);
        }

        _glow.Flush();
        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var (o, visual) in drawables)
        {
            if (visual.Kind == VisualKind.Meteor && MeteorRenderer.InView(o, visual, _view, withGlow: true))
            {
                _meteors.DrawGlow(o, visual, time, _glow);
            }
            else if (visual.Kind == VisualKind.GroundBurst && BurstRenderer.InView(o, visual, _view))
            {
                BurstRenderer.Draw(o, visual, _glow);
            }
        }

        _glow.Flush();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), windowHeight);
    }

    public void Dispose()
    {
        _glow.Dispose();
        _figures.Dispose();
        _lit.Dispose();
        _meshes.Dispose();
    }

    // The active objects with a visual, in order.
    private ReadOnlySpan<Drawable> Gather(GameHost host)
    {
        var objects = host.Objects;
        if (_drawables.Length < objects.Count)
        {
            Array.Resize(ref _drawables, Math.Max(objects.Count, _drawables.Length * 2));
        }

        var count = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && o.Get<Visual>() is { } visual)
            {
                _drawables[count++] = new Drawable(o, visual);
            }
        }

        Array.Clear(_drawables, count, _drawables.Length - count);
        return new ReadOnlySpan<Drawable>(_drawables, 0, count);
    }

    private void DrawSolid(SceneObject o, Visual visual, double time)
    {
        var t = o.Transform;
        switch (visual.Kind)
        {
            case VisualKind.Figure:
                _figures.DrawSolid(o, visual);
                return;
            case VisualKind.Meteor:
                if (MeteorRenderer.InView(o, visual, _view, withGlow: false))
                {
                    _meteors.DrawSolid(o, visual, time, _instances);
                }

                return;
            case not VisualKind.Shape:
                // Other kinds (bursts) are light only.
                return;
        }

        if (visual.Color.A < 255)
        {
            return;
        }

        // Wide flat ground gets faint bands, so the eye reads its depth.
        var surface = IsGround(o, visual) ? new Surface(Finish: Finish.Stripes, Rim: 0.1f, Shine: 0.05f) : Surface.Matte;
        _lit.Draw(MeshOf(visual.Shape), PlainMatrix(visual, t), visual.Color, surface);
    }

    /// <summary>A wide flat box: ground the eye reads depth from and the horizon is set by.</summary>
    public static bool IsGround(SceneObject o, Visual visual)
    {
        var size = visual.Size * o.Transform.Scale;
        return visual.Shape == Shape.Box && size.X >= 8f && size.Z >= 4f;
    }

    private void DrawTranslucent(SceneObject o, Visual visual)
    {
        if (visual.Kind == VisualKind.Figure)
        {
            _figures.DrawShadow(o, visual, _glow);
        }
        else if (visual.Kind == VisualKind.Shape && visual.Color.A is > 0 and < 255)
        {
            _lit.Draw(MeshOf(visual.Shape), PlainMatrix(visual, o.Transform), visual.Color, new Surface(Glow: 0.4f));
        }
    }

    private static Matrix4x4 ViewProjection(CameraView view)
        => Matrix4x4.CreateLookAt(view.Position, view.Target, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfViewDegrees * MathF.PI / 180f, Engine.UI.Canvas.Width / Engine.UI.Canvas.Height, Near, Far);

    private Mesh MeshOf(Shape shape) => shape switch
    {
        Shape.Sphere => _meshes.Sphere,
        Shape.Cylinder => _meshes.Cylinder,
        _ => _meshes.Cube,
    };

    private static Matrix4x4 PlainMatrix(Visual visual, Engine.Scenes.Transform t)
    {
        var size = visual.Size * t.Scale;
        var shape = visual.Shape switch
        {
            Shape.Sphere => Matrix4x4.CreateScale(size.X),
            // The cylinder mesh stands on its base; centre it first.
            Shape.Cylinder => Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size.X, size.Y, size.X),
            _ => Matrix4x4.CreateScale(size),
        };
        return shape * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
    }
}
