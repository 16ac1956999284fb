namespace Vumo.Platform.Backend;

/// <summary>A call the backend refused or could not answer; becomes the call's <c>BackendError</c>.</summary>
internal sealed class BackendCallFailure : Exception
{
    public BackendCallFailure(int httpStatus, string errorCode, string message)
        : base(message)
    {
        HttpStatus = httpStatus;
        ErrorCode = errorCode;
    }

    public BackendCallFailure()
        : this(0, "client_error", "The backend call failed.")
    {
    }

    public BackendCallFailure(string message)
        : this(0, "client_error", message)
    {
    }

    public BackendCallFailure(string message, Exception innerException)
        : base(message, innerException)
    {
        ErrorCode = "client_error";
    }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int HttpStatus { get; }

    /// <summary>The snake_case error code.</summary>
    public string ErrorCode { get; }

    /// <summary>How long the service asked to wait before trying again, when it said (Retry-After).</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>When what was refused becomes possible again (a ban's end), when the backend said.</summary>
    public DateTimeOffset? Until { get; init; }
}
