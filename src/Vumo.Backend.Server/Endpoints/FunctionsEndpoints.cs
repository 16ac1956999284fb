using Microsoft.AspNetCore.Http.HttpResults;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>Server functions: <c>POST /functions/{name}</c>.</summary>
public static class FunctionsEndpoints
{
    /// <summary>Maps the server-function endpoint onto the title's route group.</summary>
    public static RouteGroupBuilder MapFunctions(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        title.MapPost("/functions/{name}", ExecuteAsync)
            .Refuses(StatusCodes.Status403Forbidden) // the gameId names another player's ticket
            .Refuses(StatusCodes.Status410Gone); // the gameId names an expired ticket
        return title;
    }

    private static async Task<Ok<FunctionResponse>> ExecuteAsync(string name, AuthenticatedPlayer player, FunctionRequest? body, BackendService backend, CancellationToken cancellationToken)
    {
        var request = body ?? throw PlayersEndpoints.MissingBody();
        // An omitted RecordEvent counts as false. Read runs before the backend call, so a
        // parameter that is neither an object nor null is refused without the function being
        // started.
        var result = await backend.ExecuteFunctionAsync(player.Session, name, FunctionParameter.Read(request.Parameter), request.RecordEvent ?? false, cancellationToken);
        return TypedResults.Ok(new FunctionResponse(name, result));
    }
}
