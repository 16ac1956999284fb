using System.Numerics;
using System.Runtime.CompilerServices;
using Vumo.Desktop.Rendering.Figure;
using Vumo.Engine.Animation;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Draws <see cref="VisualKind.Figure"/> objects: the robot posed from the object's animator, its
/// height from <see cref="Visual.Size"/>.Y, standing with its feet at the bottom of that size
/// (the object's position is the figure's centre), and a soft shadow at its feet. Its parts are
/// merged into one draw call (<see cref="MergedParts"/>).
/// </summary>
internal sealed class FigureRenderer : IDisposable
{
    private static readonly Rgba VisorGlow = new(120, 235, 255);
    private static readonly Rgba VisorOff = new(40, 50, 70);
    private readonly Meshes _meshes;
    private readonly LitMaterial _lit;
    private readonly MergedParts _merged = new();
    private readonly List<FigurePart> _parts = [];
    private readonly List<Matrix4x4> _eyeMarks = [];
    // Falls keep the way the figure last faced; the animator only knows the pose it shows now.
    private readonly ConditionalWeakTable<Animator, StrongBox<bool>> _facing = [];

    public FigureRenderer(Meshes meshes, LitMaterial lit)
    {
        _meshes = meshes;
        _lit = lit;
    }

    public void DrawSolid(SceneObject o, Visual visual)
    {
        var pose = PoseOf(o, visual);
        FigureRig.Build(pose, _parts);
        var placement = Placement(o, visual);
        var faced = FigureFace.Applies(visual);
        var body = visual.Color;
        var accent = visual.Accent;
        var limb = body.Shade(-0.12f);
        var dark = body.Shade(-0.4f);
        var visor = Colors.Lerp(VisorGlow, VisorOff, pose.Knockout);
        foreach (var part in _parts)
        {
            if (faced && part.Paint == PartPaint.Visor)
            {
                DrawFace(visual, part.Transform * placement);
                continue;
            }

            // Joints, limbs and the headband's knot are a tenth of the figure's height across or
            // less: a few pixels, drawn with fewer facets.
            var thin = new Vector3(part.Transform.M11, part.Transform.M12, part.Transform.M13).Length() < 0.12f;
            var mesh = part.Shape switch
            {
                PartShape.Sphere => thin ? _meshes.Bead : _meshes.Sphere,
                // The cylinder mesh stands on its base; centre it like the other unit shapes.
                PartShape.Cylinder => thin ? _meshes.Rod : _meshes.Cylinder,
                _ => _meshes.Cube,
            };
            var local = part.Shape == PartShape.Cylinder ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * part.Transform : part.Transform;
            var (color, surface) = part.Paint switch
            {
                PartPaint.Accent => (accent, new Surface(Rim: 0.4f, Shine: 0.25f)),
                PartPaint.Limb => (limb, new Surface(Rim: 0.8f, Shine: 0.3f)),
                PartPaint.Dark => (dark, new Surface(Rim: 0.6f, Shine: 0.5f)),
                PartPaint.Visor => (visor, new Surface(Glow: 1f - (0.8f * pose.Knockout), Rim: 0f, Shine: 0.6f)),
                _ => (body, new Surface(Rim: 0.9f, Shine: 0.45f)),
            };
            _merged.Add(_lit, mesh, local * placement, color, surface);
        }

        _merged.Draw(_lit);
    }

    // A dark visor with the expression's glowing eye marks on it.
    private void DrawFace(Visual visual, Matrix4x4 visor)
    {
        _merged.Add(_lit, _meshes.Cube, visor, VisorOff, new Surface(Rim: 0f, Shine: 0.6f));
        var head = FigureFace.HeadFromVisor(visor);
        var glow = visual.FaceGlow;
        FigureFace.EyeMarks(visual.Face, _eyeMarks);
        foreach (var mark in _eyeMarks)
        {
            _merged.Add(_lit, _meshes.Cube, mark * head, glow, new Surface(Glow: 1f, Rim: 0f, Shine: 0.2f));
        }
    }

    /// <summary>The soft shadow under the figure; call inside a <see cref="GlowBatch"/> frame with alpha blending.</summary>
    public void DrawShadow(SceneObject o, Visual visual, GlowBatch glow)
    {
        var (centre, halfWidth, halfDepth, alpha) = ShadowShape(o, visual);
        glow.Shadow(centre, halfWidth, halfDepth, new Rgba(0, 0, 0, alpha));
    }

    private (Vector3 Centre, float HalfWidth, float HalfDepth, byte Alpha) ShadowShape(SceneObject o, Visual visual)
    {
        FigureRig.Build(PoseOf(o, visual), _parts);
        return ShadowOfParts(o, visual, Placement(o, visual));
    }

    // The shadow covers wherever the body is, standing or lying, and fades as it leaves the
    // ground; worked out from the parts last built, placed by placement.
    private (Vector3 Centre, float HalfWidth, float HalfDepth, byte Alpha) ShadowOfParts(SceneObject o, Visual visual, in Matrix4x4 placement)
    {
        var height = Height(o, visual);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in _parts)
        {
            var centre = Vector3.Transform(Vector3.Zero, part.Transform * placement);
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
        }

        var feet = Feet(o, visual);
        var lift = Math.Clamp((min.Y - feet.Y) / height, 0f, 1f);
        var width = MathF.Max(max.X - min.X, height * 0.3f) + (height * 0.15f);
        var depth = MathF.Max(max.Z - min.Z, height * 0.22f) + (height * 0.12f);
        var fade = 1f - MathF.Min(0.8f, lift * 1.5f);
        var centreOnGround = new Vector3((min.X + max.X) / 2f, feet.Y + 0.02f, (min.Z + max.Z) / 2f);
        return (centreOnGround, width * 0.6f * fade, depth * 0.6f * fade, (byte)(170 * fade));
    }

    private FigurePose PoseOf(SceneObject o, Visual visual)
    {
        if (FigureFace.Applies(visual))
        {
            return FigureFace.Pose(o, visual, o.Get<Animator>());
        }

        if (o.Get<Animator>() is not { } animator)
        {
            return FigurePoser.Pose(new Pose(Motion.Standing, Facing.Right), (float)o.Host.Time.TimeSinceStart);
        }

        var facing = _facing.GetValue(animator, static _ => new StrongBox<bool>(true));
        var pose = animator.CurrentPose;
        if (FigurePoser.Facing(pose) is { } right)
        {
            facing.Value = right;
        }

        return FigurePoser.Pose(pose, animator.StateTime, facing.Value);
    }

    public void Dispose() => _merged.Dispose();

    private static float Height(SceneObject o, Visual visual) => visual.Size.Y * o.Transform.Scale.Y;

    private static Vector3 Feet(SceneObject o, Visual visual) => o.Transform.Position - new Vector3(0f, Height(o, visual) / 2f, 0f);

    private static Matrix4x4 Placement(SceneObject o, Visual visual)
        => Matrix4x4.CreateScale(Height(o, visual)) * Matrix4x4.CreateFromQuaternion(o.Transform.Rotation) * Matrix4x4.CreateTranslation(Feet(o, visual));
}
