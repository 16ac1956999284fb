namespace Vumo.Game.Services.Ads;

/// <summary>What an ad network reports when a load fails.</summary>
/// <param name="message">The network's reason, in its own words.</param>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    /// <summary>The network's reason, in its own words.</summary>
    public string Message { get; } = message;
}

/// <summary>What a full-screen ad reports when it could not be shown.</summary>
/// <param name="message">The network's reason, in its own words.</param>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    /// <summary>The network's reason, in its own words.</summary>
    public string Message { get; } = message;
}

/// <summary>What an ad network reports when the player pressed an ad's call to action.</summary>
/// <param name="link">Where the ad's button leads (see <c>AdLinks</c> for the game's own).</param>
public sealed class AdClickedEventArgs(string link) : EventArgs
{
    /// <summary>Where the ad's button leads.</summary>
    public string Link { get; } = link;
}

/// <summary>A reward the player earned by watching a rewarded ad.</summary>
/// <param name="type">What is rewarded (for example "coins").</param>
/// <param name="amount">How much of it.</param>
public sealed class Reward(string type, double amount)
{
    /// <summary>What is rewarded.</summary>
    public string Type { get; } = type;

    /// <summary>How much of it.</summary>
    public double Amount { get; } = amount;
}

/// <summary>What the network reports once it is ready; the game does not read it.</summary>
/// <param name="networkName">The network that got ready.</param>
public sealed class InitializationStatus(string networkName)
{
    /// <summary>The network that got ready.</summary>
    public string NetworkName { get; } = networkName;
}
