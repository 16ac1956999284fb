using Vumo.Engine.Scenes;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game;

/// <summary>A behaviour of this game: the engine's hooks plus the platform services the game's behaviours call.</summary>
public abstract class VumoBehaviour : Behaviour
{
    /// <summary>The persistent preference store.</summary>
    protected IPreferenceStore Prefs => Host.Services.Get<IPreferenceStore>();

    /// <summary>The protected credential storage.</summary>
    protected ICredentialStorage Credentials => Host.Services.Get<ICredentialStorage>();

    /// <summary>
    /// The game-backend client, bound to this behaviour: an answer that arrives once this object is
    /// destroyed (the player left its scene) is dropped.
    /// </summary>
    protected IBackendClient Backend => new BoundBackendClient(UnboundBackend, this);

    /// <summary>
    /// The game-backend client whose answers run even after this object is gone. Only for an
    /// answer whose effect belongs to the device rather than the screen: what the backend now holds
    /// is stored even when the player has left the screen that asked.
    /// </summary>
    protected IBackendClient UnboundBackend => Host.Services.Get<IBackendClient>();

    /// <summary>
    /// The backend's replay calls, bound to this behaviour like <see cref="Backend"/>; none when the
    /// game has no replay service.
    /// </summary>
    protected IReplayClient? Replays => Host.Services.TryGet<IReplayClient>() is { } client ? new BoundReplayClient(client, this) : null;

    // The bound client drops late answers the same way the behaviour's own callbacks do.
    internal Action<T> BindToOwner<T>(Action<T> callback) => Bind(callback);
}
