namespace Vumo.Game.Ads;

/// <summary>
/// The ad values fixed per build: the test switch, the game's own ad units, the test device, the
/// request keyword, and the ad network's published test units for the four ad kinds.
/// </summary>
public sealed record AdsSettings
{
    private readonly string _testDeviceId = "";

    /// <summary>The values this build ships with.</summary>
    public static AdsSettings Build { get; } = new()
    {
        TestMode = false,
        BannerUnitId = "vumoads-app-4471520386/1100284615",
        InterstitialUnitId = "vumoads-app-4471520386/2200591730",
        RewardedUnitId = "vumoads-app-4471520386/3300718842",
        TestDeviceId = "6B1F03A9D4C2E8577A0E91C3B4D62F18",
        Keyword = "arcade",
        TestBannerUnitId = "vumoads-app-0000000000/0000000101",
        TestInterstitialUnitId = "vumoads-app-0000000000/0000000202",
        TestRewardedUnitId = "vumoads-app-0000000000/0000000303",
        TestRewardedInterstitialUnitId = "vumoads-app-0000000000/0000000404",
    };

    /// <summary>When true, banners, interstitials and rewarded ads use the network's test units.</summary>
    public bool TestMode { get; init; }

    /// <summary>The game's banner unit.</summary>
    public string BannerUnitId { get; init; } = "";

    /// <summary>The game's interstitial unit.</summary>
    public string InterstitialUnitId { get; init; } = "";

    /// <summary>The game's rewarded unit.</summary>
    public string RewardedUnitId { get; init; } = "";

    /// <summary>The device that only gets test ads: 32 upper-case hexadecimal characters.</summary>
    /// <exception cref="ArgumentException">The value is not 32 upper-case hexadecimal characters.</exception>
    public required string TestDeviceId
    {
        get => _testDeviceId;
        init => _testDeviceId = IsDeviceId(value)
            ? value
            : throw new ArgumentException("The test device identifier must be 32 upper-case hexadecimal characters.", nameof(value));
    }

    /// <summary>The keyword every ad request carries.</summary>
    public string Keyword { get; init; } = "";

    /// <summary>The network's published test banner unit.</summary>
    public string TestBannerUnitId { get; init; } = "";

    /// <summary>The network's published test interstitial unit.</summary>
    public string TestInterstitialUnitId { get; init; } = "";

    /// <summary>The network's published test rewarded unit.</summary>
    public string TestRewardedUnitId { get; init; } = "";

    /// <summary>The network's published test rewarded-interstitial unit.</summary>
    public string TestRewardedInterstitialUnitId { get; init; } = "";

    private static bool IsDeviceId(string? value)
        => value is { Length: 32 } && value.All(static c => c is (>= '0' and <= '9') or (>= 'A' and <= 'F'));
}
