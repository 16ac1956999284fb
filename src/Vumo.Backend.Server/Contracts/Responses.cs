using System.Text.Json.Nodes;

namespace Vumo.Backend.Server.Contracts;

/// <summary>
/// A new session, with the account's names and contact e-mail as the service holds them (absent
/// when none is set). The token stays out of <see cref="ToString"/>.
/// </summary>
public sealed record SessionResponse(string SessionToken, string PlayerId, string? Username, string? DisplayName, string? ContactEmail)
{
    /// <summary>A rename a moderator made since the last login (the game tells the player of it); null when there was none.</summary>
    public RenamedResponse? Renamed { get; init; }

    /// <inheritdoc />
    public override string ToString() => $"SessionResponse {{ PlayerId = {PlayerId} }}";
}

/// <summary>The display name now held.</summary>
public sealed record DisplayNameResponse(string DisplayName);

/// <summary>One statistic.</summary>
public sealed record StatisticResponse(string Name, int Value);

/// <summary>The player's statistics.</summary>
public sealed record StatisticsResponse(IReadOnlyList<StatisticResponse> Statistics);

/// <summary>What a server function answered.</summary>
public sealed record FunctionResponse(string FunctionName, JsonObject Result);

/// <summary>One row of a ranking; positions count from 0.</summary>
public sealed record LeaderboardEntryResponse(int Position, string DisplayName, int Value);

/// <summary>A page of a ranking.</summary>
public sealed record LeaderboardResponse(IReadOnlyList<LeaderboardEntryResponse> Entries);

/// <summary>The player's own entry (none when the player is not ranked) and the entries around it.</summary>
public sealed record AroundPlayerResponse(LeaderboardEntryResponse? Player, IReadOnlyList<LeaderboardEntryResponse> Entries);

/// <summary>What <c>/healthz</c> answers when all is well.</summary>
public sealed record StatusResponse(string Status);

/// <summary>What <c>/readyz</c> answers when the instance is ready; <c>details.rankIndex</c> says what answers players' places ("database", "redis", or "redis unavailable, answered by the database").</summary>
public sealed record ReadyResponse(string Status, IReadOnlyDictionary<string, string> Details);

/// <summary>A replay the service re-played: it ended in a hit with this score.</summary>
public sealed record ReplayVerifiedResponse(bool Verified, int Score);

/// <summary>A display name a moderator changed: the one the player had and the one he has now.</summary>
public sealed record RenamedResponse(string? From, string To);

/// <summary>Every refusal: a snake_case code and a human-readable message.</summary>
public sealed record ErrorResponse(string Error, string Message);

/// <summary>A login refused because the account is banned: the refusal and the ban's end (null for a ban without end).</summary>
public sealed record BannedResponse(string Error, string Message, DateTimeOffset? Until);

/// <summary>
/// A game ticket: the id the game's statistics upload and replay name, the seed to play on, when
/// it was issued and the last instant its game's upload is taken; its mode, and whether it is
/// ranked (false for a daily challenge played again the same day).
/// </summary>
public sealed record GameTicketResponse(string GameId, ulong Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, string Mode, bool Ranked);
