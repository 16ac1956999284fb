namespace Vumo.Game.Services.Ads;

/// <summary>A full-screen ad shown between screens: created with a unit, loaded, then shown once.</summary>
/// <remarks>Events may be raised on any thread (<see cref="IAd"/>).</remarks>
public interface IInterstitialAd : IClickableAd
{
    /// <summary>True only when the ad has loaded and can be shown now.</summary>
    bool IsLoaded();

    /// <summary>Shows the ad full screen.</summary>
    void Show();

    /// <summary>Frees the ad; it raises no further events.</summary>
    void Destroy();
}
