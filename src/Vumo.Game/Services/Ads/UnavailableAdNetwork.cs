using Vumo.Engine.Threading;

namespace Vumo.Game.Services.Ads;

/// <summary>
/// Stands in when a game was started without an ad network: it gets ready at once and every load
/// fails with <see cref="Reason"/>, so the game runs on with empty ad slots.
/// </summary>
/// <param name="mainThread">Where <see cref="RunOnMainThread"/> sends work.</param>
public sealed class UnavailableAdNetwork(MainThreadQueue mainThread) : IAdNetwork
{
    /// <summary>The failure text of every load.</summary>
    public const string Reason = "No ad network is set up.";

    /// <inheritdoc />
    public bool PauseAppInBackgroundOnIos { get; set; }

    /// <inheritdoc />
    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
    }

    /// <inheritdoc />
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        onComplete(new InitializationStatus("none"));
    }

    /// <inheritdoc />
    public void RunOnMainThread(Action action) => mainThread.Enqueue(action);

    /// <inheritdoc />
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new EmptyAd();

    /// <inheritdoc />
    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new EmptyAd();

    /// <inheritdoc />
    public IRewardedAd CreateRewardedAd(string adUnitId) => new EmptyAd();

    /// <inheritdoc />
    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        onLoaded(null, Reason);
    }

    // Every load fails, so the failure is all it raises: it never loads, and what follows a
    // showing keeps the interfaces' defaults.
    private sealed class EmptyAd : IBannerView, IInterstitialAd, IRewardedAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded
        {
            add { }
            remove { }
        }

        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

        public void LoadAd(AdRequest request) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(Reason));

        public bool IsLoaded() => false;

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Destroy() => OnAdFailedToLoad = null;
    }
}
