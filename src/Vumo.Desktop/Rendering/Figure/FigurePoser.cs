using System.Numerics;
using Vumo.Engine.Animation;

namespace Vumo.Desktop.Rendering.Figure;

/// <summary>
/// Poses the figure from its animator's <see cref="Pose"/> and the seconds the state has played:
/// breathing while standing, a running cycle, and eight falls that each end on the ground.
/// </summary>
public static class FigurePoser
{
    /// <summary>Seconds a fall takes before the figure lies still.</summary>
    public const float FallSeconds = 1.1f;

    /// <summary>Turn of a figure facing right; facing left is the mirror. A three-quarter turn shows the face and the stride.</summary>
    public const float FacingYaw = 1.0f;

    private const float Tau = MathF.PI * 2f;

    // How high the feet are lifted when the figure lies on its side: half its shoulder width.
    private const float SideLying = 0.22f;

    /// <summary>The number of falls the figure knows; a higher number is drawn as the last.</summary>
    public const int Falls = 8;

    /// <summary>
    /// The figure after <paramref name="seconds"/> of <paramref name="pose"/>. A pose that keeps
    /// its facing faces the way the figure faced before (<paramref name="facingRight"/>).
    /// </summary>
    public static FigurePose Pose(Pose pose, float seconds, bool facingRight = true)
    {
        var t = MathF.Max(0f, seconds);
        var yaw = (Facing(pose) ?? facingRight) ? FacingYaw : -FacingYaw;
        return pose.Motion switch
        {
            Motion.Running => Running(t, yaw),
            Motion.Falling when pose.Fall > 0 => Fall(pose.Fall, t, yaw),
            _ => Standing(t, yaw),
        };
    }

    /// <summary>Which way a pose faces: true right, false left, null for a pose that keeps the last facing.</summary>
    public static bool? Facing(Pose pose) => pose.Facing switch
    {
        Vumo.Engine.Animation.Facing.Right => true,
        Vumo.Engine.Animation.Facing.Left => false,
        _ => null,
    };


    private static FigurePose Standing(float t, float yaw)
    {
        var breath = MathF.Sin(t * Tau / 2.4f);
        return FigurePose.Neutral with
        {
            Yaw = yaw,
            Breath = 0.03f * breath,
            Crouch = 0.006f * (1f - breath),
            HeadNod = 0.04f * MathF.Sin((t * Tau / 2.4f) - 0.6f),
            ArmLeft = new LimbPose(0.06f + (0.03f * breath), 0.25f, 0.14f),
            ArmRight = new LimbPose(0.06f + (0.03f * breath), 0.25f, 0.14f),
            LegLeft = new LimbPose(0.02f, 0.04f, 0.05f),
            LegRight = new LimbPose(-0.02f, 0.04f, 0.05f),
            Ribbon = 0.15f,
            RibbonPhase = t * 2.2f,
        };
    }

    private static FigurePose Running(float t, float yaw)
    {
        const float stridesPerSecond = 1.55f;
        var phase = t * stridesPerSecond * Tau;
        var s = MathF.Sin(phase);
        var c = MathF.Cos(phase);
        // Knees fold as the leg swings back and comes through; the foot pushes off straight.
        static float Knee(float swingPhase) => 0.25f + (0.95f * MathF.Max(0f, -MathF.Sin(swingPhase - 0.9f)));
        return FigurePose.Neutral with
        {
            Yaw = yaw,
            Offset = new Vector3(0f, 0.035f * MathF.Abs(c), 0f),
            Crouch = 0.03f,
            Lean = 0.22f,
            HeadNod = -0.12f,
            Breath = 0.01f * s,
            LegLeft = new LimbPose(0.75f * s, Knee(phase)),
            LegRight = new LimbPose(-0.75f * s, Knee(phase + MathF.PI)),
            ArmLeft = new LimbPose(-0.85f * s, 1.3f, 0.1f),
            ArmRight = new LimbPose(0.85f * s, 1.3f, 0.1f),
            Ribbon = 0.9f,
            RibbonPhase = t * 9f,
        };
    }

