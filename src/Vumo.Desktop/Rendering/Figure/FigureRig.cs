using System.Numerics;

namespace Vumo.Desktop.Rendering.Figure;

/// <summary>The unit shapes a figure is built from.</summary>
public enum PartShape
{
    /// <summary>A 1 x 1 x 1 box centred on the origin.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>An upright cylinder of diameter 1 and height 1, centred.</summary>
    Cylinder,
}

/// <summary>Which of the figure's colours a part wears.</summary>
public enum PartPaint
{
    /// <summary>The main colour (body, head).</summary>
    Body,
    /// <summary>Arms and legs: the main colour a little darker.</summary>
    Limb,
    /// <summary>Joints, hands and feet.</summary>
    Dark,
    /// <summary>The second colour: headband, its tails, belt and scarf.</summary>
    Accent,
    /// <summary>The glowing visor.</summary>
    Visor,
}

/// <summary>One piece of a posed figure: a unit shape placed by <see cref="Transform"/> in figure units.</summary>
/// <param name="Shape">The unit shape.</param>
/// <param name="Paint">Its colour.</param>
/// <param name="Transform">From the unit shape to figure units (1 tall, feet at the origin).</param>
public readonly record struct FigurePart(PartShape Shape, PartPaint Paint, Matrix4x4 Transform);

/// <summary>
/// Builds the little ninja robot from a pose: legs, hips and belt, body, scarf, arms, a round
/// head with a visor and a headband whose tails stream behind.
/// </summary>
public static class FigureRig
{
    private const float HipHeight = 0.455f;

    /// <summary>Fills <paramref name="parts"/> (cleared first) with the pieces of the posed figure.</summary>
    public static void Build(in FigurePose pose, List<FigurePart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        parts.Clear();
        var root = Matrix4x4.CreateScale(pose.Squash)
            * Matrix4x4.CreateRotationX(pose.Pitch)
            * Matrix4x4.CreateRotationZ(pose.Roll)
            * Matrix4x4.CreateRotationY(pose.Yaw)
            * Matrix4x4.CreateTranslation(pose.Offset);

        var pelvis = Matrix4x4.CreateTranslation(0f, HipHeight - pose.Crouch, 0f) * root;
        Leg(parts, pose.LegLeft, 1f, pelvis);
        Leg(parts, pose.LegRight, -1f, pelvis);
        parts.Add(new(PartShape.Cube, PartPaint.Limb, Box(0.22f, 0.1f, 0.14f, 0f, 0.01f, 0f) * pelvis));

        var torso = Matrix4x4.CreateRotationX(pose.Lean) * Matrix4x4.CreateTranslation(0f, 0.04f, 0f) * pelvis;
        parts.Add(new(PartShape.Cube, PartPaint.Accent, Box(0.245f, 0.045f, 0.16f, 0f, 0.005f, 0f) * torso));
        parts.Add(new(PartShape.Cube, PartPaint.Body, Box(0.25f, 0.2f * (1f + pose.Breath), 0.16f * (1f + pose.Breath), 0f, 0.125f, 0f) * torso));
        // Chest plate and scarf.
        parts.Add(new(PartShape.Cube, PartPaint.Dark, Box(0.16f, 0.09f, 0.02f, 0f, 0.15f, 0.082f * (1f + pose.Breath)) * torso));
        parts.Add(new(PartShape.Cylinder, PartPaint.Accent, Box(0.2f, 0.05f, 0.17f, 0f, 0.245f, 0f) * torso));

        Arm(parts, pose.ArmLeft, 1f, torso);
        Arm(parts, pose.ArmRight, -1f, torso);

        var head = Matrix4x4.CreateRotationX(pose.HeadNod) * Matrix4x4.CreateTranslation(0f, 0.27f, 0f) * torso;
        parts.Add(new(PartShape.Sphere, PartPaint.Body, Box(0.27f, 0.26f, 0.26f, 0f, 0.12f, 0f) * head));
        parts.Add(new(PartShape.Cube, PartPaint.Visor, Box(0.2f, 0.065f, 0.06f, 0f, 0.125f, 0.105f) * head));
        parts.Add(new(PartShape.Cylinder, PartPaint.Accent, Box(0.285f, 0.045f, 0.275f, 0f, 0.185f, 0f) * head));
        Ribbons(parts, pose, head);
    }

