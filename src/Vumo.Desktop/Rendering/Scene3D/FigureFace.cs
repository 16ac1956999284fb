using System.Numerics;
using Vumo.Desktop.Rendering.Figure;
using Vumo.Engine.Animation;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// A figure with a <see cref="Visual.Face"/> (the character demo): it faces where its rotation
/// says, runs or stands by its animator's <see cref="Animator.RunBlend"/> on the scene's clock,
/// and draws glowing eye marks of its face, in <see cref="Visual.FaceGlow"/>, on a dark visor.
/// </summary>
internal static class FigureFace
{
    private const float RunBlend = 0.5f;

    public static bool Applies(Visual visual) => visual.Face != Face.Visor;

    /// <summary>Standing or running by the run blend, turned only by the object's rotation; the dead face hangs its head.</summary>
    public static FigurePose Pose(SceneObject o, Visual visual, Animator? animator)
    {
        var t = (float)o.Host.Time.TimeSinceStart;
        var running = animator is not null && animator.GetFloat(Animator.RunBlend) > RunBlend;
        var pose = FigurePoser.Pose(new Pose(running ? Motion.Running : Motion.Standing, Facing.Right), t) with { Yaw = 0f };
        return visual.Face == Face.Dead && !running ? pose with { HeadNod = 0.35f, Crouch = 0.03f } : pose;
    }

    /// <summary>
    /// The glowing marks of both eyes in the head's frame, as unit-cube transforms, drawn over the
    /// visor: dots, smiling arcs (^ ^), frowning slants (\ /) or crosses (x x).
    /// </summary>
    public static void EyeMarks(Face face, List<Matrix4x4> marks)
    {
        marks.Clear();
        const float y = 0.125f;
        const float z = 0.137f;
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var x = side * 0.048f;
            switch (face)
            {
                case Face.Happy:
                    marks.Add(Mark(0.032f, 0.011f, -0.6f * side, x + (side * 0.011f), y - 0.004f, z));
                    marks.Add(Mark(0.032f, 0.011f, 0.6f * side, x - (side * 0.011f), y - 0.004f, z));
                    break;
                case Face.Angry:
                    marks.Add(Mark(0.05f, 0.016f, 0.45f * side, x, y + 0.01f, z));
                    marks.Add(Mark(0.026f, 0.014f, 0f, x + (side * 0.004f), y - 0.014f, z));
                    break;
                case Face.Dead:
                    marks.Add(Mark(0.045f, 0.009f, 0.8f, x, y, z));
                    marks.Add(Mark(0.045f, 0.009f, -0.8f, x, y, z));
                    break;
                default:
                    marks.Add(Mark(0.03f, 0.038f, 0f, x, y, z));
                    break;
            }
        }
    }

    /// <summary>The head's frame, recovered from the visor part's transform (the rig places the visor at a fixed spot of the head).</summary>
    public static Matrix4x4 HeadFromVisor(Matrix4x4 visor)
        => Matrix4x4.CreateTranslation(0f, -0.125f, -0.105f) * Matrix4x4.CreateScale(1f / 0.2f, 1f / 0.065f, 1f / 0.06f) * visor;

    private static Matrix4x4 Mark(float w, float h, float roll, float x, float y, float z)
        => Matrix4x4.CreateScale(w, h, 0.008f) * Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateTranslation(x, y, z);
}
