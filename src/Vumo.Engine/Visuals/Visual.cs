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
    /// <summary>The shape drawn when there is no <see cref="Look"/>.</summary>
    public Shape Shape { get; set; } = Shape.Box;

    /// <summary>A look the game names and its renderer knows (a figure, say), drawn in place of <see cref="Shape"/>; none for the plain shape.</summary>
    public string? Look { get; set; }

    /// <summary>Main colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Second colour (trim, glow), where the shape uses one.</summary>
    public Rgba Accent { get; set; } = Rgba.White;

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>A kind within the look or shape.</summary>
    public int Variant { get; set; }
}
