namespace Vumo.Engine.Animation;

/// <summary>What a posed figure does.</summary>
public enum Motion
{
    /// <summary>Standing and breathing.</summary>
    Standing,

    /// <summary>A running cycle.</summary>
    Running,

    /// <summary>One of the renderer's falls (<see cref="Pose.Fall"/>), ending on the ground.</summary>
    Falling,
}

/// <summary>Which way a posed figure faces.</summary>
public enum Facing
{
    /// <summary>The way it faced last (right at first).</summary>
    Kept,

    /// <summary>Turned to the right of the screen.</summary>
    Right,

    /// <summary>Turned to the left of the screen.</summary>
    Left,
}

/// <summary>
/// The pose an animator state shows, as the renderer draws it: a motion, the facing, and for
/// <see cref="Motion.Falling"/> which fall (1 to 8; a fall without a number is drawn standing).
/// </summary>
/// <param name="Motion">What the figure does.</param>
/// <param name="Facing">Which way it faces.</param>
/// <param name="Fall">The fall's number, for <see cref="Motion.Falling"/>.</param>
public readonly record struct Pose(Motion Motion, Facing Facing = Facing.Kept, int Fall = 0);
