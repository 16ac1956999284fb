namespace Vumo.Game.Services.Ads;

/// <summary>What every ad reports: its load, and what follows when it is shown.</summary>
/// <remarks>
/// Events may be raised on any thread. Every ad reports its load, loaded or failed. The events
/// that follow a showing are raised only by ads that open; one that never does keeps the
/// defaults here, which take handlers and never raise them.
/// </remarks>
public interface IAd
{
    /// <summary>A creative arrived: a banner shows it, a full-screen ad can be shown.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load failed.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The ad opened: a banner's content, or a full-screen ad took the screen.</summary>
    event EventHandler<EventArgs>? OnAdOpening
    {
        add { }
        remove { }
    }

    /// <summary>The player closed what opened.</summary>
    event EventHandler<EventArgs>? OnAdClosed
    {
        add { }
        remove { }
    }

    /// <summary>Starts loading a creative.</summary>
    void LoadAd(AdRequest request);
}

/// <summary>An ad with a call to action, which the player may press or leave the game through.</summary>
/// <remarks>An ad that has neither keeps the defaults, which never raise.</remarks>
public interface IClickableAd : IAd
{
    /// <summary>The player left the game through the ad.</summary>
    event EventHandler<EventArgs>? OnAdLeavingApplication
    {
        add { }
        remove { }
    }

    /// <summary>The player pressed the ad's call to action.</summary>
    event EventHandler<AdClickedEventArgs>? OnAdClicked
    {
        add { }
        remove { }
    }
}
