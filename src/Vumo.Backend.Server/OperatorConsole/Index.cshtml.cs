using Vumo.Backend.Server.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>The dashboard: what the store counts, the verification queue, the database and the requests served.</summary>
public sealed class DashboardModel(BackendService backend, DashboardReader dashboard, RequestFigures requests) : ConsolePage(backend)
{
    /// <summary>The figures read for this page.</summary>
    public DashboardFigures? Figures { get; private set; }

    /// <summary>Requests per endpoint since the start of this instance.</summary>
    public IReadOnlyList<EndpointFigures> Requests { get; private set; } = [];

    public async Task OnGetAsync(CancellationToken cancellationToken)
    {
        Figures = await dashboard.ReadAsync(cancellationToken);
        Requests = requests.Read();
    }
}
