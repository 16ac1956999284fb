using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// Turns every refusal into the <c>{"error","message"}</c> body with its status: the core's
/// refusals, malformed or oversized bodies, a database that cannot be used (503 with Retry-After;
/// the service recovers by itself once it can) and (as 500) faults. A fault's stack is logged the
/// first time that fault is met, not at every request that meets it again. The framework's
/// exception handler middleware calls it for what was thrown (<see cref="UseErrorResponses"/>),
/// and its status-code pages for a refusal made with a status and no body.
/// </summary>
internal sealed class ErrorResponses(ILogger<ErrorResponses> log, FaultLog faults) : IExceptionHandler
{
    /// <summary>How long a caller is asked to wait while the database cannot be used.</summary>
    public static readonly TimeSpan StorageRetryAfter = TimeSpan.FromSeconds(5);

    /// <summary>The body of a 503 while the database cannot be used.</summary>
    public static readonly ErrorResponse StorageUnavailable = new("storage_unavailable", "The game backend's database cannot be used right now; try again shortly.");

    // The middleware logs a fault itself only when no handler took it (never here) or when the
    // answer had already started, which the web server logs too; this class logs each fault once.
    private const string MiddlewareCategory = "Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware";

    /// <summary>Registers the handler and keeps the middleware's own log lines out (see above).</summary>
    public static void AddTo(WebApplicationBuilder builder)
    {
        builder.Services.AddExceptionHandler<ErrorResponses>();
        builder.Logging.AddFilter(MiddlewareCategory, LogLevel.None);
    }

    /// <summary>
    /// Answers what the rest of the pipeline throws or refuses without a body. The middleware
    /// leaves alone a request whose client went away (nobody is left to answer) and an answer that
    /// has already started.
    /// </summary>
    public static void UseErrorResponses(WebApplication app)
    {
        // Every exception is taken by the handler above, so the middleware's own fallback is never run.
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = static _ => Task.CompletedTask });

        // Some refusals are made below the handlers (Kestrel's body limit, routing's 404, 405 and
        // 415, the framework's own binding checks) with a status and no body; give them the common shape too.
        app.UseStatusCodePages(static pages =>
        {
            var (error, message) = Describe(pages.HttpContext.Response.StatusCode);
            return pages.HttpContext.Response.WriteAsJsonAsync(new ErrorResponse(error, message));
        });
    }

    public async ValueTask<bool> TryHandleAsync(HttpContext httpContext, Exception exception, CancellationToken cancellationToken)
    {
        var (status, error, message, retryAfter) = Classify(exception);
        if (status == StatusCodes.Status503ServiceUnavailable)
        {
            Vumo.Backend.Diagnostics.BackendTelemetry.StorageFailures.Add(1, new KeyValuePair<string, object?>("operation", "request"));
        }

        var banned = exception is BackendRefusalException { Code: "account_banned" } refused ? refused : null;
        if (status >= 500 && faults.IsNew(exception))
        {
            if (status == StatusCodes.Status503ServiceUnavailable)
            {
                log.LogError(exception, "The database cannot be used; answering 503 until it can (further requests meeting this fault are not logged again)");
            }
            else
            {
                log.LogError(exception, "Unhandled fault in {Method} {Path} (logged once)", LogText.Escape(httpContext.Request.Method), LogText.Escape(httpContext.Request.Path.Value));
            }
        }

        var response = httpContext.Response;
        response.Clear();
        response.StatusCode = status;
        if (retryAfter is { } wait)
        {
            response.Headers.RetryAfter = ClientPartition.RetryAfterSeconds(wait);
        }

        if (banned is not null)
        {
            await response.WriteAsJsonAsync(new BannedResponse(error, message, banned.Until), CancellationToken.None);
        }
        else
        {
            await response.WriteAsJsonAsync(new ErrorResponse(error, message), CancellationToken.None);
        }

        return true;
    }

    private static (int, string, string, TimeSpan?) Refusal(int status)
    {
        var (error, message) = Describe(status);
        return (status, error, message, null);
    }

    private static (string Error, string Message) Describe(int status) => status switch
    {
        400 => ("invalid_request", "The request is malformed."),
        404 => ("not_found", "There is nothing at this address."),
        405 => ("method_not_allowed", "This address does not take this method."),
        413 => ("payload_too_large", "The request body is larger than 16 KiB."),
        415 => ("unsupported_media_type", "The request body must be JSON (Content-Type: application/json)."),
        _ => ("http_" + status.ToString(CultureInfo.InvariantCulture), "The request was refused."),
    };

    private static (int Status, string Error, string Message, TimeSpan? RetryAfter) Classify(Exception exception) => exception switch
    {
        BackendRefusalException refusal => (refusal.Status, refusal.Code, refusal.Message, refusal.RetryAfter),
        BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } => Refusal(StatusCodes.Status413PayloadTooLarge),
        BadHttpRequestException { InnerException: JsonException } or JsonException =>
            (400, "invalid_json", "The request body is not the expected JSON (a field may have the wrong type).", null),
        _ when StorageFault.IsUnavailable(exception) =>
            (503, StorageUnavailable.Error, StorageUnavailable.Message, StorageRetryAfter),
        BadHttpRequestException { StatusCode: 400 } => (400, "invalid_request", "The request is malformed (a value in the address or the body has the wrong form).", null),
        BadHttpRequestException bad => Refusal(bad.StatusCode),
        _ => (500, "internal_error", "The game backend failed to handle the request.", null),
    };
}
