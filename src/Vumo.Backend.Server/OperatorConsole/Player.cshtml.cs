/*
 * Serves one player's page in the console's title, along with his replay as a file or a drawn
 * film, and runs the moderation forms as named handlers. LoadAsync fills Detail and renders the
 * page or answers 404; the plain GET and refused actions end there. Ban, unban, rename and the two
 * removals go through ActAsync, which redirects on success. Export and delete catch refusals
 * themselves, because they succeed with a file and with a redirect to another page.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Vumo.Backend.Operators;

namespace Vumo.Backend.Server.OperatorConsole;

/// <summary>A player's page: who he is, his statistics per season, replays, sessions, login attempts and what operators did to him; and the moderation forms.</summary>
public sealed class PlayerModel(BackendService backend, Replays.ReplayFilms films) : ConsolePage(backend)
{
    /// <summary>Everything held of the player.</summary>
    public PlayerDetail? Detail { get; private set; }

    public async Task<IActionResult> OnGetAsync(string playerId, CancellationToken cancellationToken) => await LoadAsync(playerId, cancellationToken);

    public async Task<IActionResult> OnGetReplayAsync(string playerId, CancellationToken cancellationToken)
    {
        var replay = await Backend.GetReplayOfAsync(TitleId, playerId, cancellationToken);
        return replay is null ? NotFound() : File(replay, "application/octet-stream", $"vumo-{playerId}.replay");
    }

    public async Task<IActionResult> OnGetFilmAsync(string playerId, CancellationToken cancellationToken)
    {
        // The film is drawn only once a replay is found; a missing replay and one that yields no
        // film both answer 404.
        if (await Backend.GetReplayOfAsync(TitleId, playerId, cancellationToken) is not { } replay || await films.DrawAsync(replay, cancellationToken) is not { } film)
        {
            return NotFound();
        }

        // Only the operator's browser may keep the film, and for 60 seconds, so a replay just
        // removed can still show there for up to a minute.
        Response.Headers.CacheControl = "private, max-age=60";
        return Content(film, "image/svg+xml");
    }

    /// <summary>
    /// The end is parsed inside the action, so an unreadable date becomes a refusal that ActAsync
    /// shows on the page, and no ban is placed.
    /// </summary>
    public Task<IActionResult> OnPostBanAsync(string playerId, string? until, string? reason, CancellationToken cancellationToken)
        => ActAsync(
            async () => await Backend.BanPlayerAsync(Operator, TitleId, playerId, ParseUntil(until), reason, cancellationToken),
            "banned",
            () => LoadAsync(playerId, cancellationToken));

    public Task<IActionResult> OnPostUnbanAsync(string playerId, string? reason, CancellationToken cancellationToken)
        => ActAsync(() => Backend.UnbanPlayerAsync(Operator, TitleId, playerId, reason, cancellationToken), "unbanned", () => LoadAsync(playerId, cancellationToken));

    public Task<IActionResult> OnPostRenameAsync(string playerId, string? displayName, string? reason, CancellationToken cancellationToken)
        => ActAsync(() => Backend.RenamePlayerAsync(Operator, TitleId, playerId, displayName, reason, cancellationToken), "renamed", () => LoadAsync(playerId, cancellationToken));

    public Task<IActionResult> OnPostRemoveEntryAsync(string playerId, string? statisticName, string? season, string? reason, CancellationToken cancellationToken)
        => ActAsync(() => Backend.RemoveEntryAsync(Operator, TitleId, statisticName, season, playerId, reason, cancellationToken), "entry-removed", () => LoadAsync(playerId, cancellationToken));

    public Task<IActionResult> OnPostRemoveReplayAsync(string playerId, string? reason, CancellationToken cancellationToken)
        => ActAsync(() => Backend.RemoveReplayAsync(Operator, TitleId, playerId, reason, cancellationToken), "replay-removed", () => LoadAsync(playerId, cancellationToken));

    public async Task<IActionResult> OnPostExportAsync(string playerId, string? reason, CancellationToken cancellationToken)
    {
        try
        {
            var export = await Backend.ExportPlayerForOperatorAsync(Operator, playerId, reason, cancellationToken);
            // The export holds personal data, so no cache may keep a copy.
            Response.Headers.CacheControl = "no-store";
            return File(Operators.PlayerExportFile.Bytes(export), "application/json", Operators.PlayerExportFile.Name(playerId));
        }
        catch (BackendRefusalException refusal)
        {
            // The status is set before the reload because rendering the page leaves it as it is:
            // the operator sees the page with the error, under the refusal's code.
            Response.StatusCode = refusal.Status;
            ViewData["Error"] = refusal.Message;
            return await LoadAsync(playerId, cancellationToken);
        }
    }

    public async Task<IActionResult> OnPostDeleteAsync(string playerId, string? reason, string? confirm, CancellationToken cancellationToken)
    {
        try
        {
            // The match is exact, so "delete" or an empty field is refused before the core is
            // called; the throw lands in the catch below like a refusal of the core.
            if (confirm != "DELETE")
            {
                throw new BackendRefusalException(ProblemKind.Validation, "not_confirmed", "Type DELETE to confirm the erasure of this account.");
            }

            await Backend.DeletePlayerForOperatorAsync(Operator, playerId, reason, cancellationToken);
        }
        catch (BackendRefusalException refusal)
        {
            Response.StatusCode = refusal.Status;
            ViewData["Error"] = refusal.Message;
            return await LoadAsync(playerId, cancellationToken);
        }

        // The erased player's own page could no longer load, so the browser goes to the search
        // page, where ConsolePage turns the code into its message.
        return Redirect("/console/players?done=deleted");
    }

    private async Task<IActionResult> LoadAsync(string playerId, CancellationToken cancellationToken)
    {
        try
        {
            Detail = await Backend.GetPlayerDetailAsync(TitleId, playerId, cancellationToken);
        }
        catch (BackendRefusalException refusal) when (refusal.Status == 404)
        {
            // Replaces the whole page, so after a refused action on an unknown player the error
            // text is not shown; refusals with another status pass through to the caller.
            return NotFound();
        }

        return Page();
    }

    // The browser's datetime-local field gives a local date and time without zone; the console reads it as UTC.
    private static DateTimeOffset? ParseUntil(string? until)
    {
        if (string.IsNullOrWhiteSpace(until))
        {
            // A blank field is no error: the ban is passed on without an end.
            return null;
        }

        // A text without zone keeps its clock time, so 18:00 becomes 18:00 UTC; one with an offset
        // is converted, so 18:00+02:00 becomes 16:00 UTC.
        return DateTime.TryParse(until, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? new DateTimeOffset(DateTime.SpecifyKind(at, DateTimeKind.Utc))
            : throw new BackendRefusalException(ProblemKind.Validation, "invalid_until", "The end of the ban is not a date and time.");
    }
}
