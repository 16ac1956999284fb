using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend;

/// <summary>The game-ticket call, on the same session and callbacks as every other call.</summary>
public abstract partial class BackendClientBase
{
    /// <inheritdoc />
    public void RequestGameTicket(RequestGameTicketRequest request, Action<GameTicket> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var mode = request.Mode == GameTicketMode.Daily ? "daily" : "normal";
        Start("RequestGameTicket", (call, ct) => RequestGameTicketAsync(call, mode, ct), onSuccess, onSuccess, onFailure);
    }

    /// <summary>Asks for a ticket of <paramref name="mode"/> ("normal" or "daily").</summary>
    internal abstract Task<GameTicket> RequestGameTicketAsync(CallContext call, string mode, CancellationToken cancellationToken);
}
