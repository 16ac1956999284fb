namespace Vumo.Backend.Tickets;

/// <summary>How long a game ticket lasts and how its game is checked against the clock.</summary>
public sealed class TicketOptions
{
    /// <summary>
    /// How long after its issue a ticket's game may still be uploaded (its statistics and its
    /// replay): long enough for background retries and a game kept through a lost connection,
    /// short enough that a seed cannot be searched at leisure.
    /// </summary>
    public TimeSpan UploadLifetime { get; init; } = TimeSpan.FromHours(6);

    /// <summary>
    /// How much longer a replay's played time may be than the wall-clock time between its ticket's
    /// issue and its upload (instances' clocks a little apart, the game's last step).
    /// </summary>
    public TimeSpan PlayedTimeAllowance { get; init; } = TimeSpan.FromSeconds(2);
}
