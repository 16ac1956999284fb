/*
 * Maps the HTTP routes through which scripts act as operators, and turns each call into calls on
 * the backend, the operator service or the dashboard reader. A request first passes the bearer
 * scheme, which stores the proven identity on the request; CurrentOperator then binds that
 * identity as a handler parameter. Handlers that work on one title settle it through TitleOf
 * before they call the backend. Calls that change a player also hand over the caller's identity
 * and a reason. Results are reshaped into the response records, while refusals travel as
 * exceptions.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Operators;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Operators;

/// <summary>The operator proven by the request's operator token; as an endpoint parameter it reads what <see cref="OperatorAuthentication"/> proved.</summary>
public sealed record CurrentOperator(OperatorIdentity Identity)
{
    /// <summary>Binds from the request (used by minimal APIs).</summary>
    public static ValueTask<CurrentOperator?> BindAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The identity is read from the request's items, where the authentication handler put it,
        // so authentication must run before binding. With no identity there, binding throws
        // instead of returning null, and the handler body is not entered.
        var identity = OperatorAuthentication.OperatorOf(context)
            ?? throw new BackendRefusalException(ProblemKind.Unauthorized, "invalid_session", "Log in as an operator first.");
        return ValueTask.FromResult<CurrentOperator?>(new CurrentOperator(identity));
    }
}

/// <summary>
/// The operator API under <c>/api/v1/operator</c>: the JSON twin of every console action, for
/// scripts. Every endpoint needs an operator's bearer token (from <c>POST /login</c>) except the
/// login itself; a player's session token opens none of them. <c>title</c> picks the title
/// (the first one served when absent).
/// </summary>
public static class OperatorEndpoints
{
    /// <summary>Largest page of the audit log or of a ranking.</summary>
    public const int MaxPage = 100;

    /// <summary>Maps the operator API.</summary>
    public static IEndpointRouteBuilder MapOperatorApi(this IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // The group's policy names the bearer scheme only, so the console's cookie does not
        // authenticate a call here. Routes added to this group inherit that requirement.
        var api = app.MapGroup("/api/v1/operator").RequireAuthorization(OperatorAuthentication.ApiPolicy).ExcludeFromDescription();
        // Login has to opt out of the group's policy, since a caller has no token before it. Being
        // open to anonymous callers, it carries a rate limit of its own.
        api.MapPost("/login", LoginAsync).AllowAnonymous().RequireRateLimiting(AccountRateLimit.Policy);
        api.MapPost("/logout", LogoutAsync);
        api.MapGet("/dashboard", DashboardAsync);
        api.MapGet("/players", SearchAsync);
        api.MapGet("/players/{playerId}", PlayerAsync);
        api.MapPost("/players/{playerId}/ban", BanAsync);
        api.MapDelete("/players/{playerId}/ban", UnbanAsync);
        api.MapPut("/players/{playerId}/display-name", RenameAsync);
        api.MapDelete("/players/{playerId}/entries/{statisticName}", RemoveEntryAsync);
        api.MapDelete("/players/{playerId}/replay", RemoveReplayAsync);
        api.MapGet("/players/{playerId}/replay", ReplayAsync);
        api.MapGet("/players/{playerId}/export", ExportAsync);
        api.MapDelete("/players/{playerId}", DeleteAsync);
        api.MapGet("/rankings/{statisticName}", RankingAsync);
        api.MapGet("/audit", AuditAsync);
        api.MapPost("/operators", CreateOperatorAsync);
        return app;
    }

    /// <summary>The title an operator call is about: <paramref name="title"/>, or the first served.</summary>
    public static string TitleOf(BackendService backend, string? title)
    {
        ArgumentNullException.ThrowIfNull(backend);
        // An empty title counts as absent: both a missing parameter and "?title=" choose
        // Titles[0], so the options must list at least one title. A title of only spaces is not
        // empty and goes on to the check as it stands.
        var chosen = string.IsNullOrEmpty(title) ? backend.Options.Titles[0] : title;
        // The check runs on the default as well as on a title the caller named.
        backend.RequireTitle(chosen);
        return chosen;
    }

    private static async Task<Ok<OperatorLoginResponse>> LoginAsync(OperatorLoginRequest? body, OperatorService operators, HttpContext context, CancellationToken cancellationToken)
    {
        // The body parameter is nullable so that a request without one reaches this line and gets
        // the service's own refusal.
        var request = body ?? throw Endpoints.PlayersEndpoints.MissingBody();
        var grant = await operators.LoginAsync(request.Name, request.Password, ClientPartition.Of(context), cancellationToken);
        return TypedResults.Ok(new OperatorLoginResponse(grant.Token, grant.Operator.Name, RoleName(grant.Operator.Role), grant.ExpiresAt));
    }

    private static async Task<NoContent> LogoutAsync(OperatorService operators, HttpContext context, CancellationToken cancellationToken)
    {
        // The token is read by the same helper the bearer scheme uses, so the session ended is the
        // one that authorized this call.
        await operators.LogoutAsync(SessionAuthentication.BearerToken(context.Request), cancellationToken);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// An unreachable database still gives a 200 here: the reader catches that failure and returns
    /// null counts with the problem described in the database state.
    /// </summary>
    private static async Task<Ok<DashboardFigures>> DashboardAsync(DashboardReader dashboard, CancellationToken cancellationToken)
        => TypedResults.Ok(await dashboard.ReadAsync(cancellationToken));

    private static async Task<Ok<PlayerSearchResponse>> SearchAsync(string? query, string? title, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        var found = await backend.SearchPlayersAsync(TitleOf(backend, title), query, cancellationToken);
        return TypedResults.Ok(new PlayerSearchResponse([.. found.Select(PlayerSummaryResponse.Of)]));
    }

    private static async Task<Ok<PlayerDetailResponse>> PlayerAsync(string playerId, string? title, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        var detail = await backend.GetPlayerDetailAsync(TitleOf(backend, title), playerId, cancellationToken);
        // Only the player's summary is reshaped, which also converts the ban; the lists pass into
        // the answer as the backend returned them.
        return TypedResults.Ok(new PlayerDetailResponse(PlayerSummaryResponse.Of(detail.Player), detail.Statistics, detail.Replays, detail.Sessions, detail.LoginAttempts, detail.Logins, detail.Audit));
    }

    private static async Task<Ok<BanResponse>> BanAsync(string playerId, string? title, BanRequest? body, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        var request = body ?? throw Endpoints.PlayersEndpoints.MissingBody();
        // Arguments are evaluated before the call, so an unserved title is dealt with before any
        // ban is attempted. A null Until passes through and means a ban without end.
        var ban = await backend.BanPlayerAsync(caller.Identity, TitleOf(backend, title), playerId, request.Until, request.Reason, cancellationToken);
        // Of returns null only for a null ban, which is what the null-forgiving mark relies on.
        return TypedResults.Ok(BanResponse.Of(ban)!);
    }

    /// <summary>
    /// The reason comes from the query string, as in the other DELETE handlers here, so these calls
    /// need no body.
    /// </summary>
    private static async Task<NoContent> UnbanAsync(string playerId, string? title, string? reason, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        await backend.UnbanPlayerAsync(caller.Identity, TitleOf(backend, title), playerId, reason, cancellationToken);
        return TypedResults.NoContent();
    }

    private static async Task<Ok<RenameResponse>> RenameAsync(string playerId, string? title, RenameRequest? body, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        var request = body ?? throw Endpoints.PlayersEndpoints.MissingBody();
        var previous = await backend.RenamePlayerAsync(caller.Identity, TitleOf(backend, title), playerId, request.DisplayName, request.Reason, cancellationToken);
        // The new name is the request's own text trimmed here, not a value read back: " Ann " is
        // answered as "Ann". The null-forgiving mark counts on RenamePlayerAsync not returning
        // normally for a null name.
        return TypedResults.Ok(new RenameResponse(previous, request.DisplayName!.Trim()));
    }

    private static async Task<NoContent> RemoveEntryAsync(string playerId, string statisticName, string? season, string? title, string? reason, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        // The backend takes the statistic and season ahead of the player, unlike the route's
        // order. These are neighbouring strings, so the compiler would not notice a swap.
        await backend.RemoveEntryAsync(caller.Identity, TitleOf(backend, title), statisticName, season, playerId, reason, cancellationToken);
        return TypedResults.NoContent();
    }

    private static async Task<NoContent> RemoveReplayAsync(string playerId, string? title, string? reason, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        await backend.RemoveReplayAsync(caller.Identity, TitleOf(backend, title), playerId, reason, cancellationToken);
        return TypedResults.NoContent();
    }

    private static async Task<Results<FileContentHttpResult, NotFound<ErrorResponse>>> ReplayAsync(string playerId, string? title, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        var replay = await backend.GetReplayOfAsync(TitleOf(backend, title), playerId, cancellationToken);
        // A null replay becomes a 404 with an error body; otherwise the bytes are sent as a
        // download, for player "p1" named "vumo-p1.replay".
        return replay is null
            ? TypedResults.NotFound(new ErrorResponse("not_found", "This player has no stored replay."))
            : TypedResults.File(replay, "application/octet-stream", $"vumo-{playerId}.replay");
    }

    /// <summary>
    /// Export takes no title and so skips TitleOf. Although it is a GET, it passes on the caller's
    /// identity and a reason, as the changing calls do.
    /// </summary>
    private static async Task<FileContentHttpResult> ExportAsync(string playerId, string? reason, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        var export = await backend.ExportPlayerForOperatorAsync(caller.Identity, playerId, reason, cancellationToken);
        return TypedResults.File(PlayerExportFile.Bytes(export), "application/json", PlayerExportFile.Name(playerId));
    }

    private static async Task<NoContent> DeleteAsync(string playerId, string? reason, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        await backend.DeletePlayerForOperatorAsync(caller.Identity, playerId, reason, cancellationToken);
        return TypedResults.NoContent();
    }

    private static async Task<Ok<RankedPlayersResponse>> RankingAsync(string statisticName, string? season, int? start, int? max, string? title, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        // Without paging parameters the call asks for 50 rows from position 0; given values are
        // passed on unchanged.
        var rows = await backend.GetRankedPlayersAsync(TitleOf(backend, title), statisticName, season, start ?? 0, max ?? 50, cancellationToken);
        return TypedResults.Ok(new RankedPlayersResponse(rows));
    }

    private static async Task<Ok<AuditResponse>> AuditAsync(string? before, int? max, CurrentOperator caller, BackendService backend, CancellationToken cancellationToken)
    {
        var count = max ?? 50;
        var rows = await backend.GetAuditAsync(before, count, cancellationToken);
        // A full page is taken as a sign that more may follow, so the last row's id becomes the
        // cursor to send as "before". With a count of 50, 50 rows give the 50th row's id and 12
        // rows give null. When the log ends exactly on a full page, a cursor is still given. The
        // comparison must use the same count that was sent to the backend.
        return TypedResults.Ok(new AuditResponse(rows, rows.Count == count ? rows[^1].Id : null));
    }

    private static async Task<Created<OperatorResponse>> CreateOperatorAsync(CreateOperatorRequest? body, CurrentOperator caller, OperatorService operators, CancellationToken cancellationToken)
    {
        var request = body ?? throw Endpoints.PlayersEndpoints.MissingBody();
        // The role is settled before the service is called, so an unknown or missing one creates
        // nothing. ParseRole trims and ignores case: " Admin " is accepted, "owner" is refused.
        var role = ParseRole(request.Role) ?? throw new BackendRefusalException(ProblemKind.Validation, "invalid_role", "The role must be \"admin\" or \"moderator\".");
        var created = await operators.CreateOperatorAsync(request.Name, request.Password, role, caller.Identity, cancellationToken);
        // No route here reads a single operator, so the 201 is sent with a null location.
        return TypedResults.Created((string?)null, new OperatorResponse(created.Name, RoleName(created.Role)));
    }

    /// <summary>"admin" or "moderator".</summary>
    public static string RoleName(OperatorRole role) => role == OperatorRole.Admin ? "admin" : "moderator";

    /// <summary>The role named "admin" or "moderator" (any case), or none.</summary>
    public static OperatorRole? ParseRole(string? text) => text?.Trim().ToUpperInvariant() switch
    {
        "ADMIN" => OperatorRole.Admin,
        "MODERATOR" => OperatorRole.Moderator,
        _ => null,
    };
}
