using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>Game tickets from the local backend: the same draw and rules as the service's, though it does not require them.</summary>
public sealed partial class EmbeddedBackendClient
{
    internal override Task<GameTicket> RequestGameTicketAsync(CallContext call, string mode, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            var ticket = await backend.RequestGameTicketAsync(await Authenticate(backend, call, cancellationToken), mode, cancellationToken);
            return new GameTicket(ticket.GameId, ticket.Seed, ticket.IssuedAt, ticket.ExpiresAt, ticket.Ranked);
        });
}
