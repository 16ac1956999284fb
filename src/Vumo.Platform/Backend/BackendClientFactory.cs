using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Backend.Embedded;
using Vumo.Platform.Backend.Http;

namespace Vumo.Platform.Backend;

/// <summary>Chooses the game's backend client: the hosted service when <c>VUMO_BACKEND_URL</c> is set, else the embedded one.</summary>
public static class BackendClientFactory
{
    /// <summary>The environment variable holding the hosted service's address.</summary>
    public const string UrlVariable = "VUMO_BACKEND_URL";

    /// <summary>
    /// An HTTP client for <paramref name="backendUrl"/> when it is set (refusing every call, with the
    /// reason, when the address is refused), otherwise the embedded client on its file in
    /// <paramref name="dataDirectory"/>.
    /// </summary>
    public static IBackendClient Create(string dataDirectory, MainThreadQueue mainThread, DebugLog log, string? backendUrl)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!string.IsNullOrWhiteSpace(backendUrl))
        {
            var http = new HttpBackendClient(backendUrl, mainThread, log: log);
            if (http.AddressRefusal is { } reason)
            {
                log.LogError($"{UrlVariable} refused: {reason}");
            }
            else if (BackendUrl.TryParse(backendUrl, out var url, out _))
            {
                log.Log($"Game backend: {BackendUrl.ForLog(url!)}");
            }

            return http;
        }

        return new EmbeddedBackendClient(Path.Combine(dataDirectory, EmbeddedBackendClient.DatabaseFileName), mainThread, log: log);
    }

    /// <summary>The client for this process's environment.</summary>
    public static IBackendClient FromEnvironment(string dataDirectory, MainThreadQueue mainThread, DebugLog log)
        => Create(dataDirectory, mainThread, log, Environment.GetEnvironmentVariable(UrlVariable));
}
