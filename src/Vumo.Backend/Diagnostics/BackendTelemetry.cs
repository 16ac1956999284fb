using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Vumo.Backend.Replays;

namespace Vumo.Backend.Diagnostics;

/// <summary>
/// The backend's own meter, <c>Vumo.Backend</c>: the replay verification queue and its times,
/// and the database's failures. The hosted service exports it (with the framework's request
/// meters) for scraping; the same instruments feed the operators' dashboard.
/// </summary>
public static class BackendTelemetry
{
    /// <summary>The meter's name, to subscribe to.</summary>
    public const string MeterName = "Vumo.Backend";

    private static readonly Meter Meter = new(MeterName);

    private static readonly ConcurrentDictionary<ReplayVerification, byte> Queues = new();

    private static readonly ConcurrentDictionary<Storage.SqliteGroupCommit, byte> Writers = new();

    /// <summary>Seconds a replay waited in the queue before a worker took it.</summary>
    public static readonly Histogram<double> ReplayWait = Meter.CreateHistogram<double>(
        "vumo.replays.queue.wait", "s", "Time a replay waited for a verification worker.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.005, 0.01, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });

    /// <summary>Seconds one re-play took on its worker, tagged with its outcome.</summary>
    public static readonly Histogram<double> ReplayCheck = Meter.CreateHistogram<double>(
        "vumo.replays.verification.duration", "s", "Time one replay took to re-play.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.01, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30] });

    /// <summary>Database operations that failed because the database could not be used, tagged with the kind of operation.</summary>
    public static readonly Counter<long> StorageFailures = Meter.CreateCounter<long>(
        "vumo.storage.failures", "{failure}", "Database operations that failed for a database that could not be used (down, stalled, full, read-only).");

    static BackendTelemetry()
    {
        Meter.CreateObservableGauge(
            "vumo.replays.queue.length",
            () => Queues.Keys.Select(q => new Measurement<int>(q.Waiting)),
            "{replay}",
            "Replays waiting for a verification worker.");
        Meter.CreateObservableGauge(
            "vumo.replays.workers.busy",
            () => Queues.Keys.Select(q => new Measurement<int>(q.Busy)),
            "{worker}",
            "Verification workers re-playing a replay now.");
        Meter.CreateObservableGauge(
            "vumo.storage.writes.waiting",
            () => Writers.Keys.Select(w => new Measurement<int>(w.Waiting)),
            "{write}",
            "Writes waiting for SQLite's one writer (its next group commit); PostgreSQL's pool is the Npgsql meter's.");
    }

    internal static void Watch(ReplayVerification queue) => Queues.TryAdd(queue, 0);

    internal static void Forget(ReplayVerification queue) => Queues.TryRemove(queue, out _);

    internal static void Watch(Storage.SqliteGroupCommit writer) => Writers.TryAdd(writer, 0);

    internal static void Forget(Storage.SqliteGroupCommit writer) => Writers.TryRemove(writer, out _);
}
