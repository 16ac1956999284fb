/*
 * Lets callers without a session register or log in, and answers both with a new session. Each
 * handler turns away a missing body, passes the request's fields and the caller's client partition
 * to the backend service, and shapes the grant it gets back through one shared mapping. Other
 * endpoint classes use the same missing-body refusal.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>Registration and login: <c>/players/register</c>, <c>/players/login</c>.</summary>
public static class PlayersEndpoints
{
    /// <summary>Maps the account endpoints onto the title's route group.</summary>
    public static RouteGroupBuilder MapPlayers(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        // Set on the group, so registrations and logins from one client partition draw on the same
        // fixed window.
        var players = title.MapGroup("/players").AllowAnonymous().RequireRateLimiting(AccountRateLimit.Policy);
        players.MapPost("/register", RegisterAsync).Refuses(StatusCodes.Status409Conflict);
        // The 403 has its own body type because a ban's answer also carries its end.
        players.MapPost("/login", LoginAsync).Refuses(StatusCodes.Status401Unauthorized).Produces<BannedResponse>(StatusCodes.Status403Forbidden);
        return title;
    }

    private static async Task<Ok<SessionResponse>> RegisterAsync(string titleId, RegisterRequest? body, BackendService backend, HttpContext context, CancellationToken cancellationToken)
    {
        // The nullable parameter lets a request without a body, or with a JSON null, reach this
        // refusal.
        var request = body ?? throw MissingBody();
        var grant = await backend.RegisterAsync(titleId, request.Username, request.Email, request.Password, ClientPartition.Of(context), cancellationToken);
        return TypedResults.Ok(Answer(grant));
    }

    private static async Task<Ok<SessionResponse>> LoginAsync(string titleId, LoginRequest? body, BackendService backend, HttpContext context, CancellationToken cancellationToken)
    {
        var request = body ?? throw MissingBody();
        var grant = await backend.LoginAsync(titleId, request.Email, request.Password, ClientPartition.Of(context), cancellationToken);
        return TypedResults.Ok(Answer(grant));
    }

    /// <summary>
    /// A grant without a profile leaves all three profile fields null.
    /// </summary>
    private static SessionResponse Answer(SessionGrant grant)
        => new(grant.SessionToken, grant.PlayerId, grant.Profile?.Username, grant.Profile?.DisplayName, grant.Profile?.ContactEmail)
        {
            Renamed = grant.Renamed is { } renamed ? new RenamedResponse(renamed.OldName, renamed.NewName) : null,
        };

    internal static BackendRefusalException MissingBody()
        => new(ProblemKind.Validation, "missing_body", "The request needs a JSON object body.");
}
