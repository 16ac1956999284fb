namespace Vumo.Game.Platform.Ads;

/// <summary>A full-screen ad that rewards the player for watching it to the end.</summary>
/// <remarks>Events may be raised on any thread.</remarks>
public interface IRewardedAd
{
    /// <summary>A creative arrived; the ad can be shown.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load failed.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The ad went full screen.</summary>
    event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The player watched long enough to earn the reward.</summary>
    event EventHandler<Reward>? OnUserEarnedReward;

    /// <summary>The player closed the ad.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Starts loading a creative.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True only when the ad has loaded and can be shown now.</summary>
    bool IsLoaded();

    /// <summary>Shows the ad full screen; an ad that has not loaded shows nothing.</summary>
    void Show();
}
