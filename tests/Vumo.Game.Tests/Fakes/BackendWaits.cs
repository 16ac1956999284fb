using System.Diagnostics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Tests.Fakes;

/// <summary>
/// Waiting for a real backend client, whose worker thread answers through the main-thread queue:
/// wait until something is queued, then drain it (or run a frame, which drains it), with a bound.
/// </summary>
public static class BackendWaits
{
    /// <summary>How long a real backend may take before the test fails.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Runs one call and drains <paramref name="queue"/> until it answers; a failure fails the test.</summary>
    public static T Pump<T>(MainThreadQueue queue, Action<Action<T>, Action<BackendError>> call)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(call);
        T? value = null;
        BackendError? error = null;
        call(v => value = v, e => error = e);
        var clock = Stopwatch.StartNew();
        while (value is null && error is null)
        {
            Assert.True(clock.Elapsed < Limit, "The backend did not answer.");
            SpinWait.SpinUntil(() => queue.Count > 0, TimeSpan.FromMilliseconds(100));
            queue.Drain();
        }

        Assert.Null(error?.GenerateErrorReport());
        return value!;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, letting the backend's worker answer between them.</summary>
    public static void StepUntil(HeadlessHost game, Func<bool> done)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(done);
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Limit, "The game did not get there: " + string.Join(" | ", game.LogSink.Messages));
            SpinWait.SpinUntil(() => game.Host.MainThread.Count > 0, TimeSpan.FromMilliseconds(100));
            game.Step();
        }
    }
}
