namespace Vumo.Game.Services.Ads;

/// <summary>A banner's size.</summary>
/// <param name="Width">Width in density-independent points.</param>
/// <param name="Height">Height in density-independent points.</param>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner (320 x 50).</summary>
    public static AdSize Banner { get; } = new(320, 50);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>Along the top edge.</summary>
    Top,
    /// <summary>Along the bottom edge.</summary>
    Bottom,
}
