namespace Vumo.Backend.Replays;

/// <summary>How replays are taken and re-played.</summary>
public sealed class ReplayOptions
{
    /// <summary>The largest replay accepted, in bytes.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The statistic a verified replay raises.</summary>
    public const string RankedStatistic = "VUMOHighScore";

    /// <summary>Replays re-played at once, each on its own thread.</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Replays that may wait for a worker; one more is refused with 429. Short by default (two per
    /// worker), so a replay that is taken is re-played well within the game's 10-second wait.
    /// </summary>
    public int QueueLength { get; init; } = 2 * Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Replays one player may have under verification at once; one more is refused with 429.</summary>
    public int PerPlayer { get; init; } = 2;

    /// <summary>Replays one client address (IPv4 address, IPv6 /64) may have under verification at once.</summary>
    public int PerAddress { get; init; } = 2;

    /// <summary>The most frames a replay may hold (a million: almost two hours at 144 frames per second).</summary>
    public int MaxFrames { get; init; } = 1_000_000;

    /// <summary>The longest one re-play may take on its worker.</summary>
    public TimeSpan MaxDuration { get; init; } = TimeSpan.FromSeconds(10);
}
