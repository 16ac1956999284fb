using System.Numerics;
using Vumo.Desktop.Rendering.Figure;
using Vumo.Engine.Animation;
using Vumo.Engine.Scenes;
using Vumo.Engine.Materials;
using Vumo.Engine.Visuals;
using Vumo.Game;
using Vumo.Game.Play;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// The look of a figure that carries a <see cref="Renderer"/> (the character demo): it faces
/// where its rotation says, runs or stands by its animator's "Blend" value, takes its body
/// colour from the "_MainTex" of its own material and draws its eyes from the material of its
/// child tagged <see cref="Looks.EyesTag"/>: the "_MainTex" offset picks the expression (the eye atlas's
/// cells), "_EmissionColor" the glow.
/// </summary>
internal static class FaceLook
{
    /// <summary>The eye expressions the atlas holds, by cell.</summary>
    public enum Expression
    {
        Normal,
        Happy,
        Angry,
        Dead,
    }

    private const float RunBlend = 0.5f;

    // The atlas cells: (0, 0) normal, (0.33, 0) happy, (0.66, 0) angry, (0.33, 0.66) dead.
    private static readonly (Vector2 Cell, Expression Expression)[] Cells =
    [
        (new Vector2(0f, 0f), Expression.Normal),
        (new Vector2(0.33f, 0f), Expression.Happy),
        (new Vector2(0.66f, 0f), Expression.Angry),
        (new Vector2(0.33f, 0.66f), Expression.Dead),
    ];

    public static bool Applies(SceneObject o) => o.Get<Renderer>() is not null;

    /// <summary>Standing or running by "Blend", turned only by the object's rotation; the dead face hangs its head.</summary>
    public static FigurePose Pose(SceneObject o, Animator? animator)
    {
        var t = (float)o.Host.Time.TimeSinceStart;
        var running = animator is not null && animator.GetFloat(Looks.Blend) > RunBlend;
        var pose = FigurePoser.Pose(running ? AvatarStates.RunRight : AvatarStates.StandingRight, t) with { Yaw = 0f };
        return ExpressionOf(o) == Expression.Dead && !running ? pose with { HeadNod = 0.35f, Crouch = 0.03f } : pose;
    }

    public static Rgba BodyColor(SceneObject o, Rgba fallback)
        => o.Get<Renderer>()?.SharedMaterial.GetTexture("_MainTex")?.Color ?? fallback;

    public static Rgba EyeGlow(SceneObject o, Rgba fallback)
    {
        if (Eyes(o)?.SharedMaterial.GetColor("_EmissionColor") is not { } c)
        {
            return fallback;
        }

        static byte Channel(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);
        return new Rgba(Channel(c.R), Channel(c.G), Channel(c.B));
    }

    /// <summary>The atlas cell nearest the eyes' offset.</summary>
    public static Expression ExpressionOf(SceneObject o)
    {
        var offset = Eyes(o)?.SharedMaterial.GetTextureOffset("_MainTex") ?? Vector2.Zero;
        var best = Expression.Normal;
        var bestDistance = float.MaxValue;
        foreach (var (cell, expression) in Cells)
        {
            var d = Vector2.DistanceSquared(cell, offset);
            if (d < bestDistance)
            {
                (best, bestDistance) = (expression, d);
            }
        }

        return best;
    }

    /// <summary>
    /// The glowing marks of both eyes in the head's frame, as unit-cube transforms, drawn over the
    /// visor: dots, smiling arcs (^ ^), frowning slants (\ /) or crosses (x x).
    /// </summary>
    public static void EyeMarks(Expression expression, List<Matrix4x4> marks)
    {
        marks.Clear();
        const float y = 0.125f;
        const float z = 0.137f;
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var x = side * 0.048f;
            switch (expression)
            {
                case Expression.Happy:
                    marks.Add(Mark(0.032f, 0.011f, -0.6f * side, x + (side * 0.011f), y - 0.004f, z));
                    marks.Add(Mark(0.032f, 0.011f, 0.6f * side, x - (side * 0.011f), y - 0.004f, z));
                    break;
                case Expression.Angry:
                    marks.Add(Mark(0.05f, 0.016f, 0.45f * side, x, y + 0.01f, z));
                    marks.Add(Mark(0.026f, 0.014f, 0f, x + (side * 0.004f), y - 0.014f, z));
                    break;
                case Expression.Dead:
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

    private static Renderer? Eyes(SceneObject o)
    {
        foreach (var child in o.Children)
        {
            if (child.Tag == Looks.EyesTag && child.Get<Renderer>() is { } renderer)
            {
                return renderer;
            }
        }

        return null;
    }
}
