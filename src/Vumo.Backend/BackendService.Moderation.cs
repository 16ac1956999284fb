using System.Globalization;
using Vumo.Backend.Accounts;
using Vumo.Backend.Caching;
using Vumo.Backend.Operators;
using Vumo.Backend.Storage;

namespace Vumo.Backend;

/// <summary>
/// What operators do to players: find and read them, ban and unban, rename, remove a ranking
/// entry or a replay. Each change is recorded in the audit log with the operator, the time and
/// the reason given; a moderator may do all of these, deleting accounts is an admin's.
/// </summary>
public sealed partial class BackendService
{
    /// <summary>Longest reason an operator may give.</summary>
    public const int MaxReasonLength = 500;

    /// <summary>Most players one search answers.</summary>
    public const int MaxSearchResults = 50;

    private IOperatorStore OperatorStore => _store as IOperatorStore ?? throw new InvalidOperationException("This store keeps no operators.");

    /// <summary>Players whose id is <paramref name="query"/> or whose user name, display name in the title or e-mail address starts with it.</summary>
    public async Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string titleId, string? query, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        var text = query?.Trim() ?? "";
        if (text.Length is 0 or > AccountRules.MaxEmailLength || !AccountRules.TryComparisonKey(text, out var key))
        {
            throw BackendRefusalException.Invalid("invalid_query", $"Search for 1 to {AccountRules.MaxEmailLength} characters of a user name, display name, e-mail address or player id.");
        }

