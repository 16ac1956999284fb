using Vumo.Backend.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>The audit log, read-only: who did what to whom, when and why.</summary>
public sealed class AuditModel(BackendService backend) : ConsolePage(backend)
{
    private const int PageSize = 100;

    /// <summary>The entries shown.</summary>
    public IReadOnlyList<AuditRow> Entries { get; private set; } = [];

    /// <summary>Where the next (older) page starts, or none.</summary>
    public string? Next { get; private set; }

    public async Task OnGetAsync(string? before, CancellationToken cancellationToken)
    {
        Entries = await Backend.GetAuditAsync(before is { Length: <= 64 } ? before : null, PageSize, cancellationToken);
        Next = Entries.Count == PageSize ? Entries[^1].Id : null;
    }
}
