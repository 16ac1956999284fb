namespace Vumo.Game.Services.Ads;

/// <summary>A full-screen ad that rewards the player for watching it to the end.</summary>
/// <remarks>Events may be raised on any thread (<see cref="IAd"/>).</remarks>
public interface IRewardedAd : IAd
{
    /// <summary>The player watched long enough to earn the reward (never raised by an ad that never shows).</summary>
    event EventHandler<Reward>? OnUserEarnedReward
    {
        add { }
        remove { }
    }

    /// <summary>True only when the ad has loaded and can be shown now.</summary>
    bool IsLoaded();

    /// <summary>Shows the ad full screen; an ad that has not loaded shows nothing.</summary>
    void Show();
}
