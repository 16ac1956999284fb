using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Ads;
using Vumo.Game.Services.Ads;

namespace Vumo.Platform.Ads;

/// <summary>
/// Vumo's own ad network: it fills every request with one of the game's own creatives. The
/// program draws what <see cref="Screen"/> reports: the banner as a strip along the bottom, a
/// full-screen ad over everything until <see cref="CloseFullScreenAd"/>. Loads complete after a
/// short delay, and every completion and ad event is raised on a worker thread, as the
/// networks of phones do.
/// </summary>
/// <remarks>
/// Ad state is guarded by one lock, since the game calls in on its main thread while loads
/// complete and handlers call back on workers. Events are raised outside the lock. The creatives
/// promote the game itself, so nothing ever leaves the application and banners do not open.
/// </remarks>
public sealed class HouseAdNetwork : IAdNetwork, ILinkedAdNetwork
{
    /// <summary>What a failed load reports.</summary>
    public const string NoFillMessage = "No fill: the house network has no ad for this request.";

    /// <summary>What a load for an empty unit reports.</summary>
    public const string NoUnitMessage = "Invalid request: the ad unit identifier is empty.";

    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog? _log;
    private readonly TimeProvider _time;
    private readonly Lock _inFlightGate = new();
    private readonly List<Task> _inFlight = [];
    private readonly List<HouseBanner> _banners = [];
    private HouseFullScreenAd? _fullScreen;
    private HouseAdScreen _lastScreen = HouseAdScreen.Empty;
    private int _nextCreative;
    private volatile bool _failLoads;

    /// <summary>Creates the network.</summary>
    /// <param name="mainThread">Where <see cref="RunOnMainThread"/> sends work: the game's main-thread queue.</param>
    /// <param name="options">Delays, failures, the reward and the test units.</param>
    /// <param name="log">Where faults of event handlers go.</param>
    /// <param name="time">The clock of delays and countdowns.</param>
    public HouseAdNetwork(MainThreadQueue mainThread, HouseAdOptions? options = null, DebugLog? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        _mainThread = mainThread;
        Options = options ?? new HouseAdOptions();
        _log = log;
        _time = time ?? TimeProvider.System;
        _failLoads = Options.FailLoads;
    }

    /// <summary>How the network behaves.</summary>
    public HouseAdOptions Options { get; }

    /// <summary>
    /// Whether an ad whose button leads to a link may be on screen now; none lets every ad show.
    /// Asked where <see cref="Screen"/> is read (the program's main thread): an ad whose creative
    /// it refuses shows the next creative it allows instead, or nothing when it allows none.
    /// The game sets it when it starts.
    /// </summary>
    public Func<string, bool>? Placement { get; set; }

    /// <summary>The network as this build ships it: the test units of <paramref name="settings"/> (default: the build's) are marked as test ads.</summary>
    public static HouseAdNetwork ForBuild(MainThreadQueue mainThread, DebugLog log, AdsSettings? settings = null)
    {
        settings ??= AdsSettings.Build;
        var testUnits = new HashSet<string>(StringComparer.Ordinal)
        {
            settings.TestBannerUnitId,
            settings.TestInterstitialUnitId,
            settings.TestRewardedUnitId,
            settings.TestRewardedInterstitialUnitId,
        };
        return new HouseAdNetwork(mainThread, new HouseAdOptions { TestUnitIds = testUnits }, log);
    }

    /// <summary>When true, loads fail from now on (starts as <see cref="HouseAdOptions.FailLoads"/>).</summary>
    public bool FailLoads
    {
        get => _failLoads;
        set => _failLoads = value;
    }

    /// <inheritdoc />
    public bool PauseAppInBackgroundOnIos { get; set; }

    /// <summary>The configuration the game applied, or none.</summary>
    public RequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>The lock of the ads' state.</summary>
    internal Lock Gate { get; } = new();

    /// <summary>What is on screen now. Callable from any thread; asked every frame, so it allocates only while something changes.</summary>
    public HouseAdScreen Screen
    {
        get
        {
            lock (Gate)
            {
                HouseBannerOnScreen? banner = null;
                if (BannerOnScreen() is { } shown && Suits(shown))
                {
                    banner = shown.Shown;
                }

                if (_fullScreen is not null && Suits(_fullScreen))
                {
                    return new HouseAdScreen(banner, _fullScreen.OnScreen(_time.GetUtcNow()));
                }

                if (!ReferenceEquals(_lastScreen.Banner, banner) || _lastScreen.FullScreen is not null)
                {
                    _lastScreen = new HouseAdScreen(banner, null);
                }

                return _lastScreen;
            }
        }
    }

