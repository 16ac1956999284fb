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

    /// <summary>Replays that may wait for a worker; one more is refused with 429.</summary>
    public int QueueLength { get; init; } = 64;

    /// <summary>The most frames a replay may hold (a million: almost two hours at 144 frames per second).</summary>
    public int MaxFrames { get; init; } = 1_000_000;

    /// <summary>The longest one re-play may take on its worker.</summary>
    public TimeSpan MaxDuration { get; init; } = TimeSpan.FromSeconds(10);
}