    private static FigurePose Fall(int number, float t, float yaw)
    {
        var u = Math.Clamp(t / FallSeconds, 0f, 1f);
        var fall = EaseIn(Math.Clamp(u * 1.25f, 0f, 1f));
        var settle = Bounce(u);
        var knockout = Math.Clamp((u - 0.55f) * 3f, 0f, 1f);
        var flail = MathF.Sin(t * 22f) * (1f - u);
        var lying = 0.09f;
        var pose = FigurePose.Neutral with { Yaw = yaw, Knockout = knockout, Ribbon = 0.6f * (1f - u), RibbonPhase = t * 6f };
        switch (number)
        {
            case 1:
                // Knocked backwards onto its back, arms thrown up.
                return pose with
                {
                    Pitch = -MathF.PI / 2f * fall,
                    Offset = new Vector3(0f, (lying * fall) + settle, -0.12f * fall),
                    ArmLeft = new LimbPose(2.6f * fall + (0.2f * flail), 0.2f, 0.4f),
                    ArmRight = new LimbPose(2.4f * fall - (0.2f * flail), 0.3f, 0.4f),
                    LegLeft = new LimbPose(0.5f * fall, 0.3f * fall),
                    LegRight = new LimbPose(0.2f * fall, 0.5f * fall),
                    HeadNod = -0.4f * fall,
                };
            case 2:
                // Face-down, arms reaching ahead.
                return pose with
                {
                    Pitch = MathF.PI / 2f * fall,
                    Offset = new Vector3(0f, (lying * fall) + settle, 0.12f * fall),
                    ArmLeft = new LimbPose(2.8f * fall, 0.1f, 0.3f),
                    ArmRight = new LimbPose(2.8f * fall, 0.1f, 0.3f),
                    LegLeft = new LimbPose(-0.3f * fall, 0.6f * fall),
                    LegRight = new LimbPose(-0.1f * fall, 0.2f * fall),
                    HeadNod = 0.3f * fall,
                };
            case 3:
                // Spun round twice and dropped on its side (its left side up).
                var spin = EaseOut(u) * Tau * 2.25f;
                var tip = EaseIn(Math.Clamp((u - 0.35f) / 0.65f, 0f, 1f));
                return pose with
                {
                    Yaw = yaw + spin,
                    Roll = MathF.PI / 2f * tip,
                    Offset = new Vector3(0f, (SideLying * tip) + settle, 0f),
                    ArmLeft = new LimbPose(0.3f, 0.4f, (1.4f * (1f - u)) + (0.9f * tip)),
                    ArmRight = new LimbPose(0.3f, 0.4f, 1.4f * (1f - u)),
                    LegLeft = new LimbPose(0.2f, 0.3f, 0.4f * tip),
                    LegRight = new LimbPose(-0.2f, 0.5f, 0f),
                };
            case 4:
                // Flattened where it stood, limbs splayed.
                var squash = EaseOut(Math.Clamp(u * 2.5f, 0f, 1f));
                return pose with
                {
                    Squash = new Vector3(1f + (0.6f * squash), 1f - (0.82f * squash), 1f + (0.6f * squash)),
                    ArmLeft = new LimbPose(0f, 0f, 1.4f * squash),
                    ArmRight = new LimbPose(0f, 0f, 1.4f * squash),
                    LegLeft = new LimbPose(0f, 0f, 0.9f * squash),
                    LegRight = new LimbPose(0f, 0f, 0.9f * squash),
                };
            case 5:
            case 6:
                // Knocked off its feet sideways and skidding: 5 to the left, 6 to the right of the
                // screen. The limbs of the side it lands on stay under it; the others fly up.
                var side = number == 5 ? -1f : 1f;
                var arc = MathF.Sin(MathF.PI * Math.Clamp(u * 1.4f, 0f, 1f)) * 0.3f;
                var up = (0.4f + (2.2f * fall), 0.15f * (1f - fall));
                var (leftArm, rightArm) = side < 0 ? up : (up.Item2, up.Item1);
                return pose with
                {
                    Yaw = 0.25f * side,
                    Roll = -side * MathF.PI / 2f * fall,
                    Offset = new Vector3(side * 0.9f * EaseOut(u), (SideLying * fall) + arc + settle, 0f),
                    ArmLeft = new LimbPose(0.3f, 0.5f, leftArm),
                    ArmRight = new LimbPose(0.3f, 0.5f, rightArm),
                    LegLeft = new LimbPose(0.3f * fall, 0.4f, side < 0 ? 0.6f * fall : 0f),
                    LegRight = new LimbPose(-0.2f * fall, 0.6f * fall, side < 0 ? 0f : 0.6f * fall),
                    HeadNod = 0.2f * fall,
                };
            case 7:
                // Crumples to its knees and slumps forward.
                var kneel = EaseOut(Math.Clamp(u * 1.6f, 0f, 1f));
                var slump = EaseIn(Math.Clamp((u - 0.4f) / 0.6f, 0f, 1f));
                return pose with
                {
                    Crouch = 0.2f * kneel,
                    LegLeft = new LimbPose(0.3f * kneel, 1.5f * kneel, 0.12f),
                    LegRight = new LimbPose(0.2f * kneel, 1.5f * kneel, 0.12f),
                    Lean = (0.35f * kneel) + (0.75f * slump),
                    HeadNod = 0.7f * slump,
                    ArmLeft = new LimbPose(0.1f + (0.6f * slump), 0.2f, 0.15f),
                    ArmRight = new LimbPose(0.1f + (0.6f * slump), 0.2f, 0.15f),
                };
            default:
                // Launched up, a somersault in the air, down flat on its back.
                var flight = Math.Clamp(u / 0.8f, 0f, 1f);
                var height = 4f * flight * (1f - flight) * 1.3f;
                var flip = -Tau * EaseInOut(flight) - (MathF.PI / 2f * EaseIn(flight));
                return pose with
                {
                    Pitch = flip,
                    Offset = new Vector3(0f, height + (lying * EaseIn(flight)) + (u > 0.8f ? settle : 0f), 0f),
                    ArmLeft = new LimbPose(2.8f * (1f - flight) + 0.4f, 0.3f, 0.6f),
                    ArmRight = new LimbPose(2.8f * (1f - flight) + 0.4f, 0.3f, 0.6f),
                    LegLeft = new LimbPose(1.2f * MathF.Sin(MathF.PI * flight), 1.4f * MathF.Sin(MathF.PI * flight)),
                    LegRight = new LimbPose(1.2f * MathF.Sin(MathF.PI * flight), 1.4f * MathF.Sin(MathF.PI * flight)),
                    Ribbon = 1f - flight,
                };
        }
    }

    // A small hop as the body hits the ground, gone by the end of the fall.
    private static float Bounce(float u) => u is > 0.8f and < 1f ? 0.05f * MathF.Sin((u - 0.8f) / 0.2f * MathF.PI) : 0f;

    private static float EaseIn(float x) => x * x;

    private static float EaseOut(float x) => 1f - ((1f - x) * (1f - x));

    private static float EaseInOut(float x) => x < 0.5f ? 2f * x * x : 1f - (MathF.Pow((-2f * x) + 2f, 2f) / 2f);
}
