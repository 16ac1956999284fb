/*
 * Carries out the account calls against the backend service running inside the game. Each goes
 * through Run, which opens the database if needed and turns refusals and faults into
 * BackendCallFailure. The session is authenticated before the operation starts.
 */
using System.Text.Json;
using Vumo.Backend;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>The account calls on the embedded backend: the same core operations as the service's, from the one local source.</summary>
public sealed partial class EmbeddedBackendClient
{
    internal override Task ChangePasswordAsync(CallContext call, string oldPassword, string newPassword, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            await backend.ChangePasswordAsync(await Authenticate(backend, call, cancellationToken), oldPassword, newPassword, BackendService.LocalSource, cancellationToken);
            return true;
        });

    /// <summary>
    /// Serialization happens inside Run too, so a fault there is logged and mapped like one from
    /// the backend.
    /// </summary>
    internal override Task<string> ExportPlayerDataAsync(CallContext call, CancellationToken cancellationToken)
        => Run(async backend => JsonSerializer.Serialize(await backend.ExportPlayerDataAsync(await Authenticate(backend, call, cancellationToken), cancellationToken), ExportJson.Default.PlayerDataExport));

    internal override Task DeleteAccountAsync(CallContext call, string password, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            await backend.DeletePlayerAsync(await Authenticate(backend, call, cancellationToken), password, BackendService.LocalSource, cancellationToken);
            // Run needs a typed result; callers see a plain Task.
            return true;
        });
}
