namespace Vumo.Engine.Timing;

/// <summary>Frame times recorded earlier, handed out one frame at a time (see <see cref="Scenes.Scene.FrameTimes"/>).</summary>
public interface IFrameTimeSource
{
    /// <summary>The time of the next recorded frame, in seconds; false when none is left.</summary>
    bool TryPeek(out float seconds);

    /// <summary>Moves past the frame <see cref="TryPeek"/> showed; the host calls it just before running that frame.</summary>
    void Advance();
}
