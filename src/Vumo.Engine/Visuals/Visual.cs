using System.Numerics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Visuals;

/// <summary>The plain shapes every renderer knows.</summary>
public enum Shape
{
    /// <summary>A box of <see cref="Visual.Size"/>.</summary>
    Box,
    /// <summary>A sphere of diameter <see cref="Visual.Size"/>.X.</summary>
    Sphere,
    /// <summary>An upright cylinder, diameter X, height Y.</summary>
    Cylinder,
}

/// <summary>How a scene object looks in 3D. The desktop renderer reads it; the engine only copies it.</summary>
public sealed class Visual : Component
{
    /// <summary>What is drawn: the plain <see cref="Shape"/>, or a model the renderer builds (a figure, a meteor, a burst).</summary>
    public VisualKind Kind { get; set; } = VisualKind.Shape;

    /// <summary>The shape drawn for <see cref="VisualKind.Shape"/>.</summary>
    public Shape Shape { get; set; } = Shape.Box;

    /// <summary>Main colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Second colour (trim, glow), where the shape uses one.</summary>
    public Rgba Accent { get; set; } = Rgba.White;

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>A variety within the kind (which meteor, say).</summary>
    public int Variant { get; set; }

    /// <summary>How far a passing effect (<see cref="VisualKind.GroundBurst"/>) has played, from 0 (begun) to 1 (over).</summary>
    public float Progress { get; set; }

    /// <summary>
    /// The face a figure shows. Other than <see cref="Face.Visor"/> the figure is a character of
    /// its scene: turned by its rotation alone, breathing and running on the scene's clock by its
    /// animator's <see cref="Animation.Animator.RunBlend"/>, its eyes glowing in <see cref="FaceGlow"/>.
    /// </summary>
    public Face Face { get; set; }

    /// <summary>The glow of a figure's eyes, when it has a <see cref="Face"/>.</summary>
    public Rgba FaceGlow { get; set; } = Rgba.White;
}
