using System.Runtime.CompilerServices;
using Vumo.Engine;
using Vumo.Engine.Scenes;

namespace Vumo.Game;

/// <summary>
/// The one live behaviour of a kind in each running game, behind a class-wide name
/// (<c>AdsController.instance</c>, <c>BackendController.PFC</c>). The first one to claim the slot
/// stays and lives on across scene loads; a later one removes its own object.
/// </summary>
/// <remarks>
/// Tests and benchmarks run many games side by side on different threads: a plain static would
/// let one game's scene reach another game's behaviour, and the first behaviour of any game would
/// make every other game's remove itself. The slot is therefore keyed by the game, and the
/// class-wide name reads the slot of the game stepping on the calling thread
/// (<see cref="GameContext.Current"/>). With one game per process, as on the desktop, it is exactly one
/// process-wide instance.
/// </remarks>
/// <typeparam name="T">The behaviour kept single.</typeparam>
public sealed class PerGameSingleton<T> where T : Behaviour
{
    private readonly ConditionalWeakTable<GameContext, Slot> _slots = [];

    /// <summary>The live one of the game stepping on the calling thread, or none (outside a frame too).</summary>
    public T? Current => GameContext.Current is { } game ? In(game) : null;

    /// <summary>The live one of <paramref name="game"/>, or none. One whose object was destroyed counts as absent.</summary>
    public T? In(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return _slots.TryGetValue(game, out var slot) && slot.Held is { Owner.IsDestroyed: false } live ? live : null;
    }

    /// <summary>
    /// The singleton rule for <paramref name="candidate"/>: it takes the empty slot (or already holds
    /// it) and is kept across loads, true; or another one is live, its object is destroyed, false.
    /// </summary>
    public bool Claim(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var host = candidate.Host;
        var live = In(host);
        if (live is null)
        {
            _slots.GetOrCreateValue(host).Held = candidate;
        }
        else if (!ReferenceEquals(live, candidate))
        {
            // The duplicate goes at the end of the frame; marking it to survive loads as well would
            // only leave its destroyed object behind in the scene it came with.
            host.Destroy(candidate.Owner);
            return false;
        }

        host.Scenes.KeepAcrossLoads(candidate.Owner);
        return true;
    }

    private sealed class Slot
    {
        public T? Held;
    }
}
