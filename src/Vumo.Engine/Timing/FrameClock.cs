namespace Vumo.Engine.Timing;

/// <summary>The frame time the behaviours read, and the global time scale.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of this frame, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of this frame as the host measured them, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The global time scale (1 is normal speed).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the host started.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(float frameSeconds)
    {
        UnscaledDeltaTime = frameSeconds;
        DeltaTime = frameSeconds * TimeScale;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
