namespace Vumo.Game.Services.Ads;

/// <summary>A banner ad: created with a unit, a size and a position, then loaded; it shows once loaded.</summary>
/// <remarks>Events may be raised on any thread (<see cref="IAd"/>).</remarks>
public interface IBannerView : IClickableAd
{
    /// <summary>Takes the banner off the screen.</summary>
    void Hide();

    /// <summary>Frees the banner; it raises no further events.</summary>
    void Destroy();
}
