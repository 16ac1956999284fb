using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Online;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Credentials;
using Vumo.Platform.Preferences;

namespace Vumo.Platform.Composition;

/// <summary>What the real platform services are built from.</summary>
/// <param name="DataDirectory">The game's data folder.</param>
/// <param name="Log">The debug log.</param>
/// <param name="MainThread">The queue that carries callbacks to the main thread.</param>
public sealed record PlatformContext(string DataDirectory, DebugLog Log, MainThreadQueue MainThread);

/// <summary>Builds the platform services of the desktop game.</summary>
public static class PlatformServices
{
    /// <summary>The services a running game uses.</summary>
    public static ServiceRegistry Create(PlatformContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var services = new ServiceRegistry();
        var prefs = FilePreferenceStore.InDataDirectory(context.DataDirectory, context.Log);
        var credentials = new FileCredentialStorage(context.DataDirectory, context.Log);
        var backend = Backend.BackendClientFactory.FromEnvironment(context.DataDirectory, context.MainThread, context.Log);
        if (backend is Backend.BackendClientBase client)
        {
            // A session that ends during a long run is renewed with the saved account.
            client.SavedAccount = () => SavedAccountReader.Read(prefs, credentials);
        }

        services.Add<IPreferenceStore>(prefs);
        services.Add<ICredentialStorage>(credentials);
        services.Add<IBackendClient>(backend);
        if (backend is IReplayClient replays)
        {
            services.Add(replays);
        }

        if (backend is IAccountClient accounts)
        {
            services.Add(accounts);
        }

        services.Add<IPlayerFiles>(new Files.DataFolderFiles(context.DataDirectory));
        services.Add<IReplayArchive>(new Replays.ReplayFolder(context.DataDirectory, context.Log));

        // The program's sender of finished games: it outlives every screen, and the games it could
        // not send wait in the data folder for the service to answer again.
        services.Add(new Game.Online.KeptGames.GameSender(
            backend,
            new KeptGames.KeptGameFolder(context.DataDirectory, context.Log),
            context.MainThread,
            context.Log,
            backend as IReplayClient,
            () => SavedAccountReader.Read(prefs, credentials)));
        services.Add<Game.Services.Ads.IAdNetwork>(Ads.HouseAdNetwork.ForBuild(context.MainThread, context.Log));
        return services;
    }
}
