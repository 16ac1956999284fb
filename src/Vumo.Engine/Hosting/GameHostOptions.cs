using Vumo.Engine.Audio;
using Vumo.Engine.Logging;

namespace Vumo.Engine.Hosting;

/// <summary>What a host is built with; everything left out gets a quiet default.</summary>
public sealed class GameHostOptions
{
    /// <summary>The debug log (default: a log with no sinks).</summary>
    public DebugLog? Log { get; init; }

    /// <summary>The random numbers (default: an unseeded generator).</summary>
    public IRandomNumbers? Random { get; init; }

    /// <summary>The audio output (default: silence).</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>
    /// The main-thread queue (default: a new one). Given when platform services that post to it
    /// are built before the host.
    /// </summary>
    public Threading.MainThreadQueue? MainThread { get; init; }

    /// <summary>
    /// False for a host whose frames nobody sees (the service re-playing a recorded game): work
    /// that only drawing shows is skipped, namely turning the bodies by their spin. No rule reads a
    /// spinning body's rotation, so the game itself is the same. Default true.
    /// </summary>
    public bool Drawn { get; init; } = true;

    /// <summary>The platform services (default: none).</summary>
    public ServiceRegistry? Services { get; init; }
}
