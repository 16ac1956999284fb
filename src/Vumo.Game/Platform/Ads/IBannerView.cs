namespace Vumo.Game.Platform.Ads;

/// <summary>A banner ad: created with a unit, a size and a position, then loaded; it shows once loaded.</summary>
/// <remarks>Events may be raised on any thread.</remarks>
public interface IBannerView
{
    /// <summary>A creative arrived and is shown.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load failed.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The player opened the banner's content.</summary>
    event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The opened content was closed.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The player left the game through the banner.</summary>
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The player pressed the ad's call to action.</summary>
    event EventHandler<AdClickedEventArgs>? OnAdClicked;

    /// <summary>Starts loading a creative.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Takes the banner off the screen.</summary>
    void Hide();

    /// <summary>Frees the banner; it raises no further events.</summary>
    void Destroy();
}
