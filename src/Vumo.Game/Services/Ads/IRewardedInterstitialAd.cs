namespace Vumo.Game.Services.Ads;

/// <summary>A rewarded full-screen ad that appears between screens, handed over by a successful load.</summary>
/// <remarks>Events may be raised on any thread.</remarks>
public interface IRewardedInterstitialAd
{
    /// <summary>The ad went full screen.</summary>
    event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;

    /// <summary>The player closed the ad.</summary>
    event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;

    /// <summary>The ad could not be shown.</summary>
    event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when the player earns the reward.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}
