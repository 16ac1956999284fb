using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>The logged-in player's profile: <c>/player/display-name</c>, <c>/player/contact-email</c>.</summary>
public static class PlayerEndpoints
{
    /// <summary>Maps the profile endpoints onto the title's route group.</summary>
    public static RouteGroupBuilder MapPlayer(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var player = title.MapGroup("/player");
        player.MapPut("/display-name", UpdateDisplayNameAsync);
        player.MapPut("/contact-email", SetContactEmailAsync);
        return title;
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
