using Vumo.Game.Services.Ads;

namespace Vumo.Platform.Ads;

/// <summary>Where an ad of the house network is in its life.</summary>
internal enum HouseAdState
{
    New,
    Loading,
    Loaded,
    Failed,
    Shown,
}

/// <summary>What every house ad shares: its unit, its load and its creative. State changes under the network's lock.</summary>
internal abstract class HouseAd(HouseAdNetwork network, string adUnitId)
{
    private int _loadGeneration;

    public HouseAdNetwork Network { get; } = network;

    public string AdUnitId { get; } = adUnitId;

    public bool IsTest => Network.IsTestUnit(AdUnitId);

    public HouseAdState State { get; set; }

    public HouseCreative? Creative { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raises an event on a worker thread, unless the ad has been destroyed by then.</summary>
    protected void Raise(Action raise) => Network.Schedule(TimeSpan.Zero, () =>
    {
        lock (Network.Gate)
        {
            if (IsDestroyed)
            {
                return;
            }
        }

        raise();
    });

    /// <summary>Starts a load; only the latest load of a live ad reports.</summary>
    protected void StartLoad(Action loaded, Action<string> failed)
    {
        int generation;
        lock (Network.Gate)
        {
            if (IsDestroyed)
            {
                return;
            }

            State = HouseAdState.Loading;
            generation = ++_loadGeneration;
        }

        Network.Schedule(Network.Options.LoadDelay, () =>
        {
            var failure = Network.LoadFailure(AdUnitId);
            lock (Network.Gate)
            {
                if (IsDestroyed || generation != _loadGeneration)
                {
                    return;
                }

                State = failure is null ? HouseAdState.Loaded : HouseAdState.Failed;
                Creative = failure is null ? Network.NextCreative() : Creative;
            }

            if (failure is null)
            {
                loaded();
            }
            else
            {
                failed(failure);
            }
        });
    }

    protected void MarkDestroyed()
    {
        lock (Network.Gate)
        {
            IsDestroyed = true;
        }
    }
}

/// <summary>The strip along the bottom of the screen. It only shows: it never opens, and nothing leaves the game through it.</summary>
internal sealed class HouseBanner(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position) : HouseAd(network, adUnitId), IBannerView
{
    private HouseBannerOnScreen? _shown;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<AdClickedEventArgs>? OnAdClicked;

    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    /// <summary>Loaded, not hidden, not destroyed. Read under the network's lock.</summary>
    public bool OnScreen => State == HouseAdState.Loaded && !Hidden && !IsDestroyed;

    /// <summary>What the banner shows once loaded (one object per creative, so a steady screen allocates nothing). Read under the network's lock.</summary>
    public HouseBannerOnScreen? Shown
    {
        get
        {
            if (Creative is { } creative && !ReferenceEquals(_shown?.Creative, creative))
            {
                _shown = new HouseBannerOnScreen(creative, IsTest);
            }

            return _shown;
        }
    }

    private bool Hidden { get; set; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartLoad(
            () => Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty)),
            message => Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message))));
    }

    public void Hide()
    {
        lock (Network.Gate)
        {
            Hidden = true;
        }
    }

    /// <summary>The button of the creative on screen was pressed.</summary>
    public void Clicked(string link) => Raise(() => OnAdClicked?.Invoke(this, new AdClickedEventArgs(link)));

    public void Destroy()
    {
        MarkDestroyed();
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdClicked = null;
    }
}

/// <summary>What a full-screen house ad shares: taking the screen, its countdown and its close.</summary>
internal abstract class HouseFullScreenAd(HouseAdNetwork network, string adUnitId, HouseAdKind kind) : HouseAd(network, adUnitId)
{
    public HouseAdKind Kind { get; } = kind;

    public DateTimeOffset ShownAt { get; private set; }

    public TimeSpan Countdown { get; private set; }

    public bool RewardEarned { get; set; }

    /// <summary>An interstitial closes at once; a rewarded one once its reward is earned. Read under the network's lock.</summary>
    public bool CanClose => Countdown <= TimeSpan.Zero || RewardEarned;

    public HouseFullScreenOnScreen OnScreen(DateTimeOffset now)
    {
        var left = Countdown - (now - ShownAt);
        var secondsLeft = RewardEarned || left < TimeSpan.Zero ? 0d : left.TotalSeconds;
        return new HouseFullScreenOnScreen(Kind, Creative!, IsTest, secondsLeft, CanClose);
    }

