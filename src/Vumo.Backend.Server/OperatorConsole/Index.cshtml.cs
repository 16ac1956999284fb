using Vumo.Backend.Server.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>The dashboard: what the store counts, the verification queue, the database, and the requests served (the service's meters, as <c>/metrics</c> exports them).</summary>
public sealed class DashboardModel(BackendService backend, DashboardReader dashboard) : ConsolePage(backend)
{
    /// <summary>The figures read for this page.</summary>
    public DashboardFigures? Figures { get; private set; }

    public async Task OnGetAsync(CancellationToken cancellationToken) => Figures = await dashboard.ReadAsync(cancellationToken);
}
