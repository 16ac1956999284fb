using System.Numerics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Draws <see cref="VisualKind.GroundBurst"/> objects where a meteor met the ground: a flash that swells and
/// fades, a glowing splash spreading over the ground and embers thrown out and falling back, in
/// the meteor's glow colour. All of it is additive light through the <see cref="GlowBatch"/>: a
/// burst costs a few hundred vertices and no draw call of its own.
/// </summary>
internal static class BurstRenderer
{
    private const int Embers = 9;

    /// <summary>False when the burst lies wholly outside the view.</summary>
    public static bool InView(SceneObject o, Visual visual, in Frustum view)
        => view.Sees(o.Transform.Position, MathF.Max(visual.Size.X, 0.1f) * 3.5f);

    // Where ember i is: thrown out along the ground and up, falling back as it cools.
    private static Vector3 Ember(int i, float p, float size, float seed, Vector3 ground)
    {
        var angle = (i * MathF.Tau / Embers) + seed;
        var reach = size * (0.3f + (2.3f * p * (0.7f + (0.3f * MathF.Sin((i * 2.1f) + seed)))));
        var rise = size * ((2.6f * p) - (2.4f * p * p)) * (0.8f + (0.4f * MathF.Cos(i * 1.3f)));
        return ground + new Vector3(MathF.Cos(angle) * reach, rise, MathF.Sin(angle) * reach * 0.7f);
    }

    /// <summary>Call between <see cref="GlowBatch"/> frames with additive blending on.</summary>
    public static void Draw(SceneObject o, Visual visual, GlowBatch glow)
    {
        var p = Math.Clamp(visual.Progress, 0f, 1f);
        var fade = 1f - p;
        var size = MathF.Max(visual.Size.X, 0.1f);
        var ground = o.Transform.Position + new Vector3(0f, 0.02f, 0f);
        var color = visual.Color;
        var hot = Colors.Lerp(color, Rgba.White, 0.6f);

        // The splash over the ground, wider as it fades.
        var splash = size * (0.6f + (2.4f * p));
        glow.Shadow(ground, splash, splash * 0.8f, color.WithAlpha((byte)(170f * fade)));
        // The flash: white-hot at first, swelling and going out quickly.
        var flash = fade * fade;
        glow.Halo(ground + new Vector3(0f, size * 0.35f, 0f), size * (0.9f + (1.8f * p)), color.WithAlpha((byte)(220f * flash)));
        glow.Halo(ground + new Vector3(0f, size * 0.25f, 0f), size * (0.45f + (0.6f * p)), hot.WithAlpha((byte)(250f * flash)));

        // Embers thrown out along the ground and up, falling back as they cool.
        var seed = (o.Transform.Position.X * 1.7f) + (o.Transform.Position.Z * 0.9f);
        for (var i = 0; i < Embers; i++)
        {
            glow.Spark(Ember(i, p, size, seed, ground), size * 0.11f * (1f - (0.6f * p)), hot.WithAlpha((byte)(240f * fade)));
        }
    }
}
