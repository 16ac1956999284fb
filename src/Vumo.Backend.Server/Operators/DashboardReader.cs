using Vumo.Backend.Operators;
using Vumo.Backend.Replays;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Operators;

/// <summary>The database as the dashboard shows it: its engine, whether it answers, and its schema version.</summary>
public sealed record DatabaseState(string Provider, bool Answers, int SchemaVersion, int ExpectedSchemaVersion, string? Problem);

/// <summary>The verification queue: replays waiting, and how many may wait and run at once.</summary>
public sealed record VerificationState(int Waiting, int QueueLength, int Workers);

/// <summary>
/// Everything the dashboard shows: what the store counts (none while the database does not
/// answer), the verification queue's limits, the database, and the requests, latencies and
/// failures the service's meters hold (the figures <c>/metrics</c> exports).
/// </summary>
public sealed record DashboardFigures(DateTimeOffset At, StoreCounts? Counts, VerificationState Verification, DatabaseState Database, Hosting.DashboardSnapshot Meters);

/// <summary>Reads the dashboard's figures: what the store counts, the verification queue, the database's state and the service's meters.</summary>
public sealed class DashboardReader(BackendService backend, IBackendStore store, ReplayVerification verification, Hosting.DashboardMetrics meters, TimeProvider time)
{
    /// <summary>Reads every figure now; a database that does not answer is shown as such, not thrown.</summary>
    public async Task<DashboardFigures> ReadAsync(CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var provider = (store as SqlBackendStore)?.Provider ?? "unknown";
        StoreCounts? counts = null;
        DatabaseState database;
        try
        {
            var version = await store.GetSchemaVersionAsync(cancellationToken);
            counts = await backend.CountAsync(cancellationToken);
            database = new DatabaseState(provider, true, version, SqlBackendStore.LatestSchemaVersion, null);
        }
        catch (Exception fault) when (StorageFault.IsUnavailable(fault) || fault is System.Data.Common.DbException)
        {
            database = new DatabaseState(provider, false, 0, SqlBackendStore.LatestSchemaVersion, Hosting.LogText.Escape(fault.Message));
        }

        var queue = new VerificationState(verification.Waiting, verification.Options.QueueLength, verification.Options.Workers);
        return new DashboardFigures(time.GetUtcNow(), counts, queue, database, meters.Read());
    }
}
