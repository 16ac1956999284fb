using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Vumo.Engine.Threading;

/// <summary>
/// Work handed to the main thread from any thread. The host drains it at the start of each
/// frame, so an action posted during frame N runs at the start of frame N + 1 at the latest.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Queues an action; callable from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>How many actions wait.</summary>
    public int Count => _pending.Count;

    /// <summary>
    /// Runs the actions queued before this call. Actions they queue themselves wait for the next
    /// drain, so a callback that re-posts itself cannot stall a frame. An action that throws does
    /// not stop the others: its fault goes to <paramref name="onFault"/>, or, without one, the
    /// first fault is thrown again once the drain is done.
    /// </summary>
    public void Drain(Action<Exception>? onFault = null)
    {
        Exception? first = null;
        var count = _pending.Count;
        for (var i = 0; i < count && _pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex) when (onFault is not null)
            {
                onFault(ex);
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            ExceptionDispatchInfo.Throw(first);
        }
    }
}
