namespace Vumo.Game.Play.Input;

/// <summary>Which way the avatar is asked to go.</summary>
public enum PlayDirection
{
    /// <summary>Nothing held: stand.</summary>
    None,
    /// <summary>Run left.</summary>
    Left,
    /// <summary>Run right.</summary>
    Right,
}

/// <summary>Everything a player can hold to steer, each with its way.</summary>
public enum DirectionSource
{
    KeyLeft,
    KeyA,
    KeyRight,
    KeyD,
    ButtonLeft,
    ButtonRight,
    PadLeft,
    PadRight,
    StickLeft,
    StickRight,
}

/// <summary>
/// Turns what is held into one way: the source pressed most recently among those still held
/// wins, so holding left, pressing right and letting left go keeps running right; nothing held
/// is <see cref="PlayDirection.None"/>.
/// </summary>
public sealed class DirectionResolver
{
    private readonly List<DirectionSource> _held = [];

    /// <summary>The way in effect.</summary>
    public PlayDirection Direction => _held.Count == 0 ? PlayDirection.None : WayOf(_held[^1]);

    /// <summary>Tells whether a source is held now; a source that was not held before becomes the most recent.</summary>
    public void Set(DirectionSource source, bool held)
    {
        var index = _held.IndexOf(source);
        if (held && index < 0)
        {
            _held.Add(source);
        }
        else if (!held && index >= 0)
        {
            _held.RemoveAt(index);
        }
    }

    /// <summary>Forgets everything held.</summary>
    public void Clear() => _held.Clear();

    /// <summary>The way a source steers.</summary>
    public static PlayDirection WayOf(DirectionSource source) => source switch
    {
        DirectionSource.KeyLeft or DirectionSource.KeyA or DirectionSource.ButtonLeft
            or DirectionSource.PadLeft or DirectionSource.StickLeft => PlayDirection.Left,
        _ => PlayDirection.Right,
    };
}
