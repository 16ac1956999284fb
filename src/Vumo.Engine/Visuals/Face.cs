namespace Vumo.Engine.Visuals;

/// <summary>The face a <see cref="VisualKind.Figure"/> shows on its visor.</summary>
public enum Face
{
    /// <summary>A plain glowing visor that goes dark as the figure is knocked out.</summary>
    Visor,

    /// <summary>Round glowing eyes.</summary>
    Normal,

    /// <summary>Smiling arcs.</summary>
    Happy,

    /// <summary>Frowning slants.</summary>
    Angry,

    /// <summary>Crosses.</summary>
    Dead,
}
