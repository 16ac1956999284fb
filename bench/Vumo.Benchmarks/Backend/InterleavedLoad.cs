using System.Diagnostics;
using System.Globalization;

namespace Vumo.Benchmarks.Backend;

/// <summary>One kind of request the load sends; <see cref="Send"/> gets the worker and a running number and answers whether it succeeded.</summary>
internal sealed record Scenario(string Name, int Workers, Func<int, long, Task<bool>> Send);

/// <summary>What one scenario measured over all its slices: throughput and latency percentiles in milliseconds.</summary>
internal sealed record LoadResult(string Scenario, long Requests, long Failures, double RequestsPerSecond, double P50, double P90, double P99, double Max)
{
    /// <summary>The result as a table row; <paramref name="baseline"/> is the rate the ratio divides by, none for a row outside the HTTP stack.</summary>
    public string Row(string provider, double? baseline) => string.Create(
        CultureInfo.InvariantCulture,
        $"| {provider} | {Scenario} | {RequestsPerSecond:N0} | {(baseline is { } rate ? (RequestsPerSecond / rate).ToString("0.00", CultureInfo.InvariantCulture) : "-")} | {P50:0.00} | {P90:0.00} | {P99:0.00} | {Max:0.0} | {Requests:N0} | {Failures} |");
}

/// <summary>
/// A closed-loop load that interleaves its scenarios: round after round, each scenario runs one
/// short slice (its workers each sending the next request as soon as the last one answered),
/// so every scenario sees the same moments of whatever else the machine is doing and the ratios
/// between them hold even when the absolute figures move. A slice ends when its time is up and
/// the requests still in flight have answered; its time counts those answers too.
/// </summary>
internal static class InterleavedLoad
{
    public static async Task<IReadOnlyList<LoadResult>> RunAsync(IReadOnlyList<Scenario> scenarios, TimeSpan slice, TimeSpan warmUp, TimeSpan measure)
    {
        // Warm-up: the same interleaving, nothing kept (JIT, connection pools, database caches).
        var rounds = Math.Max(1, (int)Math.Round(warmUp / slice));
        for (var round = 0; round < rounds; round++)
        {
            foreach (var scenario in scenarios)
            {
                await RunSliceAsync(scenario, slice, record: null);
            }
        }

        var totals = scenarios.Select(_ => new Tally()).ToArray();
        rounds = Math.Max(1, (int)Math.Round(measure / slice));
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < scenarios.Count; i++)
            {
                await RunSliceAsync(scenarios[i], slice, totals[i]);
            }
        }

        return [.. scenarios.Select((s, i) => totals[i].Result(s.Name))];
    }

    private static async Task RunSliceAsync(Scenario scenario, TimeSpan duration, Tally? record)
    {
        var latencies = Enumerable.Range(0, scenario.Workers).Select(_ => new List<double>(1024)).ToArray();
        long failures = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, scenario.Workers).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w];
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await scenario.Send(w, Interlocked.Increment(ref Tally.Sent));
                if (ok)
                {
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                else
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        record?.Add(latencies, failures, clock.Elapsed);
    }

    private sealed class Tally
    {
        // One running number across every scenario, so no two requests repeat a payload.
        public static long Sent;

        private readonly List<double> _latencies = [];
        private long _failures;
        private TimeSpan _elapsed;

        public void Add(List<double>[] latencies, long failures, TimeSpan elapsed)
        {
            foreach (var list in latencies)
            {
                _latencies.AddRange(list);
            }

            _failures += failures;
            _elapsed += elapsed;
        }

        public LoadResult Result(string scenario)
        {
            var all = _latencies.ToArray();
            Array.Sort(all);
            double At(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
            return new LoadResult(scenario, all.Length, _failures, all.Length / _elapsed.TotalSeconds, At(0.50), At(0.90), At(0.99), all.Length == 0 ? double.NaN : all[^1]);
        }
    }
}
