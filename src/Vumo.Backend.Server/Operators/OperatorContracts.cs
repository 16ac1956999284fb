using Vumo.Backend.Operators;

namespace Vumo.Backend.Server.Operators;

/// <summary>Body of <c>POST /api/v1/operator/login</c>. The password stays out of <see cref="ToString"/>.</summary>
public sealed record OperatorLoginRequest(string? Name, string? Password)
{
    /// <inheritdoc />
    public override string ToString() => $"OperatorLoginRequest {{ Name = {Name} }}";
}

/// <summary>A new operator session; the token is a bearer token for <c>/api/v1/operator</c>.</summary>
public sealed record OperatorLoginResponse(string Token, string Name, string Role, DateTimeOffset ExpiresAt)
{
    /// <inheritdoc />
    public override string ToString() => $"OperatorLoginResponse {{ Name = {Name} }}";
}

/// <summary>Body of <c>POST /players/{playerId}/ban</c>: no <c>until</c> for a ban without end.</summary>
public sealed record BanRequest(DateTimeOffset? Until, string? Reason);

/// <summary>Body of <c>PUT /players/{playerId}/display-name</c>.</summary>
public sealed record RenameRequest(string? DisplayName, string? Reason);

/// <summary>Body of <c>POST /operators</c>. The password stays out of <see cref="ToString"/>.</summary>
public sealed record CreateOperatorRequest(string? Name, string? Password, string? Role)
{
    /// <inheritdoc />
    public override string ToString() => $"CreateOperatorRequest {{ Name = {Name}, Role = {Role} }}";
}

/// <summary>A ban as the operator API shows it.</summary>
public sealed record BanResponse(DateTimeOffset? Until, string? Reason, string BannedBy, DateTimeOffset BannedAt)
{
    /// <summary>The ban of a player, or none.</summary>
    public static BanResponse? Of(PlayerBan? ban) => ban is null ? null : new(ban.Until, ban.Reason, ban.BannedBy, ban.BannedAt);
}

/// <summary>A player as a search finds him.</summary>
public sealed record PlayerSummaryResponse(string PlayerId, string Username, string? DisplayName, string Email, string? ContactEmail, DateTimeOffset CreatedAt, BanResponse? Ban)
{
    /// <summary>The answer for a found player.</summary>
    public static PlayerSummaryResponse Of(PlayerSummary player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return new(player.PlayerId, player.Username, player.DisplayName, player.Email, player.ContactEmail, player.CreatedAt, BanResponse.Of(player.Ban));
    }
}

/// <summary>The players a search found.</summary>
public sealed record PlayerSearchResponse(IReadOnlyList<PlayerSummaryResponse> Players);

/// <summary>Everything held of a player.</summary>
public sealed record PlayerDetailResponse(
    PlayerSummaryResponse Player,
    IReadOnlyList<PlayerStatistic> Statistics,
    IReadOnlyList<PlayerReplay> Replays,
    IReadOnlyList<PlayerSessionInfo> Sessions,
    IReadOnlyList<PlayerLoginAttempts> LoginAttempts,
    IReadOnlyList<PlayerLogin> Logins,
    IReadOnlyList<AuditRow> Audit);

/// <summary>A rename: the name before and after.</summary>
public sealed record RenameResponse(string? Previous, string DisplayName);

/// <summary>A page of a ranking with the players behind it.</summary>
public sealed record RankedPlayersResponse(IReadOnlyList<RankedPlayer> Entries);

/// <summary>A page of the audit log, newest first; <c>next</c> asks for the page after it.</summary>
public sealed record AuditResponse(IReadOnlyList<AuditRow> Entries, string? Next);

/// <summary>A new operator.</summary>
public sealed record OperatorResponse(string Name, string Role);
