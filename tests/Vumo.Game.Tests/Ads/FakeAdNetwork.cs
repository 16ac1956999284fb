/*
 * Plays the part of an ad network by keeping each created ad and each rewarded-interstitial load
 * in a list, where a test picks it up. Calls through the interface mostly just record what was
 * asked. The results come when the test pulls a lever such as CompleteLoad, Open or EarnReward,
 * and the handlers then run synchronously on the thread that called it. One lock guards the lists,
 * while the state inside an ad has none. Initialize has to come before CompleteInitialization,
 * which throws otherwise.
 */
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Ads;

namespace Vumo.Game.Tests.Ads;

/// <summary>
/// An ad network that does nothing by itself: the test completes initialization and loads, opens
/// and closes ads, on whichever thread it calls from. Each creation and load also writes a
/// "[network] ..." line to the game's log, so tests can read the order of network calls and the
/// controller's own lines together.
/// </summary>
public sealed class FakeAdNetwork(MainThreadQueue mainThread, DebugLog log) : IAdNetwork
{
    /// <summary>
    /// Held for each add and each copy, because ads may be created on a different thread from the
    /// one on which the test reads the lists.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<FakeBanner> _banners = [];
    private readonly List<FakeInterstitial> _interstitials = [];
    private readonly List<FakeRewarded> _rewarded = [];
    private readonly List<RewardedInterstitialLoad> _rewardedInterstitialLoads = [];
    /// <summary>
    /// Only the latest callback is kept, and completing does not clear it, so calling
    /// CompleteInitialization twice runs it twice.
    /// </summary>
    private Action<InitializationStatus>? _onInitialized;

    public bool PauseAppInBackgroundOnIos { get; set; }

    public RequestConfiguration? Configuration { get; private set; }

    public int InitializeCalls { get; private set; }

    /// <summary>
    /// Each read gives a new copy. An ad created afterwards is missing from it, so read the
    /// property again after the step that creates one.
    /// </summary>
    public IReadOnlyList<FakeBanner> Banners => Snapshot(_banners);

    public IReadOnlyList<FakeInterstitial> Interstitials => Snapshot(_interstitials);

    public IReadOnlyList<FakeRewarded> Rewarded => Snapshot(_rewarded);

    public IReadOnlyList<RewardedInterstitialLoad> RewardedInterstitialLoads => Snapshot(_rewardedInterstitialLoads);

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        InitializeCalls++;
        _onInitialized = onComplete;
    }

    /// <summary>Reports initialization complete on the calling thread.</summary>
    public void CompleteInitialization()
        => (_onInitialized ?? throw new InvalidOperationException("Initialize was not called."))(new InitializationStatus("fake"));

    /// <summary>
    /// Unlike the levers, this does not run the action on the spot: it waits in the queue until the
    /// host drains it.
    /// </summary>
    public void RunOnMainThread(Action action) => mainThread.Enqueue(action);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
        => Track(_banners, new FakeBanner(log, adUnitId, size, position));

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => Track(_interstitials, new FakeInterstitial(log, adUnitId));

    public IRewardedAd CreateRewardedAd(string adUnitId) => Track(_rewarded, new FakeRewarded(log, adUnitId));

    /// <summary>
    /// No ad object exists yet at this point. The test finishes the load by calling the stored
    /// OnLoaded with either an ad or an error text.
    /// </summary>
    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> onLoaded)
        => Track(_rewardedInterstitialLoads, new RewardedInterstitialLoad(adUnitId, request, onLoaded));

    /// <summary>
    /// Returns the same instance it stores, so the code under test and the test hold one shared
    /// object.
    /// </summary>
    private T Track<T>(List<T> list, T item)
    {
        lock (_gate)
        {
            list.Add(item);
        }

        return item;
    }

    private IReadOnlyList<T> Snapshot<T>(List<T> list)
    {
        lock (_gate)
        {
            // The copy is made inside the lock, so a caller can enumerate it while another thread
            // adds to the list.
            return [.. list];
        }
    }
}

public sealed record RewardedInterstitialLoad(string AdUnitId, AdRequest Request, Action<IRewardedInterstitialAd?, string?> OnLoaded);

/// <summary>
/// None is the zero value, so a new ad starts there without an assignment. LoadAd moves it to
/// Loading, and the test's levers move it to Loaded or Failed.
/// </summary>
public enum FakeLoad
{
    None,
    Loading,
    Loaded,
    Failed,
}

