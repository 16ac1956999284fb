namespace Vumo.Platform.Ads;

/// <summary>How the house-ad network behaves.</summary>
public sealed class HouseAdOptions
{
    /// <summary>How long a load (and the network's start) takes before it reports.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>When true, every load fails with <see cref="HouseAdNetwork.NoFillMessage"/>.</summary>
    public bool FailLoads { get; init; }

    /// <summary>How long a rewarded ad runs before the reward is earned and it can be closed.</summary>
    public TimeSpan RewardedCountdown { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>What a rewarded ad rewards.</summary>
    public string RewardType { get; init; } = "coins";

    /// <summary>How much of it.</summary>
    public double RewardAmount { get; init; } = 10;

    /// <summary>The units whose ads are marked as test ads (the network's published test units).</summary>
    public IReadOnlySet<string> TestUnitIds { get; init; } = new HashSet<string>(StringComparer.Ordinal);
}