    // A unit shape scaled to (w, h, d) and centred at (x, y, z) of its frame.
    private static Matrix4x4 Box(float w, float h, float d, float x, float y, float z)
        => Matrix4x4.CreateScale(w, h, d) * Matrix4x4.CreateTranslation(x, y, z);

    private static void Leg(List<FigurePart> parts, LimbPose limb, float side, Matrix4x4 pelvis)
    {
        // Forward swing turns the limb towards +z; spread turns it out to its own side.
        var hip = Matrix4x4.CreateRotationX(-limb.Swing) * Matrix4x4.CreateRotationZ(side * limb.Spread)
            * Matrix4x4.CreateTranslation(side * 0.07f, 0f, 0f) * pelvis;
        parts.Add(new(PartShape.Cylinder, PartPaint.Limb, Box(0.095f, 0.21f, 0.095f, 0f, -0.105f, 0f) * hip));
        var knee = Matrix4x4.CreateRotationX(limb.Bend) * Matrix4x4.CreateTranslation(0f, -0.21f, 0f) * hip;
        parts.Add(new(PartShape.Sphere, PartPaint.Dark, Box(0.09f, 0.09f, 0.09f, 0f, 0f, 0f) * knee));
        parts.Add(new(PartShape.Cylinder, PartPaint.Limb, Box(0.085f, 0.2f, 0.085f, 0f, -0.1f, 0f) * knee));
        parts.Add(new(PartShape.Cube, PartPaint.Dark, Box(0.1f, 0.055f, 0.17f, 0f, -0.215f, 0.03f) * knee));
    }

    private static void Arm(List<FigurePart> parts, LimbPose limb, float side, Matrix4x4 torso)
    {
        var shoulder = Matrix4x4.CreateRotationX(-limb.Swing) * Matrix4x4.CreateRotationZ(side * limb.Spread)
            * Matrix4x4.CreateTranslation(side * 0.16f, 0.215f, 0f) * torso;
        parts.Add(new(PartShape.Sphere, PartPaint.Dark, Box(0.09f, 0.09f, 0.09f, 0f, 0f, 0f) * shoulder));
        parts.Add(new(PartShape.Cylinder, PartPaint.Limb, Box(0.075f, 0.14f, 0.075f, 0f, -0.07f, 0f) * shoulder));
        var elbow = Matrix4x4.CreateRotationX(-limb.Bend) * Matrix4x4.CreateTranslation(0f, -0.14f, 0f) * shoulder;
        parts.Add(new(PartShape.Cylinder, PartPaint.Limb, Box(0.068f, 0.13f, 0.068f, 0f, -0.065f, 0f) * elbow));
        parts.Add(new(PartShape.Sphere, PartPaint.Dark, Box(0.085f, 0.085f, 0.085f, 0f, -0.14f, 0f) * elbow));
    }

    private static void Ribbons(List<FigurePart> parts, in FigurePose pose, Matrix4x4 head)
    {
        var knot = Matrix4x4.CreateTranslation(0f, 0.185f, -0.14f) * head;
        parts.Add(new(PartShape.Sphere, PartPaint.Accent, Box(0.06f, 0.05f, 0.05f, 0f, 0f, 0f) * knot));
        for (var i = 0; i < 2; i++)
        {
            var spread = i == 0 ? 0.35f : -0.25f;
            var flutter = MathF.Sin(pose.RibbonPhase + (i * 1.7f)) * (0.15f + (0.2f * pose.Ribbon));
            // Hanging down (lift 0) to streaming straight back (lift 1).
            var lift = (MathF.PI / 2f * (0.15f + (0.8f * pose.Ribbon))) + flutter;
            var tail = Matrix4x4.CreateRotationX(lift) * Matrix4x4.CreateRotationZ(spread * 0.4f) * knot;
            parts.Add(new(PartShape.Cube, PartPaint.Accent, Box(0.045f, 0.2f, 0.012f, 0f, -0.1f, 0f) * tail));
        }
    }
}
