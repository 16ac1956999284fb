using System.Text.Json.Nodes;

namespace Vumo.Game.Services.Backend;

/// <summary>A successful login, with the account's names and contact e-mail as the backend holds them (null when unset or unknown).</summary>
public sealed record LoginResult(string PlayerId, string? Username = null, string? DisplayName = null, string? ContactEmail = null)
{
    /// <summary>True once after a moderator changed the display name (<see cref="DisplayName"/> is the new one): the game tells the player and keeps it.</summary>
    public bool RenamedByModerator { get; init; }
}

/// <summary>A successful registration (the client is then logged in as the new account).</summary>
public sealed record RegisterUserResult(string PlayerId, string Username);

/// <summary>The display name the backend now holds.</summary>
public sealed record UpdateDisplayNameResult(string DisplayName);

/// <summary>The contact e-mail was stored.</summary>
public sealed record AddOrUpdateContactEmailResult;

/// <summary>One statistic of a player; the name may be absent.</summary>
public sealed record StatisticValue(string? StatisticName, int Value);

/// <summary>The statistics of the logged-in player.</summary>
public sealed record GetPlayerStatisticsResult(IReadOnlyList<StatisticValue> Statistics);

/// <summary>What a server function returned.</summary>
public sealed record ExecuteServerFunctionResult(string FunctionName, JsonNode? FunctionResult);

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardEntry(int Position, string DisplayName, int StatValue);

/// <summary>A page of a leaderboard, in rank order.</summary>
public sealed record GetLeaderboardResult(IReadOnlyList<LeaderboardEntry> Leaderboard);

/// <summary>The player's own entry (null when the player is not ranked) and the entries around it, in rank order.</summary>
public sealed record GetLeaderboardAroundPlayerResult(LeaderboardEntry? Player, IReadOnlyList<LeaderboardEntry> Leaderboard);

/// <summary>
/// The ticket of one game: the id its statistics upload and replay carry, the seed to play on,
/// when it was issued (the game should begin within minutes) and the last instant its game is
/// taken for upload. <paramref name="Ranked"/> is false for a daily challenge played again the
/// same day (practice: counted, not ranked).
/// </summary>
public sealed record GameTicket(string GameId, ulong Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, bool Ranked = true);

/// <summary>The session has ended; the client is no longer logged in.</summary>
public sealed record LogoutResult;

/// <summary>The account saved on the device, as a client reads it to log in again. The password never appears in <see cref="ToString"/>.</summary>
public sealed record SavedAccount(string Email, string Password)
{
    /// <inheritdoc />
    public override string ToString() => $"SavedAccount {{ Email = {Email} }}";
}

/// <summary>Why a backend call failed. It never holds the password.</summary>
public sealed record BackendError(string Operation, int HttpStatus, string ErrorCode, string ErrorMessage)
{
    /// <summary>How long the service asked to wait before trying again (its Retry-After), when it said.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>When what was refused becomes possible again (the end of a ban), when the backend said; none otherwise.</summary>
    public DateTimeOffset? Until { get; init; }

    /// <summary>The human-readable report callers write to the debug log.</summary>
    public string GenerateErrorReport() => $"{Operation} failed: {ErrorMessage} (HTTP {HttpStatus}, {ErrorCode})";
}
