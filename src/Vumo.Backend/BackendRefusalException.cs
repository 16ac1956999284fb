namespace Vumo.Backend;

/// <summary>The kinds of refusal the backend answers with; each has one HTTP status.</summary>
public enum ProblemKind
{
    /// <summary>The request is malformed or a value breaks a rule (400).</summary>
    Validation = 400,

    /// <summary>No, bad or expired session; wrong e-mail or password; a locked account (401).</summary>
    Unauthorized = 401,

    /// <summary>The caller is known but may not do this: a banned account, an operator without the role, another player's game ticket (403).</summary>
    Forbidden = 403,

    /// <summary>Unknown title, function or route (404).</summary>
    NotFound = 404,

    /// <summary>An e-mail, user name or display name is already taken; a replay of other rules (409).</summary>
    Conflict = 409,

    /// <summary>A game ticket past its upload lifetime (410).</summary>
    Gone = 410,

    /// <summary>A body larger than allowed (413).</summary>
    PayloadTooLarge = 413,

    /// <summary>A well-formed request whose claim does not hold (a replay that re-plays otherwise) (422).</summary>
    Unprocessable = 422,

    /// <summary>Too many attempts from one client address (429).</summary>
    RateLimited = 429,
}

/// <summary>
/// A refusal the caller can act on: a stable snake_case code and a human-readable message.
/// The message never holds a password, token or hash.
/// </summary>
public sealed class BackendRefusalException : Exception
{
    /// <summary>Creates a refusal.</summary>
    public BackendRefusalException(ProblemKind kind, string code, string message, TimeSpan? retryAfter = null)
        : base(message)
    {
        Kind = kind;
        Code = code;
        RetryAfter = retryAfter;
    }

    /// <summary>Creates a refusal with no code (for serializers and tooling).</summary>
    public BackendRefusalException()
        : this(ProblemKind.Validation, "invalid_request", "The request is not valid.")
    {
    }

    /// <summary>Creates a validation refusal with the given message.</summary>
    public BackendRefusalException(string message)
        : this(ProblemKind.Validation, "invalid_request", message)
    {
    }

    /// <summary>Creates a validation refusal with the given message and cause.</summary>
    public BackendRefusalException(string message, Exception innerException)
        : base(message, innerException)
    {
        Kind = ProblemKind.Validation;
        Code = "invalid_request";
    }

    /// <summary>What kind of refusal this is.</summary>
    public ProblemKind Kind { get; }

    /// <summary>The HTTP status of this refusal.</summary>
    public int Status => (int)Kind;

    /// <summary>The stable snake_case error code.</summary>
    public string Code { get; }

    /// <summary>How long a rate-limited caller should wait.</summary>
    public TimeSpan? RetryAfter { get; }

    /// <summary>When what is refused becomes possible again (the end of a ban), if it does.</summary>
    public DateTimeOffset? Until { get; init; }

    internal static BackendRefusalException Invalid(string code, string message) => new(ProblemKind.Validation, code, message);

    internal static BackendRefusalException Missing(string field) => new(ProblemKind.Validation, "missing_field", $"The field \"{field}\" is required.");
}