    /// <inheritdoc />
    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequestConfiguration = configuration;
    }

    /// <inheritdoc />
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(Options.LoadDelay, () => onComplete(new InitializationStatus("Vumo house ads")));
    }

    /// <inheritdoc />
    public void RunOnMainThread(Action action) => _mainThread.Enqueue(action);

    /// <inheritdoc />
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(this, adUnitId ?? "", size, position);
        lock (Gate)
        {
            _banners.RemoveAll(static b => b.IsDestroyed);
            _banners.Add(banner);
        }

        return banner;
    }

    /// <inheritdoc />
    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new HouseInterstitial(this, adUnitId ?? "");

    /// <inheritdoc />
    public IRewardedAd CreateRewardedAd(string adUnitId) => new HouseRewarded(this, adUnitId ?? "");

    /// <inheritdoc />
    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var ad = new HouseRewardedInterstitial(this, adUnitId ?? "");
        Schedule(Options.LoadDelay, () =>
        {
            if (LoadFailure(ad.AdUnitId) is { } error)
            {
                onLoaded(null, error);
                return;
            }

            lock (Gate)
            {
                ad.Creative = NextCreative();
                ad.State = HouseAdState.Loaded;
            }

            onLoaded(ad, null);
        });
    }

    /// <summary>
    /// The close control of the full-screen ad: closes it when it can be closed (a rewarded ad
    /// only after its countdown). False when nothing was closed. Callable from any thread.
    /// </summary>
    public bool CloseFullScreenAd()
    {
        HouseFullScreenAd? closing;
        lock (Gate)
        {
            closing = _fullScreen;
            if (closing is null || !closing.CanClose)
            {
                return false;
            }

            _fullScreen = null;
        }

        closing.Closed();
        return true;
    }

    /// <summary>The banner's button was pressed: the banner on screen reports the click with its link. False when no banner shows. Callable from any thread.</summary>
    public bool ClickBanner()
    {
        HouseBanner? banner;
        string link;
        lock (Gate)
        {
            banner = BannerOnScreen();
            if (banner?.Creative is not { } creative || !Suits(banner))
            {
                return false;
            }

            link = creative.Link;
        }

        banner.Clicked(link);
        return true;
    }

    /// <summary>
    /// The full-screen ad's button was pressed: an interstitial leaves the screen and reports the
    /// click, then its close. A rewarded ad's button does nothing (its close control ends it).
    /// False when nothing was clicked. Callable from any thread.
    /// </summary>
    public bool ClickFullScreenAd()
    {
        HouseFullScreenAd? clicked;
        string link;
        lock (Gate)
        {
            clicked = _fullScreen;
            if (clicked is not { Kind: HouseAdKind.Interstitial, Creative: { } creative })
            {
                return false;
            }

            link = creative.Link;
            _fullScreen = null;
        }

        clicked.ClickedThenClosed(link);
        return true;
    }

    /// <summary>Completes once no load or event is in flight (what was started by then, and what that started); running countdowns are not waited for.</summary>
    public async Task WhenIdle()
    {
        while (true)
        {
            Task[] pending;
            lock (_inFlightGate)
            {
                _inFlight.RemoveAll(static t => t.IsCompleted);
                if (_inFlight.Count == 0)
                {
                    return;
                }

                pending = [.. _inFlight];
            }

            await Task.WhenAll(pending).ConfigureAwait(false);
        }
    }

    /// <summary>The failure text of a load for <paramref name="adUnitId"/> now, or none when it fills.</summary>
    internal string? LoadFailure(string adUnitId)
        => adUnitId.Length == 0 ? NoUnitMessage : FailLoads ? NoFillMessage : null;

    /// <summary>The next creative of the rotation. Call under <see cref="Gate"/>.</summary>
    internal HouseCreative NextCreative()
    {
        var creative = HouseCreative.All[_nextCreative];
        _nextCreative = (_nextCreative + 1) % HouseCreative.All.Count;
        return creative;
    }

    internal bool IsTestUnit(string adUnitId) => Options.TestUnitIds.Contains(adUnitId);

    private HouseBanner? BannerOnScreen()
    {
        for (var i = _banners.Count - 1; i >= 0; i--)
        {
            if (_banners[i].OnScreen)
            {
                return _banners[i];
            }
        }

        return null;
    }

    // Keeps an ad's creative to one the placement allows: the next allowed one of the rotation
    // takes its place; false when none is allowed. Call under Gate.
    private bool Suits(HouseAd ad)
    {
        if (Placement is not { } allows || ad.Creative is not { } creative || allows(creative.Link))
        {
            return true;
        }

        for (var tried = 0; tried < HouseCreative.All.Count; tried++)
        {
            var next = NextCreative();
            if (allows(next.Link))
            {
                ad.Creative = next;
                return true;
            }
        }

        return false;
    }

    internal DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>Puts <paramref name="ad"/> on screen unless another full-screen ad is there. Call under <see cref="Gate"/>.</summary>
    internal bool TryTakeScreen(HouseFullScreenAd ad)
    {
        if (_fullScreen is not null)
        {
            return false;
        }

        _fullScreen = ad;
        return true;
    }

    /// <summary>Takes <paramref name="ad"/> off the screen without a close event (it was destroyed).</summary>
    internal void ReleaseScreen(HouseFullScreenAd ad)
    {
        lock (Gate)
        {
            if (ReferenceEquals(_fullScreen, ad))
            {
                _fullScreen = null;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread once <paramref name="wait"/> has passed on the
    /// network's clock. Unlike <see cref="Schedule"/> the wait itself is not work in flight: a
    /// countdown runs while the player watches, and <see cref="WhenIdle"/> does not wait for it.
    /// </summary>
    internal void After(TimeSpan wait, Action work)
    {
        if (wait <= TimeSpan.Zero)
        {
            Schedule(TimeSpan.Zero, work);
            return;
        }

        ITimer? timer = null;
        var fired = 0;
        timer = _time.CreateTimer(
            _ =>
            {
                if (Interlocked.Exchange(ref fired, 1) == 0)
                {
                    Schedule(TimeSpan.Zero, work);
                    timer?.Dispose();
                }
            },
            null,
            wait,
            Timeout.InfiniteTimeSpan);
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread after <paramref name="delay"/>.</summary>
    internal void Schedule(TimeSpan delay, Action work)
    {
        var task = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, _time).ConfigureAwait(false);
            }

            try
            {
                work();
            }
            catch (Exception ex)
            {
                _log?.LogError($"An ad event handler failed: {ex}");
            }
        });
        lock (_inFlightGate)
        {
            _inFlight.RemoveAll(static t => t.IsCompleted);
            _inFlight.Add(task);
        }
    }
}