        return await OperatorStore.SearchPlayersAsync(titleId, text, key, MaxSearchResults, cancellationToken);
    }

    /// <summary>Everything an operator's page of a player shows; 404 for no such player.</summary>
    public async Task<PlayerDetail> GetPlayerDetailAsync(string titleId, string? playerId, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        return await OperatorStore.GetPlayerDetailAsync(titleId, playerId ?? "", cancellationToken) ?? throw NoSuchPlayer();
    }

    /// <summary>
    /// Bans a player until <paramref name="until"/> (none: without end). Every session of his ends
    /// (on this instance at once, on the others within a second), his next login with the right
    /// password is refused with 403 <c>account_banned</c>, and his entries leave every ranking
    /// until the ban is lifted or ends.
    /// </summary>
    public async Task<PlayerBan> BanPlayerAsync(OperatorIdentity actor, string titleId, string? playerId, DateTimeOffset? until, string? reason, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(actor);
        RequireTitle(titleId);
        var now = _time.GetUtcNow();
        if (until is { } end && end <= now)
        {
            throw BackendRefusalException.Invalid("invalid_until", "A ban must end in the future (leave the end out for a ban without end).");
        }

        var why = CheckReason(reason);
        var profile = await _store.GetProfileAsync(titleId, playerId ?? "", cancellationToken) ?? throw NoSuchPlayer();
        var ban = new PlayerBan(playerId!, until, why, actor.Name, now);
        var entry = new AuditEntry("ban", playerId, profile.DisplayName ?? profile.Username, why, until is { } e ? "until " + Instant(e) : "without end");
        var (ended, found) = await OperatorStore.BanPlayerAsync(ban, actor, entry, now.ToUnixTimeMilliseconds(), cancellationToken);
        if (!found)
        {
            throw NoSuchPlayer();
        }

        foreach (var hash in ended)
        {
            _sessions.Remove(hash);
        }

        DropRankings();
        return ban;
    }

    /// <summary>Lifts a player's ban: he may log in again and his entries come back; 404 when he is not banned.</summary>
    public async Task UnbanPlayerAsync(OperatorIdentity actor, string titleId, string? playerId, string? reason, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(actor);
        RequireTitle(titleId);
        var why = CheckReason(reason);
        var profile = await _store.GetProfileAsync(titleId, playerId ?? "", cancellationToken) ?? throw NoSuchPlayer();
        var entry = new AuditEntry("unban", playerId, profile.DisplayName ?? profile.Username, why, null);
        if (!await OperatorStore.LiftBanAsync(playerId!, actor, entry, NowMs(), cancellationToken))
        {
            throw new BackendRefusalException(ProblemKind.NotFound, "not_banned", "This player is not banned.");
        }

        DropRankings();
    }

    /// <summary>Lifts the bans that have ended (their players' entries come back); answers the players freed.</summary>
    public async Task<IReadOnlyList<string>> LiftEndedBansAsync(CancellationToken cancellationToken = default)
    {
        var freed = await OperatorStore.LiftEndedBansAsync(NowMs(), cancellationToken);
        if (freed.Count > 0)
        {
            DropRankings();
        }

        return freed;
    }

    /// <summary>Sets a player's display name in a title; he is told at his next login. Answers the name he had.</summary>
    public async Task<string?> RenamePlayerAsync(OperatorIdentity actor, string titleId, string? playerId, string? displayName, string? reason, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(actor);
        RequireTitle(titleId);
        var name = AccountRules.CheckName(displayName, "displayName", "invalid_display_name");
        var why = CheckReason(reason);
        try
        {
            var (found, oldName) = await OperatorStore.RenamePlayerAsync(titleId, playerId ?? "", name, AccountRules.ComparisonKey(name), actor, new AuditEntry("rename", playerId, name, why, null), NowMs(), cancellationToken);
            if (!found)
            {
                throw NoSuchPlayer();
            }

            _firstPages.DropTitle(titleId);
            return oldName;
        }
        catch (UniqueViolationException)
        {
            throw new BackendRefusalException(ProblemKind.Conflict, "display_name_taken", "This display name is already taken by another player: choose another one.");
        }
    }

    /// <summary>
    /// Removes a player's entry from one ranking: his all-time value when <paramref name="season"/>
    /// is absent, else that season's ("current", "previous" or a number); 404 when he has none there.
    /// </summary>
    public async Task RemoveEntryAsync(OperatorIdentity actor, string titleId, string? statisticName, string? season, string? playerId, string? reason, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(actor);
        RequireTitle(titleId);
        CheckStatisticName(statisticName);
        var period = string.IsNullOrEmpty(season) ? null : RankingSeason(statisticName!, season);
        var why = CheckReason(reason);
        var profile = await _store.GetProfileAsync(titleId, playerId ?? "", cancellationToken) ?? throw NoSuchPlayer();
        var ranking = period is { } s ? $"{statisticName} season {s.ToString(CultureInfo.InvariantCulture)}" : $"{statisticName} all-time";
        var entry = new AuditEntry("remove_entry", playerId, profile.DisplayName ?? profile.Username, why, ranking);
        if (!await OperatorStore.RemoveEntryByOperatorAsync(titleId, statisticName!, period, playerId!, actor, entry, NowMs(), cancellationToken))
        {
            throw new BackendRefusalException(ProblemKind.NotFound, "not_found", "This player has no entry in that ranking.");
        }

        _firstPages.DropTitle(titleId);
    }

    /// <summary>Removes a player's stored replay in a title; 404 when he has none.</summary>
    public async Task RemoveReplayAsync(OperatorIdentity actor, string titleId, string? playerId, string? reason, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(actor);
        RequireTitle(titleId);
        var why = CheckReason(reason);
        var profile = await _store.GetProfileAsync(titleId, playerId ?? "", cancellationToken) ?? throw NoSuchPlayer();
        var entry = new AuditEntry("remove_replay", playerId, profile.DisplayName ?? profile.Username, why, null);
        if (!await OperatorStore.RemoveReplayAsync(titleId, playerId!, actor, entry, NowMs(), cancellationToken))
        {
            throw new BackendRefusalException(ProblemKind.NotFound, "not_found", "This player has no stored replay.");
        }
    }

    /// <summary>A player's data as he would export it himself, made by an admin on his request; recorded in the audit log.</summary>
    public async Task<PlayerDataExport> ExportPlayerForOperatorAsync(OperatorIdentity actor, string? playerId, string? reason, CancellationToken cancellationToken = default)
    {
        RequireAdmin(actor);
        var why = CheckReason(reason);
        var export = await ExportPlayerDataAsync(playerId ?? "", cancellationToken);
        await OperatorStore.RecordAuditAsync(actor, new AuditEntry("export", export.Player.PlayerId, export.Player.Username, why, null), NowMs(), cancellationToken);
        return export;
    }

    /// <summary>
    /// Erases a player's account on his request (an admin only): everything of his goes, his
    /// sessions end and the rankings stop showing him. The audit log keeps the erasure under his
    /// id, and from then on no name of his: the names its earlier entries showed are blanked.
    /// </summary>
    public async Task DeletePlayerForOperatorAsync(OperatorIdentity actor, string? playerId, string? reason, CancellationToken cancellationToken = default)
    {
        RequireAdmin(actor);
        var why = CheckReason(reason);
        await DeletePlayerAsync(playerId ?? "", cancellationToken);
        await OperatorStore.RecordErasureAsync(actor, new AuditEntry("delete_account", playerId, null, why, null), NowMs(), cancellationToken);
    }

    /// <summary>Records an operator action that the store does not record itself (a data export made for a player).</summary>
    public Task RecordAuditAsync(OperatorIdentity actor, AuditEntry entry, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(actor);
        ArgumentNullException.ThrowIfNull(entry);
        return OperatorStore.RecordAuditAsync(actor, entry with { Reason = CheckReason(entry.Reason) }, NowMs(), cancellationToken);
    }

    /// <summary>The audit log, newest first, older than <paramref name="before"/> when given.</summary>
    public Task<IReadOnlyList<AuditRow>> GetAuditAsync(string? before, int max, CancellationToken cancellationToken = default)
    {
        CheckMax(max);
        return OperatorStore.GetAuditAsync(string.IsNullOrEmpty(before) ? null : before, null, max, cancellationToken);
    }

    /// <summary>A page of a ranking with the player behind each entry, for operators.</summary>
    public Task<IReadOnlyList<RankedPlayer>> GetRankedPlayersAsync(string titleId, string? statisticName, string? season, int start, int max, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        CheckStatisticName(statisticName);
        CheckMax(max);
        if (start is < 0 or > MaxOperatorRankingStart)
        {
            throw BackendRefusalException.Invalid("invalid_range", $"The start position must be from 0 to {MaxOperatorRankingStart}.");
        }

        return OperatorStore.GetRankedPlayersAsync(titleId, statisticName!, RankingSeason(statisticName!, season), start, max, cancellationToken);
    }

    /// <summary>A page of a ranking as anyone may read it (the first page from memory, as for players).</summary>
    public Task<IReadOnlyList<LeaderboardRow>> GetPublicLeaderboardAsync(string titleId, string? statisticName, string? season, int start, int max, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        return GetLeaderboardAsync(new PlayerSession("", titleId), statisticName, season, start, max, cancellationToken);
    }

    /// <summary>The player shown under <paramref name="name"/> in a title's rankings, or none.</summary>
    public async Task<string?> FindRankedPlayerAsync(string titleId, string? name, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        if (string.IsNullOrWhiteSpace(name) || name.Length > AccountRules.MaxEmailLength || !AccountRules.TryComparisonKey(name.Trim(), out var key))
        {
            return null;
        }

        return await OperatorStore.FindRankedNameAsync(titleId, key, cancellationToken);
    }

    /// <summary>The player's place in a ranking, or none (for the public pages, without a session).</summary>
    public Task<PlayerRank?> GetRankOfAsync(string titleId, string statisticName, string? season, string playerId, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        return _store.GetPlayerRankAsync(titleId, statisticName, RankingSeason(statisticName, season), playerId, cancellationToken);
    }

    /// <summary>A player's all-time statistics in a title, for the public pages.</summary>
    public Task<IReadOnlyList<StatisticRow>> GetPublicStatisticsAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        return GetStatisticsAsync(new PlayerSession(playerId, titleId), cancellationToken);
    }

    /// <summary>A player's stored replay in a title, or none.</summary>
    public Task<byte[]?> GetReplayOfAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        return _store.GetPlayerReplayAsync(titleId, playerId, cancellationToken);
    }

    /// <summary>The account's names as held for a title, or none.</summary>
    public Task<PlayerProfile?> GetProfileOfAsync(string titleId, string playerId, CancellationToken cancellationToken = default)
    {
        RequireTitle(titleId);
        return _store.GetProfileAsync(titleId, playerId, cancellationToken);
    }

    /// <summary>What the store counts for the dashboard, the day's figures from midnight UTC.</summary>
    public Task<StoreCounts> CountAsync(CancellationToken cancellationToken = default)
    {
        var now = _time.GetUtcNow();
        var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return OperatorStore.CountAsync(dayStart.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), cancellationToken);
    }

    /// <summary>Deepest place an operator's ranking page may start at.</summary>
    public const int MaxOperatorRankingStart = 100_000;

    /// <summary>Throws 403 <c>forbidden</c> unless the operator is an admin.</summary>
    public static void RequireAdmin(OperatorIdentity actor)
    {
        ArgumentNullException.ThrowIfNull(actor);
        if (!actor.IsAdmin)
        {
            throw new BackendRefusalException(ProblemKind.Forbidden, "forbidden", "Only an admin may do this.");
        }
    }

    private async Task RefuseBannedAsync(string playerId, CancellationToken cancellationToken)
    {
        if (_store is not IOperatorStore operators || await operators.GetBanAsync(playerId, cancellationToken) is not { } ban || !ban.HoldsAt(_time.GetUtcNow()))
        {
            return;
        }

        var message = ban.Until is { } until
            ? $"This account is banned until {Instant(until)}."
            : "This account is banned.";
        throw new BackendRefusalException(ProblemKind.Forbidden, "account_banned", ban.Reason is null ? message : $"{message} Reason: {ban.Reason}") { Until = ban.Until };
    }

    private async Task<RenameNotice?> TakeRenameNoticeAsync(string titleId, string playerId, CancellationToken cancellationToken)
        => _store is IOperatorStore operators ? await operators.TakeRenameNoticeAsync(titleId, playerId, cancellationToken) : null;

    private void DropRankings()
    {
        foreach (var title in _options.Titles)
        {
            _firstPages.DropTitle(title);
        }
    }

    private static string? CheckReason(string? reason)
    {
        var text = reason?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (text.Length > MaxReasonLength || !AccountRules.HasOnlyUsableCharacters(text.Replace('\n', ' ').Replace('\r', ' ')))
        {
            throw BackendRefusalException.Invalid("invalid_reason", $"The reason must be at most {MaxReasonLength} characters, without control or format characters.");
        }

        return text;
    }

    private static string Instant(DateTimeOffset instant) => instant.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
