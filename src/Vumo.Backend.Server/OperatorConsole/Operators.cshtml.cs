using Microsoft.AspNetCore.Mvc;
using Vumo.Backend.Operators;
using Vumo.Backend.Server.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>The operators, and a new one made by an admin (recorded in the audit log).</summary>
public sealed class OperatorsModel(BackendService backend, OperatorService operators) : ConsolePage(backend)
{
    /// <summary>Every operator, or none for a moderator (who may not see them).</summary>
    public IReadOnlyList<OperatorSummary>? Operators { get; private set; }

    public Task OnGetAsync(CancellationToken cancellationToken) => LoadAsync(cancellationToken);

    public Task<IActionResult> OnPostAsync(string? name, string? password, string? role, CancellationToken cancellationToken)
        => ActAsync(
            async () =>
            {
                var chosen = OperatorEndpoints.ParseRole(role) ?? throw new BackendRefusalException(ProblemKind.Validation, "invalid_role", "The role must be admin or moderator.");
                await operators.CreateOperatorAsync(name, password, chosen, Operator, cancellationToken);
            },
            "operator-created",
            async () =>
            {
                await LoadAsync(cancellationToken);
                return Page();
            });

    private async Task LoadAsync(CancellationToken cancellationToken)
    {
        if (IsAdmin)
        {
            Operators = await operators.ListOperatorsAsync(Operator, cancellationToken);
        }
    }
}
