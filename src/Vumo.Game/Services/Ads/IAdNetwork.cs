namespace Vumo.Game.Services.Ads;

/// <summary>
/// The ad network SDK: app-wide set-up, ad objects of four kinds, and an executor that carries
/// work from the network's threads to the game's main thread.
/// </summary>
/// <remarks>
/// Completion callbacks and ad events may arrive on a thread of the network's own; whatever must
/// touch the game goes through <see cref="RunOnMainThread"/>.
/// </remarks>
public interface IAdNetwork
{
    /// <summary>Whether the app pauses while a full-screen ad is open on iOS. Kept, with no effect elsewhere.</summary>
    bool PauseAppInBackgroundOnIos { get; set; }

    /// <summary>Applies the app-wide request configuration.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame update. Callable from any thread.</summary>
    void RunOnMainThread(Action action);

    /// <summary>A banner for a unit, of a size, at a position; it loads when asked.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>An interstitial for a unit; it loads when asked.</summary>
    IInterstitialAd CreateInterstitialAd(string adUnitId);

    /// <summary>A rewarded ad for a unit; it loads when asked.</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>
    /// Loads a rewarded interstitial for a unit; <paramref name="onLoaded"/> receives the ad and no
    /// error text, or no ad and the error text.
    /// </summary>
    void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> onLoaded);
}
