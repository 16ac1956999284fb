using System.Numerics;

namespace Vumo.Desktop.Rendering.Figure;

/// <summary>The angles of one limb, in radians.</summary>
/// <param name="Swing">Forward (+) or backward (-) from hanging straight down.</param>
/// <param name="Bend">Bend of the middle joint (elbow or knee), 0 straight.</param>
/// <param name="Spread">Outward from the body, sideways.</param>
public readonly record struct LimbPose(float Swing, float Bend, float Spread = 0f);

/// <summary>
/// The whole figure at one moment, in figure units (the figure is 1 tall, its feet at the
/// origin, facing +z before <see cref="Yaw"/> turns it).
/// </summary>
public readonly record struct FigurePose
{
    /// <summary>Turn about the vertical axis (which way the figure faces).</summary>
    public float Yaw { get; init; }

    /// <summary>Tip forward (+) or backward (-) about the feet.</summary>
    public float Pitch { get; init; }

    /// <summary>Tip sideways about the feet; + tips the head towards -x of the figure before its turn.</summary>
    public float Roll { get; init; }

    /// <summary>Where the feet are, from where they stand.</summary>
    public Vector3 Offset { get; init; }

    /// <summary>Scale of the whole figure (1,1,1 is normal; a flattened figure is short and wide).</summary>
    public Vector3 Squash { get; init; }

    /// <summary>Forward lean of the upper body at the hips.</summary>
    public float Lean { get; init; }

    /// <summary>Nod of the head (+ down).</summary>
    public float HeadNod { get; init; }

    /// <summary>How much the chest swells (breathing), about ±0.03.</summary>
    public float Breath { get; init; }

    /// <summary>How far down the hips sink (bent knees), in figure units.</summary>
    public float Crouch { get; init; }

    /// <summary>Left arm.</summary>
    public LimbPose ArmLeft { get; init; }

    /// <summary>Right arm.</summary>
    public LimbPose ArmRight { get; init; }

    /// <summary>Left leg.</summary>
    public LimbPose LegLeft { get; init; }

    /// <summary>Right leg.</summary>
    public LimbPose LegRight { get; init; }

    /// <summary>Lift of the headband's tails, 0 hanging to 1 streaming straight back.</summary>
    public float Ribbon { get; init; }

    /// <summary>Phase of the ribbon's flutter.</summary>
    public float RibbonPhase { get; init; }

    /// <summary>0 awake to 1 knocked out (the visor goes dark).</summary>
    public float Knockout { get; init; }

    /// <summary>A figure standing straight, facing the viewer.</summary>
    public static FigurePose Neutral => new() { Squash = Vector3.One };
}
