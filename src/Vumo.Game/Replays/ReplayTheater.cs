using Vumo.Engine.Hosting;

namespace Vumo.Game.Replays;

/// <summary>
/// The recorded game the next play scene plays back instead of a live one. The ranking screen
/// puts one here and loads the play scene; the scene takes it as it starts.
/// </summary>
public sealed class ReplayTheater
{
    private Replay? _pending;

    /// <summary>The theater of the game whose services these are (made on first use).</summary>
    public static ReplayTheater Of(ServiceRegistry services) => GameServices.Note<ReplayTheater>(services);

    /// <summary>Plays <paramref name="replay"/> in the next play scene.</summary>
    public void Watch(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        _pending = replay;
    }

    /// <summary>The replay to play back, taken (so the scene after it plays live again), or none.</summary>
    public Replay? Take()
    {
        var pending = _pending;
        _pending = null;
        return pending;
    }
}
