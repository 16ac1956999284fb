using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>The logged-in player's profile and session: <c>/player/display-name</c>, <c>/player/contact-email</c>, <c>/player/logout</c>.</summary>
public static class PlayerEndpoints
{
    /// <summary>Maps the profile endpoints onto the title's route group.</summary>
    public static RouteGroupBuilder MapPlayer(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var player = title.MapGroup("/player");
        player.MapPut("/display-name", UpdateDisplayNameAsync).Refuses(StatusCodes.Status409Conflict);
        player.MapPut("/contact-email", SetContactEmailAsync);
        player.MapPost("/logout", LogoutAsync);
        return title;
    }

    // The token is checked here rather than bound, so a logout of an unknown session is the same 401 as any other call's.
    private static async Task<NoContent> LogoutAsync(string titleId, HttpContext context, BackendService backend, CancellationToken cancellationToken)
    {
        await backend.LogoutAsync(titleId, SessionAuthentication.BearerToken(context.Request), cancellationToken);
        return TypedResults.NoContent();
    }

    private static async Task<Ok<DisplayNameResponse>> UpdateDisplayNameAsync(AuthenticatedPlayer player, DisplayNameRequest? body, BackendService backend, CancellationToken cancellationToken)
    {
        var request = body ?? throw PlayersEndpoints.MissingBody();
        var name = await backend.UpdateDisplayNameAsync(player.Session, request.DisplayName, cancellationToken);
        return TypedResults.Ok(new DisplayNameResponse(name));
    }

    private static async Task<NoContent> SetContactEmailAsync(AuthenticatedPlayer player, ContactEmailRequest? body, BackendService backend, CancellationToken cancellationToken)
    {
        var request = body ?? throw PlayersEndpoints.MissingBody();
        await backend.SetContactEmailAsync(player.Session, request.Email, cancellationToken);
        return TypedResults.NoContent();
    }
}
