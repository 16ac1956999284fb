namespace Vumo.Game.Platform.Ads;

/// <summary>A full-screen ad shown between screens: created with a unit, loaded, then shown once.</summary>
/// <remarks>Events may be raised on any thread.</remarks>
public interface IInterstitialAd
{
    /// <summary>A creative arrived; the ad can be shown.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load failed.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The ad went full screen.</summary>
    event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The player closed the ad.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The player left the game through the ad.</summary>
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The player pressed the ad's call to action.</summary>
    event EventHandler<AdClickedEventArgs>? OnAdClicked;

    /// <summary>Starts loading a creative.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True only when the ad has loaded and can be shown now.</summary>
    bool IsLoaded();

    /// <summary>Shows the ad full screen.</summary>
    void Show();

    /// <summary>Frees the ad; it raises no further events.</summary>
    void Destroy();
}
