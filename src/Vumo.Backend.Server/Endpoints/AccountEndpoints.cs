using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.ModelBinding;
using Vumo.Backend.Server.Contracts;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server.Endpoints;

/// <summary>What a player controls of his account: <c>PUT /player/password</c>, <c>GET /player/export</c>, <c>DELETE /player</c>.</summary>
public static class AccountEndpoints
{
    /// <summary>The name the export is offered to be saved under.</summary>
    public const string ExportFileName = "vumo-player-data.json";

    /// <summary>Maps the account endpoints onto the title's route group.</summary>
    public static RouteGroupBuilder MapAccount(this RouteGroupBuilder title)
    {
        ArgumentNullException.ThrowIfNull(title);
        title.MapPut("/player/password", ChangePasswordAsync);
        title.MapGet("/player/export", ExportAsync).Produces<PlayerDataExport>();
        title.MapDelete("/player", DeleteAsync);
        return title;
    }

    private static async Task<NoContent> ChangePasswordAsync(AuthenticatedPlayer player, ChangePasswordRequest? body, BackendService backend, HttpContext context, CancellationToken cancellationToken)
    {
        var request = body ?? throw PlayersEndpoints.MissingBody();
        await backend.ChangePasswordAsync(player.Session, request.OldPassword, request.NewPassword, ClientPartition.Of(context), cancellationToken);
        return TypedResults.NoContent();
    }

    // A file to keep, not a page to cache: no proxy or browser keeps a copy.
    private static async Task<JsonHttpResult<PlayerDataExport>> ExportAsync(AuthenticatedPlayer player, BackendService backend, HttpContext context, CancellationToken cancellationToken)
    {
        var export = await backend.ExportPlayerDataAsync(player.Session, cancellationToken);
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.ContentDisposition = $"attachment; filename=\"{ExportFileName}\"";
        return TypedResults.Json(export);
    }

    // A DELETE has no body unless the handler asks for one; an empty one is answered missing_body.
    private static async Task<NoContent> DeleteAsync(AuthenticatedPlayer player, [FromBody(EmptyBodyBehavior = EmptyBodyBehavior.Allow)] DeleteAccountRequest? body, BackendService backend, HttpContext context, CancellationToken cancellationToken)
    {
        var request = body ?? throw PlayersEndpoints.MissingBody();
        await backend.DeletePlayerAsync(player.Session, request.Password, ClientPartition.Of(context), cancellationToken);
        return TypedResults.NoContent();
    }
}
