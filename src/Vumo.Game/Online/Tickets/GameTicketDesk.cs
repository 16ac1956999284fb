using Vumo.Engine.Hosting;
using Vumo.Game.Platform.Backend;

namespace Vumo.Game.Online.Tickets;

/// <summary>
/// The game ticket the next play scene is played with. Whoever starts a ranked game puts the
/// service's ticket here and loads the play scene; the scene takes it as it starts (so the scene
/// after it, without a new ticket, is played unranked).
/// </summary>
public sealed class GameTicketDesk
{
    private GameTicket? _pending;

    /// <summary>The desk of the game whose services these are (made on first use).</summary>
    public static GameTicketDesk Of(ServiceRegistry services) => GameServices.Note<GameTicketDesk>(services);

    /// <summary>Plays the next play scene with <paramref name="ticket"/>.</summary>
    public void Hand(GameTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        _pending = ticket;
    }

    /// <summary>The ticket for the play scene now starting, taken, or none.</summary>
    public GameTicket? Take()
    {
        var pending = _pending;
        _pending = null;
        return pending;
    }
}
