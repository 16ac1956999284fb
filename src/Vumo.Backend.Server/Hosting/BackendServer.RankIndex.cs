using System.Diagnostics.Metrics;
using Vumo.Backend.Server.Ranking;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Hosting;

/// <summary>The rank index's part in starting the service, its readiness details and its metrics.</summary>
public static partial class BackendServer
{
    /// <summary>The meter of the rank index: whether the database answers in its place, and how many reads it has answered so.</summary>
    public const string RankingMeterName = "Vumo.Backend.Ranking";

    private static readonly Meter RankingMeter = new(RankingMeterName);

    private static readonly List<SqlBackendStore> MeteredStores = [];

    static BackendServer()
    {
        RankingMeter.CreateObservableGauge("vumo.rank_index.degraded", () => Measure(s => s.RankIndexDegraded ? 1 : 0), description: "1 while a rank index is set up but lost or rebuilding, so the database answers players' places.");
        RankingMeter.CreateObservableCounter("vumo.rank_index.fallbacks", () => Measure(s => s.RankIndexFallbacks), description: "Reads of a player's place answered by the database because the rank index could not.");
    }

    private static IEnumerable<Measurement<long>> Measure(Func<SqlBackendStore, long> of)
    {
        lock (MeteredStores)
        {
            return [.. MeteredStores.Select(s => new Measurement<long>(of(s)))];
        }
    }

    /// <summary>How long <c>verify-replay --warm-up</c> re-plays made-up games first, as the service does at its start by default.</summary>
    public static readonly TimeSpan VerifierWarmUpBudget = Vumo.Verification.VerifierWarmUp.ServiceBudget;

    // Off the start-up path: the service answers at once, and the warm-up yields to nothing but
    // the replays themselves (a replay arriving meanwhile is verified as usual).
    private static void WarmVerifierWhenStarted(WebApplication app, TimeSpan budget)
    {
        if (budget > TimeSpan.Zero)
        {
            app.Lifetime.ApplicationStarted.Register(() => _ = Task.Run(() => Vumo.Verification.VerifierWarmUp.Run(budget, app.Lifetime.ApplicationStopping)));
        }
    }

    private static async Task UseRankIndexAsync(SqlBackendStore store, BackendServerSettings settings)
    {
        if (settings.RankIndex == "redis")
        {
            try
            {
                store.UseRankIndex(await RedisRankIndex.ConnectAsync(settings.Redis!, settings.RedisPrefix));
            }
            catch (ArgumentException unusable)
            {
                throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:Redis is not a usable Redis connection string: {unusable.Message}");
            }

            lock (MeteredStores)
            {
                MeteredStores.Add(store);
            }
        }
    }

    // What /readyz adds beside "ready": what answers players' places. A lost index is no reason to
    // take the instance out of service (the database answers), so it only shows here.
    private static Dictionary<string, string> ReadyDetails(IBackendStore store)
        => new() { ["rankIndex"] = store is SqlBackendStore sql ? sql.RankIndexStatus : "database" };
}
