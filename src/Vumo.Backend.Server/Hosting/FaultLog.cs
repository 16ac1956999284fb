using System.Collections.Concurrent;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// Remembers which faults have been logged with their stack, so an outage that fails a thousand
/// requests writes its stack once. Bounded: past <see cref="Capacity"/> distinct faults the
/// memory is cleared and starts over.
/// </summary>
internal sealed class FaultLog
{
    public const int Capacity = 1000;

    private readonly ConcurrentDictionary<string, byte> _seen = new(StringComparer.Ordinal);

    /// <summary>True the first time this fault (by type, database code and message) is met.</summary>
    public bool IsNew(Exception exception)
    {
        if (_seen.Count >= Capacity)
        {
            _seen.Clear();
        }

        return _seen.TryAdd(StorageFault.KeyOf(exception), 0);
    }
}
