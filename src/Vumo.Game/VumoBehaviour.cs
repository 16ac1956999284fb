using Vumo.Engine.Scenes;
using Vumo.Game.Platform;
using Vumo.Game.Platform.Backend;

namespace Vumo.Game;

/// <summary>A behaviour of this game: the engine's hooks plus the platform services the game's behaviours call.</summary>
public abstract class VumoBehaviour : Behaviour
{
    /// <summary>The persistent preference store.</summary>
    protected IPreferenceStore Prefs => Host.Services.Get<IPreferenceStore>();

    /// <summary>The protected credential storage.</summary>
    protected ICredentialStorage Credentials => Host.Services.Get<ICredentialStorage>();

    /// <summary>The game-backend client.</summary>
    protected IBackendClient Backend => Host.Services.Get<IBackendClient>();
}
