namespace Vumo.Game.Platform.Backend;

/// <summary>Asks the service for a game before it is played; <see cref="Mode"/> "daily" asks for the day's challenge.</summary>
public sealed record RequestGameTicketRequest
{
    /// <summary>The daily challenge's mode.</summary>
    public const string DailyMode = "daily";

    /// <summary>"" for an ordinary game, <see cref="DailyMode"/> for the daily challenge.</summary>
    public string Mode { get; init; } = "";
}

/// <summary>
/// A game the service issued: its id (which the statistics upload and the replay name, so the game
/// counts once), the seed it is played with, and when it was issued and stops being accepted.
/// </summary>
/// <param name="GameId">The service's id of the game.</param>
/// <param name="Seed">The seed of the play scene's random numbers.</param>
/// <param name="IssuedAt">When the service issued it.</param>
/// <param name="ExpiresAt">The last moment its statistics and replay are accepted.</param>
public sealed record GameTicket(string GameId, ulong Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);
