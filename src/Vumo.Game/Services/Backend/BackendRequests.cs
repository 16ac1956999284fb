using System.Text.Json.Nodes;

namespace Vumo.Game.Services.Backend;

/// <summary>Log in with e-mail. The password never appears in <see cref="ToString"/>.</summary>
public sealed record LoginWithEmailRequest
{
    public string Email { get; init; } = "";
    public string Password { get; init; } = "";

    /// <inheritdoc />
    public override string ToString() => $"LoginWithEmailRequest {{ Email = {Email} }}";
}

/// <summary>Register a user. The password never appears in <see cref="ToString"/>.</summary>
public sealed record RegisterUserRequest
{
    public string Username { get; init; } = "";
    public string Email { get; init; } = "";
    public string Password { get; init; } = "";

    /// <inheritdoc />
    public override string ToString() => $"RegisterUserRequest {{ Username = {Username}, Email = {Email} }}";
}

/// <summary>Set the display name.</summary>
public sealed record UpdateDisplayNameRequest
{
    public string DisplayName { get; init; } = "";
}

/// <summary>Set the contact e-mail.</summary>
public sealed record AddOrUpdateContactEmailRequest
{
    public string EmailAddress { get; init; } = "";
}

/// <summary>Read all statistics of the logged-in player (no fields).</summary>
public sealed record GetPlayerStatisticsRequest;

/// <summary>Run a server function with a JSON parameter object.</summary>
public sealed record ExecuteServerFunctionRequest
{
    public string FunctionName { get; init; } = "";
    public JsonObject? FunctionParameter { get; init; }
    public bool GeneratePlayStreamEvent { get; init; }
}

/// <summary>Read a page of a leaderboard.</summary>
public sealed record GetLeaderboardRequest
{
    public string StatisticName { get; init; } = "";
    public int StartPosition { get; init; }
    public int MaxResultsCount { get; init; } = 10;

    /// <summary>Null for the all-time ranking; "current", "previous" or a season number for a season's.</summary>
    public string? Season { get; init; }
}

/// <summary>Read the logged-in player's own place in a leaderboard and the entries around it.</summary>
public sealed record GetLeaderboardAroundPlayerRequest
{
    public string StatisticName { get; init; } = "";
    public int MaxResultsCount { get; init; } = 10;

    /// <summary>Null for the all-time ranking; "current", "previous" or a season number for a season's.</summary>
    public string? Season { get; init; }
}

/// <summary>End the session of this client.</summary>
public sealed record LogoutRequest;

/// <summary>What a game ticket is for.</summary>
public enum GameTicketMode
{
    /// <summary>An ordinary ranked game on a seed of its own.</summary>
    Normal,

    /// <summary>The daily challenge: the day's seed, the same for every player.</summary>
    Daily,
}

/// <summary>Ask for the ticket of the next game.</summary>
public sealed record RequestGameTicketRequest
{
    public GameTicketMode Mode { get; init; } = GameTicketMode.Normal;
}
