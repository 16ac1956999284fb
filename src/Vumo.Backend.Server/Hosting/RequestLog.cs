using System.Diagnostics;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// One log line per request: method, path, status and time. Only the path is written (never the
/// query, headers or body), so no password, token or hash can reach the log; control characters
/// in it are escaped.
/// </summary>
internal sealed class RequestLog(RequestDelegate next, ILoggerFactory loggers)
{
    /// <summary>The log category of the request lines.</summary>
    public const string Category = "Vumo.Backend.Requests";

    private readonly ILogger _log = loggers.CreateLogger(Category);

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (_log.IsEnabled(LogLevel.Information))
            {
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var status = context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? 499 : context.Response.StatusCode;
                _log.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0} ms", LogText.Escape(context.Request.Method), LogText.Escape(context.Request.Path.Value), status, elapsed);
            }
        }
    }
}
