using System.Numerics;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// Draws <see cref="VisualKind.Meteor"/> objects, one kind of rock per <see cref="Visual.Variant"/>: 1 a
/// burning rock with a flame tail, 2 a smaller icy rock with a frosty trail, 3 a cluster of
/// green and violet crystals with a glittering trail. They spin by their body's spin, and the
/// tail points away from where they fly.
/// </summary>
internal sealed class MeteorRenderer
{
    private readonly Meshes _meshes;

    public MeteorRenderer(Meshes meshes)
    {
        _meshes = meshes;
    }

    /// <summary>
    /// False when the meteor (with its tail and sparks when <paramref name="withGlow"/>) lies
    /// wholly outside the view: meteors above the top edge cost nothing.
    /// </summary>
    public static bool InView(SceneObject o, Visual visual, in Frustum view, bool withGlow)
    {
        var t = o.Transform;
        var diameter = visual.Size.X * t.Scale.X;
        // Shards reach 0.8 diameters from the centre; the longest tail about 5.3, the sparks less.
        return view.Sees(t.Position, diameter * (withGlow ? 6.2f : 0.9f));
    }

    /// <summary>The rock or crystals, collected into <paramref name="batch"/> (drawn a set at a time).</summary>
    public void DrawSolid(SceneObject o, Visual visual, double time, InstanceBatch batch)
    {
        var m = Measure(o, visual, time);
        switch (Variety(visual))
        {
            case 2:
                batch.Add(_meshes.Rock, Part(m, 1f, Vector3.Zero, Quaternion.Identity), Tint(visual, new Rgba(150, 200, 240)), new Surface(Finish: Finish.Facets, Rim: 0.7f, Shine: 0.7f));
                for (var i = 0; i < 4; i++)
                {
                    var axis = Shard(i, m.Seed);
                    var shard = Matrix4x4.CreateScale(0.32f, 0.85f, 0.32f) * Align(axis) * Matrix4x4.CreateTranslation(axis * 0.38f);
                    batch.Add(_meshes.Crystal, shard * Body(m), new Rgba(225, 248, 255), new Surface(Glow: 0.25f, Finish: Finish.Facets, Rim: 0.8f, Shine: 0.9f));
                }

                break;
            case 3:
                batch.Add(_meshes.Crystal, Matrix4x4.CreateScale(0.55f, 1.25f, 0.55f) * Body(m), Tint(visual, new Rgba(70, 235, 140)), new Surface(Glow: 0.3f, Finish: Finish.Facets, Rim: 0.6f, Shine: 0.8f));
                for (var i = 0; i < 4; i++)
                {
                    var axis = Shard(i + 3, m.Seed);
                    var crystal = Matrix4x4.CreateScale(0.38f, 0.8f, 0.38f) * Align(axis) * Matrix4x4.CreateTranslation(axis * 0.3f);
                    var color = i % 2 == 0 ? new Rgba(170, 80, 255) : new Rgba(120, 60, 210);
                    batch.Add(_meshes.Crystal, crystal * Body(m), color, new Surface(Glow: 0.35f, Finish: Finish.Facets, Rim: 0.6f, Shine: 0.8f));
                }

                break;
            default:
                var rock = Tint(visual, new Rgba(96, 50, 38));
                batch.Add(_meshes.Rock, Part(m, 1f, Vector3.Zero, Quaternion.Identity), rock, new Surface(Finish: Finish.Facets, Rim: 0.25f, Shine: 0.05f));
                // A second, turned rock pokes glowing facets through the first: lava in the cracks.
                batch.Add(_meshes.Rock, Part(m, 0.97f, Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0.3f)), new Rgba(255, 120, 30), new Surface(Glow: 0.9f, Finish: Finish.Facets, Rim: 0f, Shine: 0f));
                batch.Add(_meshes.Rock, Part(m, 0.55f, new Vector3(0.38f, 0.12f, 0.05f), Quaternion.CreateFromYawPitchRoll(1.2f, 0.2f, 0.7f)), rock.Shade(-0.1f), new Surface(Finish: Finish.Facets, Rim: 0.25f, Shine: 0.05f));
                break;
        }
    }

    /// <summary>The tail, halo and sparks; call between <see cref="GlowBatch"/> frames with additive blending on.</summary>
    public void DrawGlow(SceneObject o, Visual visual, double time, GlowBatch glow)
    {
        var m = Measure(o, visual, time);
        var flicker = 1f + (0.12f * MathF.Sin((float)(time * 23.0) + m.Seed)) + (0.06f * MathF.Sin((float)(time * 41.0) + (m.Seed * 2f)));
        switch (Variety(visual))
        {
            case 2:
                glow.Halo(m.Centre, m.Diameter * 1.1f, new Rgba(90, 180, 255, 120));
                Tail(glow, m, [Layer(m, 2.6f * flicker, 1.2f, new Rgba(80, 170, 255, 200)), Layer(m, 1.7f * flicker, 0.55f, new Rgba(210, 245, 255, 230))]);
                Sparks(glow, m, time, 6, 0.1f, new Rgba(230, 250, 255, 230));
                break;
            case 3:
                glow.Halo(m.Centre, m.Diameter * 1.2f, new Rgba(190, 70, 255, 130));
                Tail(glow, m, [Layer(m, 2.8f * flicker, 1.25f, new Rgba(150, 60, 255, 210)), Layer(m, 1.9f * flicker, 0.6f, new Rgba(80, 255, 160, 220))]);
                Sparks(glow, m, time, 7, 0.09f, new Rgba(200, 140, 255, 240));
                break;
            default:
                glow.Halo(m.Centre, m.Diameter * 1.25f, new Rgba(255, 110, 30, 140));
                Tail(glow, m, [Layer(m, 3.3f * flicker, 1.5f, new Rgba(255, 70, 20, 220)), Layer(m, 2.2f * flicker, 0.9f, new Rgba(255, 160, 50, 230)), Layer(m, 1.3f * flicker, 0.45f, new Rgba(255, 240, 170, 250))]);
                Sparks(glow, m, time, 6, 0.12f, new Rgba(255, 190, 80, 240));
                break;
        }
    }

    // The flicker of DrawGlow at its strongest (both waves at their peak).
    private const float MaxFlicker = 1.18f;

    private static float SpeedFactor(in Measures m) => Math.Clamp(0.6f + (m.Speed * 0.08f), 0.6f, 1.6f);

    private static int Variety(Visual visual) => visual.Variant is 2 or 3 ? visual.Variant : 1;

    // A colour set in the scene wins over the variety's own; white means "not set".
    private static Rgba Tint(Visual visual, Rgba own) => visual.Color == Rgba.White ? own : visual.Color;

    private readonly record struct Measures(Vector3 Centre, float Diameter, Quaternion Spin, Vector3 Tail, float Speed, float Seed);

    private static Measures Measure(SceneObject o, Visual visual, double time)
    {
        var t = o.Transform;
        var variety = Variety(visual);
        var diameter = visual.Size.X * t.Scale.X * (variety == 2 ? 0.8f : 1f);
        var seed = (o.Id * 0.618034f % 1f) * 6.28f;
        var body = o.Get<RigidBody>();
        var spin = body?.Spin ?? Vector3.Zero;
        var angle = (float)time + seed;
        var rotation = Quaternion.CreateFromYawPitchRoll(spin.Y * angle, spin.X * angle, spin.Z * angle) * t.Rotation;
        var velocity = body?.Velocity ?? Vector3.Zero;
        var speed = velocity.Length();
        var tail = speed > 0.3f ? -velocity / speed : Vector3.UnitY;
        return new Measures(t.Position, diameter, rotation, tail, speed, seed);
    }

    private static Matrix4x4 Body(in Measures m)
        => Matrix4x4.CreateScale(m.Diameter) * Matrix4x4.CreateFromQuaternion(m.Spin) * Matrix4x4.CreateTranslation(m.Centre);

    private static Matrix4x4 Part(in Measures m, float scale, Vector3 offset, Quaternion turn)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(offset) * Body(m);

    // A tail from just ahead of the centre out along the tail, its layers drawn as one shape.
    private static void Tail(GlowBatch glow, in Measures m, ReadOnlySpan<TailLayer> layers)
        => glow.Tail(m.Centre - (m.Tail * m.Diameter * 0.2f), m.Tail, layers);

    // A layer of the tail, in diameters; longer the faster the meteor flies.
    private static TailLayer Layer(in Measures m, float length, float width, Rgba color)
        => new(m.Diameter * length * SpeedFactor(m), m.Diameter * width, color);

    // Embers or glints that drift back along the tail and fade; where they are follows from the time alone.
    private static void Sparks(GlowBatch glow, in Measures m, double time, int count, float size, Rgba color)
    {
        var side = Vector3.Normalize(Vector3.Cross(m.Tail, MathF.Abs(m.Tail.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
        var up = Vector3.Cross(side, m.Tail);
        for (var i = 0; i < count; i++)
        {
            var phase = (float)((time * 1.6) + (i / (double)count) + (m.Seed * 0.1)) % 1f;
            var wobble = MathF.Sin((i * 2.3f) + m.Seed) * 0.45f;
            var wobble2 = MathF.Cos((i * 1.7f) + m.Seed) * 0.45f;
            var position = m.Centre + (m.Tail * m.Diameter * (0.4f + (phase * 2.6f)))
                + (((side * wobble) + (up * wobble2)) * m.Diameter * (0.2f + (phase * 0.6f)));
            glow.Spark(position, m.Diameter * size * (1f - (phase * 0.7f)), color.WithAlpha((byte)(color.A * (1f - phase))));
        }
    }

    // A rotation that turns +y onto the direction given.
    private static Matrix4x4 Align(Vector3 direction)
    {
        var dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot > 0.9999f)
        {
            return Matrix4x4.Identity;
        }

        if (dot < -0.9999f)
        {
            return Matrix4x4.CreateRotationX(MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    // Directions of the shards around a meteor, fixed per meteor.
    private static Vector3 Shard(int i, float seed)
    {
        var a = (i * 2.399f) + seed;
        var y = 0.8f - (i * 0.45f);
        var r = MathF.Sqrt(MathF.Max(0.05f, 1f - (y * y)));
        return Vector3.Normalize(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
    }
}
