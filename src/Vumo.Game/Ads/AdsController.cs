using Vumo.Engine;
using Vumo.Engine.Scenes;
using Vumo.Game.Services.Ads;

namespace Vumo.Game.Ads;

/// <summary>
/// The process-wide ads controller: the one behaviour that talks to the ad network. It sets the
/// network up when it first starts, loads an interstitial once the network is ready, and offers
/// banner, interstitial, rewarded and rewarded-interstitial operations to the screens.
/// </summary>
/// <remarks>
/// Ad events may arrive on the network's own thread. Handlers only write a log line, and the two
/// close handlers start the next load where they are called; the first interstitial load is the
/// one piece of work carried to the main thread, through the network's executor.
/// </remarks>
public sealed class AdsController : Behaviour
{
    private const string Simulator = "SIMULATOR";

    // One per running game: see PerGameSingleton for why the class-wide name is keyed by game.
    private static readonly PerGameSingleton<AdsController> Single = new();

    private IBannerView? bannerView;
    private IInterstitialAd? interstitialAd;
    private IRewardedAd? rewardedAd;
    private IRewardedInterstitialAd? rewardedInterstitialAd;

    /// <summary>When true, banners, interstitials and rewarded ads use the network's published test units.</summary>
    public bool TestMode;

    /// <summary>The banner unit.</summary>
    public string androidBanner = "";

    /// <summary>Kept beside the banner unit; not read on this platform.</summary>
    public string iosBanner = "";

    /// <summary>The interstitial unit.</summary>
    public string androidInterstitial = "";

    /// <summary>Kept beside the interstitial unit; not read on this platform.</summary>
    public string iosInterstitial = "";

    /// <summary>The rewarded unit.</summary>
    public string androidRewarded = "";

    /// <summary>Kept beside the rewarded unit; not read on this platform.</summary>
    public string iosRewarded = "";

    /// <summary>The test device, the request keyword and the network's test units.</summary>
    public AdsSettings settings = AdsSettings.Build;

    private IAdNetwork? _network;

    /// <summary>
    /// The one live controller of the game running on the calling thread, or none. A controller
    /// whose scene object has been destroyed counts as absent. Outside a frame (for example in a
    /// test's own code) use <see cref="InstanceIn"/>.
    /// </summary>
    public static AdsController? instance => Single.Current;

    /// <summary>The one live controller of <paramref name="host"/>, or none.</summary>
    public static AdsController? InstanceIn(GameHost host) => Single.In(host.Context);

    private IAdNetwork Sdk => _network ??= FindNetwork();

    /// <summary>The singleton rule: the first controller stays, a later one removes its own object.</summary>
    protected override void OnCreated() => Single.Claim(this);

    /// <summary>Sets the network up: pause option, test devices, request configuration, initialization.</summary>
    protected override void OnStart()
    {
        Sdk.PauseAppInBackgroundOnIos = true;
        List<string> deviceIds = [Simulator, settings.TestDeviceId];
        var requestConfiguration = new RequestConfiguration.Builder()
            .SetTagForChildDirectedTreatment(TagForChildDirectedTreatment.Unspecified)
            .SetTestDeviceIds(deviceIds)
            .Build();
        Sdk.SetRequestConfiguration(requestConfiguration);
        Sdk.Initialize(HandleInitCompleteAction);
    }

    /// <summary>The network is ready: the first interstitial loads on the main thread during the next frame.</summary>
    public void HandleInitCompleteAction(InitializationStatus initStatus)
        => Sdk.RunOnMainThread(RequestAndLoadInterstitialAd);