    /// <summary>The close control was used; the ad is off screen already.</summary>
    public abstract void Closed();

    /// <summary>The creative's button was pressed; the ad is off screen already. Kinds without a click event ignore it.</summary>
    public virtual void Clicked(string link)
    {
    }

    /// <summary>The creative's button was pressed and the ad left the screen: the click, then the close.</summary>
    public virtual void ClickedThenClosed(string link)
    {
        Clicked(link);
        Closed();
    }

    /// <summary>Takes the screen when the ad has loaded and no other full-screen ad is shown. Call under the network's lock.</summary>
    protected bool TryShow(TimeSpan countdown)
    {
        if (State != HouseAdState.Loaded || IsDestroyed || !Network.TryTakeScreen(this))
        {
            return false;
        }

        State = HouseAdState.Shown;
        ShownAt = Network.Now;
        Countdown = countdown;
        return true;
    }

    /// <summary>Opens the ad, then after the countdown earns the reward.</summary>
    protected void OpenWithReward(Action opened, Action earned) => Raise(() =>
    {
        opened();
        Network.After(Countdown, () =>
        {
            lock (Network.Gate)
            {
                if (IsDestroyed)
                {
                    return;
                }

                RewardEarned = true;
            }

            earned();
        });
    });
}

/// <summary>A full-screen ad that the player closes at once; nothing leaves the game through it.</summary>
internal sealed class HouseInterstitial(HouseAdNetwork network, string adUnitId) : HouseFullScreenAd(network, adUnitId, HouseAdKind.Interstitial), IInterstitialAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<AdClickedEventArgs>? OnAdClicked;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartLoad(
            () => Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty)),
            message => Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message))));
    }

    public bool IsLoaded()
    {
        lock (Network.Gate)
        {
            return State == HouseAdState.Loaded && !IsDestroyed;
        }
    }

    public override void Clicked(string link) => Raise(() => OnAdClicked?.Invoke(this, new AdClickedEventArgs(link)));

    // One event task for both, in order: the close handler loads the next interstitial and
    // destroys this one, which would silence a click raised on its own task after it.
    public override void ClickedThenClosed(string link) => Raise(() =>
    {
        OnAdClicked?.Invoke(this, new AdClickedEventArgs(link));
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    });

    public void Show()
    {
        lock (Network.Gate)
        {
            if (!TryShow(TimeSpan.Zero))
            {
                return;
            }
        }

        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public override void Closed() => Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public void Destroy()
    {
        Network.ReleaseScreen(this);
        MarkDestroyed();
    }
}

/// <summary>A full-screen ad with a countdown that ends in the reward.</summary>
internal sealed class HouseRewarded(HouseAdNetwork network, string adUnitId) : HouseFullScreenAd(network, adUnitId, HouseAdKind.Rewarded), IRewardedAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartLoad(
            () => Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty)),
            message => Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message))));
    }

    public bool IsLoaded()
    {
        lock (Network.Gate)
        {
            return State == HouseAdState.Loaded;
        }
    }

    public void Show()
    {
        lock (Network.Gate)
        {
            if (!TryShow(Network.Options.RewardedCountdown))
            {
                return;
            }
        }

        OpenWithReward(
            () => OnAdOpening?.Invoke(this, EventArgs.Empty),
            () => OnUserEarnedReward?.Invoke(this, new Reward(Network.Options.RewardType, Network.Options.RewardAmount)));
    }

    public override void Closed() => Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}

/// <summary>A rewarded full-screen ad between screens, handed over by a completed load.</summary>
internal sealed class HouseRewardedInterstitial(HouseAdNetwork network, string adUnitId) : HouseFullScreenAd(network, adUnitId, HouseAdKind.RewardedInterstitial), IRewardedInterstitialAd
{
    public const string AlreadyShownMessage = "The ad was already shown.";

    public const string ScreenTakenMessage = "Another ad is on screen.";

    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;

    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;

    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        string? failure = null;
        lock (Network.Gate)
        {
            if (!TryShow(Network.Options.RewardedCountdown))
            {
                failure = State == HouseAdState.Shown ? AlreadyShownMessage : ScreenTakenMessage;
            }
        }

        if (failure is not null)
        {
            Raise(() => OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(failure)));
            return;
        }

        OpenWithReward(
            () => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty),
            () => onUserEarnedReward(new Reward(Network.Options.RewardType, Network.Options.RewardAmount)));
    }

    public override void Closed() => Raise(() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty));
}
