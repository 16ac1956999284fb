using Vumo.Engine.Hosting;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Tickets;

/// <summary>
/// The game ticket the next play scene is played with. Whoever starts a ranked game puts the
/// service's ticket here and loads the play scene; the scene takes it as it starts (so the scene
/// after it, without a new ticket, is played unranked).
/// </summary>
public sealed class GameTicketDesk
{
    private GameTicket? _pending;
    private GameTicketMode _mode;

    /// <summary>The desk of the game whose services these are (made on first use).</summary>
    public static GameTicketDesk Of(ServiceRegistry services) => GameServices.Note<GameTicketDesk>(services);

    /// <summary>Plays the next play scene with <paramref name="ticket"/>, a ticket of <paramref name="mode"/>.</summary>
    public void Hand(GameTicket ticket, GameTicketMode mode = GameTicketMode.Normal)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        (_pending, _mode) = (ticket, mode);
    }

    /// <summary>The ticket for the play scene now starting, taken, or none.</summary>
    public GameTicket? Take() => Take(out _);

    /// <summary>The ticket for the play scene now starting and what it is for, taken, or none.</summary>
    public GameTicket? Take(out GameTicketMode mode)
    {
        var pending = _pending;
        mode = pending is null ? GameTicketMode.Normal : _mode;
        (_pending, _mode) = (null, GameTicketMode.Normal);
        return pending;
    }
}
