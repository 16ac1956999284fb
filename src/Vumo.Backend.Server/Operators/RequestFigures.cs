using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vumo.Backend.Server.Operators;

/// <summary>One endpoint's requests since this instance started: count, rate, latency percentiles (of the latest requests) and errors (5xx).</summary>
public sealed record EndpointFigures(string Route, long Count, double PerSecond, double P50Ms, double P99Ms, long Errors);

/// <summary>
/// Requests per endpoint as this instance served them, for the console's dashboard: a count, the
/// 5xx answers and the times of the latest requests (a ring per endpoint, written without a lock).
/// </summary>
public sealed class RequestFigures(TimeProvider time)
{
    private const int Samples = 1024;

    private readonly ConcurrentDictionary<string, Endpoint> _endpoints = new(StringComparer.Ordinal);
    private readonly long _startedAt = time.GetTimestamp();

    /// <summary>Notes one answered request.</summary>
    public void Record(string route, int status, TimeSpan elapsed)
    {
        var endpoint = _endpoints.GetOrAdd(route, static _ => new Endpoint());
        var n = Interlocked.Increment(ref endpoint.Count);
        endpoint.Milliseconds[(int)((n - 1) % Samples)] = elapsed.TotalMilliseconds;
        if (status >= 500)
        {
            Interlocked.Increment(ref endpoint.Errors);
        }
    }

    /// <summary>Every endpoint's figures, the busiest first.</summary>
    public IReadOnlyList<EndpointFigures> Read()
    {
        var seconds = Math.Max(1, time.GetElapsedTime(_startedAt).TotalSeconds);
        var figures = new List<EndpointFigures>();
        foreach (var (route, endpoint) in _endpoints)
        {
            var count = Interlocked.Read(ref endpoint.Count);
            var kept = endpoint.Milliseconds.Take((int)Math.Min(count, Samples)).ToArray();
            Array.Sort(kept);
            figures.Add(new EndpointFigures(route, count, count / seconds, Percentile(kept, 0.50), Percentile(kept, 0.99), Interlocked.Read(ref endpoint.Errors)));
        }

        return [.. figures.OrderByDescending(f => f.Count).ThenBy(f => f.Route, StringComparer.Ordinal)];
    }

    private static double Percentile(double[] sorted, double share)
        => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    private sealed class Endpoint
    {
        public long Count;
        public long Errors;
        public readonly double[] Milliseconds = new double[Samples];
    }

    // The method is the client's text: only the known ones get an entry of their own, so made-up
    // methods cannot grow the table.
    private static string MethodOf(string method) => method switch
    {
        "GET" or "HEAD" or "POST" or "PUT" or "DELETE" or "PATCH" or "OPTIONS" => method,
        _ => "OTHER",
    };

    /// <summary>The middleware that records each request under its route (after routing has chosen it).</summary>
    internal sealed class Recorder(RequestDelegate next, RequestFigures figures)
    {
        public async Task InvokeAsync(HttpContext context)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                var status = context.Response.StatusCode;
                figures.Record($"{MethodOf(context.Request.Method)} /{route.TrimStart('/')}", status, Stopwatch.GetElapsedTime(started));
            }
        }
    }
}
