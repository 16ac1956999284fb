using System.Diagnostics;
using System.Globalization;

namespace Vumo.Benchmarks.Backend;

/// <summary>What one scenario measured: throughput and latency percentiles in milliseconds.</summary>
internal sealed record LoadResult(string Scenario, long Requests, long Failures, double RequestsPerSecond, double P50, double P90, double P99, double Max)
{
    public string Row(string provider, double healthRps) => string.Create(
        CultureInfo.InvariantCulture,
        $"| {provider} | {Scenario} | {RequestsPerSecond:N0} | {RequestsPerSecond / healthRps:0.00} | {P50:0.00} | {P90:0.00} | {P99:0.00} | {Max:0.0} | {Requests:N0} | {Failures} |");
}

/// <summary>
/// A closed-loop load: a fixed number of workers, each sending its next request as soon as the
/// last one answered, for a fixed time after a warm-up. Bounded in time and in count.
/// </summary>
internal static class LoadRun
{
    private const long MaxRequests = 20_000_000;

    public static async Task<LoadResult> RunAsync(string scenario, int workers, TimeSpan warmUp, TimeSpan measure, Func<int, long, Task<bool>> send)
    {
        // Warm-up: same load, nothing recorded (JIT, connection pools, database caches).
        await RunWorkersAsync(workers, warmUp, send, record: false);
        var (latencies, failures, elapsed) = await RunWorkersAsync(workers, measure, send, record: true);
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        double At(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
        return new LoadResult(scenario, all.Length, failures, all.Length / elapsed.TotalSeconds, At(0.50), At(0.90), At(0.99), all.Length == 0 ? double.NaN : all[^1]);
    }

    private static async Task<(List<double>[] Latencies, long Failures, TimeSpan Elapsed)> RunWorkersAsync(int workers, TimeSpan duration, Func<int, long, Task<bool>> send, bool record)
    {
        var latencies = Enumerable.Range(0, workers).Select(_ => new List<double>(100_000)).ToArray();
        long failures = 0;
        long sent = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w];
            while (clock.Elapsed < duration && Interlocked.Increment(ref sent) <= MaxRequests)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await send(w, sent);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
                else if (record)
                {
                    mine.Add(ms);
                }
            }
        })));
        return (latencies, failures, clock.Elapsed);
    }
}