    /// <summary>Replaces any banner by a new standard banner at the bottom of the screen and loads it.</summary>
    public void RequestBannerAd()
    {
        var adUnitId = TestMode ? settings.TestBannerUnitId : androidBanner;
        bannerView?.Destroy();
        bannerView = Sdk.CreateBannerView(adUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.OnAdClicked += HandleAdClicked;
        bannerView.LoadAd(CreateAdRequest());
    }

    /// <summary>Hides and destroys the banner; the next <see cref="RequestBannerAd"/> makes a new one.</summary>
    public void HideBanner()
    {
        if (bannerView is null)
        {
            return;
        }

        bannerView.Hide();
        bannerView.Destroy();
    }

    /// <summary>Destroys the banner, if any.</summary>
    public void DestroyBannerAd() => bannerView?.Destroy();

    /// <summary>Replaces any interstitial by a new one and loads it.</summary>
    public void RequestAndLoadInterstitialAd()
    {
        var adUnitId = TestMode ? settings.TestInterstitialUnitId : androidInterstitial;
        interstitialAd?.Destroy();
        interstitialAd = Sdk.CreateInterstitialAd(adUnitId);
        interstitialAd.OnAdLoaded += HandleInterstitialLoaded;
        interstitialAd.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitialAd.OnAdOpening += HandleInterstitialOpened;
        interstitialAd.OnAdClosed += HandleInterstitialClosed;
        interstitialAd.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitialAd.OnAdClicked += HandleAdClicked;
        interstitialAd.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows the interstitial if one has loaded; otherwise nothing happens, now or later.</summary>
    public void ShowInterstitialAd()
    {
        if (interstitialAd is not null && interstitialAd.IsLoaded())
        {
            interstitialAd.Show();
        }
    }

    /// <summary>Destroys the interstitial, if any.</summary>
    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    /// <summary>Creates a new rewarded ad (a previous one is left as it is) and loads it.</summary>
    public void RequestAndLoadRewardedAd()
    {
        var adUnitId = TestMode ? settings.TestRewardedUnitId : androidRewarded;
        rewardedAd = Sdk.CreateRewardedAd(adUnitId);
        rewardedAd.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardedAd.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardedAd.OnUserEarnedReward += HandleRewardBasedVideoRewarded;
        rewardedAd.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    /// <summary>Asks the network to show the rewarded ad, loaded or not.</summary>
    public void ShowRewardedAd() => rewardedAd?.Show();

    /// <summary>Loads a rewarded interstitial from the network's test unit; a failure is dropped.</summary>
    public void RequestAndLoadRewardedInterstitialAd()
    {
        var adRequest = CreateAdRequest();
        Sdk.LoadRewardedInterstitialAd(settings.TestRewardedInterstitialUnitId, adRequest, (ad, error) =>
            Sdk.RunOnMainThread(() =>
            {
                if (error is not null || ad is null)
                {
                    return;
                }

                rewardedInterstitialAd = ad;
                ad.OnAdDidPresentFullScreenContent += static (_, _) => { };
                ad.OnAdDidDismissFullScreenContent += (_, _) => Sdk.RunOnMainThread(() => Forget(ad));
                ad.OnAdFailedToPresentFullScreenContent += (_, _) => Sdk.RunOnMainThread(() => Forget(ad));
            }));
    }

    /// <summary>Shows the rewarded interstitial, if one is held.</summary>
    public void ShowRewardedInterstitialAd() => rewardedInterstitialAd?.Show(static _ => { });

    /// <summary>Banner loaded.</summary>
    public void HandleAdLoaded(object? sender, EventArgs args)
        => Debug.Log("HandleAdLoaded event received.");

    /// <summary>Banner failed to load.</summary>
    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
        => Debug.Log("HandleFailedToReceiveAd event received with message: " + args?.Message);

    /// <summary>Banner content opened.</summary>
    public void HandleAdOpened(object? sender, EventArgs args)
        => Debug.Log("HandleAdOpened event received");

    /// <summary>Banner content closed.</summary>
    public void HandleAdClosed(object? sender, EventArgs args)
        => Debug.Log("HandleAdClosed event received");

    /// <summary>The player left through the banner.</summary>
    public void HandleAdLeftApplication(object? sender, EventArgs args)
        => Debug.Log("HandleAdLeftApplication event received");

    /// <summary>
    /// A banner's or an interstitial's button was pressed: the game opens where the ad said, on
    /// the main thread (the event may come from the network's own thread), asking first where a
    /// game would be thrown away (<see cref="AdClickRoute"/>). A link the game does not know opens nothing.
    /// </summary>
    public void HandleAdClicked(object? sender, AdClickedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Debug.Log("HandleAdClicked event received for " + args.Link);
        if (AdLinks.SceneFor(args.Link) is { } scene)
        {
            Sdk.RunOnMainThread(() => AdClickRoute.Open(Host, scene));
        }
    }

    /// <summary>Interstitial loaded.</summary>
    public void HandleInterstitialLoaded(object? sender, EventArgs args)
        => Debug.Log("HandleInterstitialLoaded event received.");

    /// <summary>Interstitial failed to load; nothing asks for another one.</summary>
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
        => Debug.Log("HandleInterstitialFailedToLoad event received with message: " + args?.Message);

    /// <summary>Interstitial went full screen.</summary>
    public void HandleInterstitialOpened(object? sender, EventArgs args)
        => Debug.Log("HandleInterstitialOpened event received");

    /// <summary>Interstitial closed: the next one loads.</summary>
    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Debug.Log("HandleInterstitialClosed event received");
        RequestAndLoadInterstitialAd();
    }

    /// <summary>The player left through the interstitial.</summary>
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args)
        => Debug.Log("HandleInterstitialLeftApplication event received");

    /// <summary>Rewarded ad loaded.</summary>
    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
        => Debug.Log("HandleRewardBasedVideoLoaded event received");

    /// <summary>Rewarded ad went full screen.</summary>
    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
        => Debug.Log("HandleRewardBasedVideoOpened event received");

    /// <summary>The player earned the reward.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
        => Debug.Log("HandleRewardBasedVideoRewarded event received for " + args?.Amount + " " + args?.Type);

    /// <summary>Rewarded ad closed: the next one starts loading before the line is written.</summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        RequestAndLoadRewardedAd();
        Debug.Log("HandleRewardBasedVideoClosed event received");
    }

    private AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice(Simulator)
        .AddTestDevice(settings.TestDeviceId)
        .AddKeyword(settings.Keyword)
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    private void Forget(IRewardedInterstitialAd ad)
    {
        if (ReferenceEquals(rewardedInterstitialAd, ad))
        {
            rewardedInterstitialAd = null;
        }
    }

    private IAdNetwork FindNetwork()
    {
        if (Host.Services.TryGet<IAdNetwork>() is { } network)
        {
            return network;
        }

        Debug.Log("No ad network is set up; ad slots stay empty.");
        return new UnavailableAdNetwork(Host.MainThread);
    }
}
