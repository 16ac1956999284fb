using System.Diagnostics;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Backend.Tests.Support;

/// <summary>What one backend call ended in: exactly one of a result or an error.</summary>
public sealed record Outcome<T>(T? Value, BackendError? Error)
    where T : class
{
    public T Ok => Value ?? throw new Xunit.Sdk.XunitException("Expected success, got: " + Error!.GenerateErrorReport());

    public BackendError Failed => Error ?? throw new Xunit.Sdk.XunitException($"Expected a failure, got: {Value}");
}

/// <summary>
/// Plays the engine's part for a test: runs a backend call, then drains the main-thread queue
/// (as each frame does) until its callback has run, for a bounded time. Checks that exactly one
/// callback ran, and that it ran on the draining thread.
/// </summary>
public static class CallbackPump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static Outcome<T> Call<T>(MainThreadQueue queue, Action<Action<T>, Action<BackendError>> call)
        where T : class
        => CallAll(queue, [call])[0];

    /// <summary>Starts every call at once, then drains until all have answered.</summary>
    public static IReadOnlyList<Outcome<T>> CallAll<T>(MainThreadQueue queue, IReadOnlyList<Action<Action<T>, Action<BackendError>>> calls)
        where T : class
    {
        var thread = Environment.CurrentManagedThreadId;
        var outcomes = new Outcome<T>?[calls.Count];
        var counts = new int[calls.Count];
        var answered = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var index = i;
            calls[i](
                value =>
                {
                    Assert.Equal(thread, Environment.CurrentManagedThreadId);
                    answered += counts[index]++ == 0 ? 1 : 0;
                    outcomes[index] = new Outcome<T>(value, null);
                },
                error =>
                {
                    Assert.Equal(thread, Environment.CurrentManagedThreadId);
                    answered += counts[index]++ == 0 ? 1 : 0;
                    outcomes[index] = new Outcome<T>(null, error);
                });
        }

        var clock = Stopwatch.StartNew();
        while (answered < calls.Count)
        {
            var left = Limit - clock.Elapsed;
            if (left <= TimeSpan.Zero || !SpinWait.SpinUntil(() => queue.Count > 0, left))
            {
                throw new TimeoutException($"Only {answered} of {calls.Count} backend calls answered within {Limit}.");
            }

            queue.Drain();
        }

        queue.Drain();
        Assert.All(counts, count => Assert.Equal(1, count));
        return outcomes!;
    }
}
