namespace Vumo.Game.Demo;

/// <summary>The demo character's eye expressions, in the order of the eye texture atlas.</summary>
public enum EyePosition
{
    /// <summary>The plain face.</summary>
    normal = 0,
    /// <summary>Smiling eyes.</summary>
    happy = 1,
    /// <summary>Frowning eyes.</summary>
    angry = 2,
    /// <summary>Crossed-out eyes.</summary>
    dead = 3,
}
