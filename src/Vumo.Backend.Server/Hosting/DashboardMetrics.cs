using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Vumo.Backend.Diagnostics;
using Vumo.Backend.Replays;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The figures of the operators' dashboard, read in-process from the same meters the
/// <c>/metrics</c> scrape exports: requests, errors, rate and latency per endpoint, the
/// verification queue and its times, and the database's failures. Recent figures cover the last
/// <see cref="Window"/>; totals count from the start of this instance.
/// </summary>
public sealed class DashboardMetrics : IDisposable
{
    /// <summary>The span recent rates and latencies are taken over.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    private const string HostingMeter = "Microsoft.AspNetCore.Hosting";
    private const string RequestDuration = "http.server.request.duration";

    private readonly IMeterFactory _meters;
    private readonly ReplayVerification? _verification;
    private readonly MeterListener _listener = new();
    private readonly ConcurrentDictionary<(string Method, string Route), Samples> _endpoints = new();
    private readonly Samples _replays = new();
    private long _storageFailures;

    /// <summary>Starts listening to this service's meters (another service in the same process is not counted).</summary>
    public DashboardMetrics(IMeterFactory meters, IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _meters = meters;
        _verification = services.GetService<ReplayVerification>();
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            var ours = instrument.Meter.Name == HostingMeter && instrument.Name == RequestDuration && ReferenceEquals(instrument.Meter.Scope, _meters);
            if (ours || instrument.Meter.Name == BackendTelemetry.MeterName)
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<double>(OnMeasurement);
        _listener.SetMeasurementEventCallback<long>(OnCount);
        _listener.Start();
    }

    /// <summary>The figures now.</summary>
    public DashboardSnapshot Read()
    {
        var now = Stopwatch.GetTimestamp();
        var endpoints = _endpoints
            .Select(e => e.Value.Figures(now, out var total) is var recent ? new EndpointFigures(e.Key.Method, e.Key.Route, total, e.Value.ClientErrors, e.Value.ServerErrors, recent.Count / Window.TotalSeconds, Percentile(recent, 0.50) * 1000, Percentile(recent, 0.99) * 1000) : null)
            .OfType<EndpointFigures>()
            .OrderBy(e => e.Route, StringComparer.Ordinal)
            .ThenBy(e => e.Method, StringComparer.Ordinal)
            .ToList();
        var checks = _replays.Figures(now, out var checkedTotal);
        return new DashboardSnapshot(
            DateTimeOffset.UtcNow,
            endpoints,
            new ReplayQueueFigures(_verification?.Waiting ?? 0, _verification?.Busy ?? 0, checkedTotal, Percentile(checks, 0.50), Percentile(checks, 0.99)),
            Interlocked.Read(ref _storageFailures));
    }

    /// <inheritdoc />
    public void Dispose() => _listener.Dispose();

    private void OnMeasurement(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
    {
        if (instrument.Name == RequestDuration)
        {
            string? method = null, route = null;
            var status = 0;
            foreach (var tag in tags)
            {
                switch (tag.Key)
                {
                    case "http.request.method":
                        method = tag.Value as string;
                        break;
                    case "http.route":
                        route = tag.Value as string;
                        break;
                    case "http.response.status_code":
                        status = Convert.ToInt32(tag.Value, System.Globalization.CultureInfo.InvariantCulture);
                        break;
                }
            }

            // Addresses no route matched are not endpoints: keyed by path they would grow without bound.
            if (route is not null && method is not null)
            {
                _endpoints.GetOrAdd((method, route), _ => new Samples()).Add(value, status);
            }
        }
        else if (instrument.Name == "vumo.replays.verification.duration")
        {
            _replays.Add(value, 0);
        }
    }

    private void OnCount(Instrument instrument, long value, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
    {
        if (instrument.Name == "vumo.storage.failures")
        {
            Interlocked.Add(ref _storageFailures, value);
        }
    }

    private static double Percentile(List<double> sorted, double rank)
        => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(rank * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>The latest measurements of one endpoint (a ring of the last few thousand) and its totals.</summary>
    private sealed class Samples
    {
        private const int Kept = 4096;
        private readonly (long At, double Value)[] _ring = new (long, double)[Kept];
        private long _count;
        private long _clientErrors;
        private long _serverErrors;

        public long ClientErrors => Interlocked.Read(ref _clientErrors);

        public long ServerErrors => Interlocked.Read(ref _serverErrors);

        public void Add(double value, int status)
        {
            lock (_ring)
            {
                _ring[_count % Kept] = (Stopwatch.GetTimestamp(), value);
                _count++;
            }

            if (status >= 500)
            {
                Interlocked.Increment(ref _serverErrors);
            }
            else if (status >= 400)
            {
                Interlocked.Increment(ref _clientErrors);
            }
        }

        // The values measured within the window, sorted; the count of all ever measured.
        public List<double> Figures(long now, out long total)
        {
            var recent = new List<double>();
            lock (_ring)
            {
                total = _count;
                for (var i = 0; i < Math.Min(_count, Kept); i++)
                {
                    if (Stopwatch.GetElapsedTime(_ring[i].At, now) <= Window)
                    {
                        recent.Add(_ring[i].Value);
                    }
                }
            }

            recent.Sort();
            return recent;
        }
    }
}

/// <summary>The dashboard's figures at one moment.</summary>
/// <param name="At">When they were read.</param>
/// <param name="Endpoints">Per endpoint (method and route), in route order.</param>
/// <param name="Replays">The verification queue.</param>
/// <param name="StorageFailures">Database operations that failed for a database that could not be used, since this instance started.</param>
public sealed record DashboardSnapshot(DateTimeOffset At, IReadOnlyList<EndpointFigures> Endpoints, ReplayQueueFigures Replays, long StorageFailures);

/// <summary>One endpoint's figures: totals since start, and the rate and latency over the recent window.</summary>
public sealed record EndpointFigures(string Method, string Route, long Requests, long ClientErrors, long ServerErrors, double RequestsPerSecond, double P50Milliseconds, double P99Milliseconds);

/// <summary>The verification queue now, and re-play times over the recent window.</summary>
public sealed record ReplayQueueFigures(int Waiting, int Busy, long Checked, double P50Seconds, double P99Seconds);