/// <summary>What every fake ad records.</summary>
public abstract class FakeAd
{
    private readonly DebugLog _log;

    protected FakeAd(DebugLog log, string kind, string adUnitId)
    {
        _log = log;
        Kind = kind;
        AdUnitId = adUnitId;
        CreatedOnThread = Environment.CurrentManagedThreadId;
        _log.Log($"[network] create {kind} {adUnitId}");
    }

    public string Kind { get; }

    public string AdUnitId { get; }

    public int CreatedOnThread { get; }

    /// <summary>
    /// Gains one entry per LoadAd, so its count is the number of loads asked of this ad.
    /// </summary>
    public List<AdRequest> Requests { get; } = [];

    public FakeLoad Load { get; protected set; }

    public bool Destroyed { get; private set; }

    public int Shows { get; protected set; }

    /// <summary>
    /// A new load on an ad that was already Loaded puts it back to Loading, so IsLoaded turns false
    /// until the test completes the load.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        _log.Log($"[network] load {Kind}");
        Requests.Add(request);
        Load = FakeLoad.Loading;
    }

    /// <summary>
    /// Sets a flag and nothing more. The levers still raise their events afterwards, so a test can
    /// deliver one that arrives late.
    /// </summary>
    public void Destroy() => Destroyed = true;

    // The events every kind shares, and the test's levers to raise them (a rewarded ad has no
    // leaving-application event of its own; nothing subscribes to it there).
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public event EventHandler<AdClickedEventArgs>? OnAdClicked;

    /// <summary>
    /// The state changes before the event is raised, so a handler that asks whether the ad is
    /// loaded already gets the new answer.
    /// </summary>
    public void CompleteLoad()
    {
        Load = FakeLoad.Loaded;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Failed is set first. A handler that answers the event with another LoadAd therefore leaves
    /// the ad at Loading, where the opposite order would overwrite it.
    /// </summary>
    public void FailLoad(string message)
    {
        Load = FakeLoad.Failed;
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }

    public void Open() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public void Close() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public void LeaveApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    public void Click(string link) => OnAdClicked?.Invoke(this, new AdClickedEventArgs(link));
}

public sealed class FakeBanner(DebugLog log, string adUnitId, AdSize size, AdPosition position) : FakeAd(log, "banner", adUnitId), IBannerView
{
    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    public bool Hidden { get; private set; }

    /// <summary>On screen: loaded, not hidden, not destroyed.</summary>
    public bool OnScreen => Load == FakeLoad.Loaded && !Hidden && !Destroyed;

    /// <summary>
    /// Nothing here clears the flag, so a hidden banner never counts as on screen again, even after
    /// another load.
    /// </summary>
    public void Hide() => Hidden = true;
}

public sealed class FakeInterstitial(DebugLog log, string adUnitId) : FakeAd(log, "interstitial", adUnitId), IInterstitialAd
{
    public bool IsLoaded() => Load == FakeLoad.Loaded && !Destroyed;

    /// <summary>
    /// Counts the call and raises no event; the test calls Open and Close itself. The ad also stays
    /// loaded, so a second Show without a new load is counted too.
    /// </summary>
    public void Show() => Shows++;
}

public sealed class FakeRewarded(DebugLog log, string adUnitId) : FakeAd(log, "rewarded", adUnitId), IRewardedAd
{
    public event EventHandler<Reward>? OnUserEarnedReward;

    public bool IsLoaded() => Load == FakeLoad.Loaded;

    public void Show() => Shows++;

    /// <summary>
    /// Independent of Show and Close, so the test decides whether the reward comes before the
    /// close, after it or not at all.
    /// </summary>
    public void EarnReward(string type, double amount) => OnUserEarnedReward?.Invoke(this, new Reward(type, amount));
}

/// <summary>A rewarded interstitial handed to the controller by a completed load.</summary>
public sealed class FakeRewardedInterstitial : IRewardedInterstitialAd
{
    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;

    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;

    public int Shows { get; private set; }

    public void Show(Action<Reward> onUserEarnedReward) => Shows++;

    public void Present() => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty);

    public void Dismiss() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty);

    public void FailToPresent(string message) => OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(message));
}
