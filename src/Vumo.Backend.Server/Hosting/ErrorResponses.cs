using System.Globalization;
using System.Text.Json;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// Turns every refusal into the <c>{"error","message"}</c> body with its status: the core's
/// refusals, malformed or oversized bodies, a database that cannot be used (503 with Retry-After;
/// the service recovers by itself once it can) and (as 500) faults. A fault's stack is logged the
/// first time that fault is met, not at every request that meets it again.
/// </summary>
internal sealed class ErrorResponses(RequestDelegate next, ILogger<ErrorResponses> log, FaultLog faults)
{
    /// <summary>How long a caller is asked to wait while the database cannot be used.</summary>
    public static readonly TimeSpan StorageRetryAfter = TimeSpan.FromSeconds(5);

    /// <summary>The body of a 503 while the database cannot be used.</summary>
    public static readonly ErrorResponse StorageUnavailable = new("storage_unavailable", "The game backend's database cannot be used right now; try again shortly.");

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);

            // Some refusals are made below the handlers (Kestrel's body limit, the framework's own
            // binding checks) with a status and no body; give them the common shape too.
            if (!context.Response.HasStarted && context.Response.StatusCode >= 400 && context.Response.ContentLength is null)
            {
                var (error, message) = Describe(context.Response.StatusCode);
                await context.Response.WriteAsJsonAsync(new ErrorResponse(error, message));
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception exception) when (!context.Response.HasStarted)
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
                    log.LogError(exception, "Unhandled fault in {Method} {Path} (logged once)", LogText.Escape(context.Request.Method), LogText.Escape(context.Request.Path.Value));
                }
            }

            context.Response.Clear();
            context.Response.StatusCode = status;
            if (retryAfter is { } wait)
            {
                context.Response.Headers.RetryAfter = ClientPartition.RetryAfterSeconds(wait);
            }

            if (banned is not null)
            {
                await context.Response.WriteAsJsonAsync(new BannedResponse(error, message, banned.Until));
                return;
            }

            await context.Response.WriteAsJsonAsync(new ErrorResponse(error, message));
        }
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
