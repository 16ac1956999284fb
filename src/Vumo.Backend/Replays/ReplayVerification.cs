using System.Collections.Concurrent;
using System.Diagnostics;
using Vumo.Backend.Diagnostics;

namespace Vumo.Backend.Replays;

/// <summary>
/// Re-plays replays off the request threads: a bounded queue in front of a fixed set of worker
/// threads. A replay that finds the queue full is refused at once with 429, so a burst of
/// uploads can neither pile up without end nor take the threads that answer requests.
/// </summary>
public sealed class ReplayVerification : IDisposable
{
    private readonly IReplayVerifier _verifier;
    private readonly ReplayOptions _options;
    private readonly BlockingCollection<Job> _queue;
    private readonly Thread[] _workers;
    private int _busy;

    /// <summary>Starts the workers.</summary>
    public ReplayVerification(IReplayVerifier verifier, ReplayOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(verifier);
        _verifier = verifier;
        _options = options ?? new ReplayOptions();
        _queue = new BlockingCollection<Job>(Math.Max(1, _options.QueueLength));
        _workers = new Thread[Math.Max(1, _options.Workers)];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"Vumo replay verifier {i + 1}" };
            _workers[i].Start();
        }

        BackendTelemetry.Watch(this);
    }

    /// <summary>Replays waiting for a worker now.</summary>
    public int Waiting => _queue.IsAddingCompleted ? 0 : _queue.Count;

    /// <summary>Workers re-playing a replay now.</summary>
    public int Busy => Volatile.Read(ref _busy);

    /// <summary>The limits replays are re-played within.</summary>
    public ReplayOptions Options => _options;

    /// <summary>Queues a replay and completes with what re-playing it showed; 429 when the queue is full.</summary>
    public Task<ReplayCheck> CheckAsync(byte[] replay, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var job = new Job(replay, cancellationToken);
        if (_queue.IsAddingCompleted || !_queue.TryAdd(job))
        {
            throw new BackendRefusalException(ProblemKind.RateLimited, "verification_busy", "Too many replays are waiting to be verified; send it again in a moment.", TimeSpan.FromSeconds(1));
        }

        return job.Done.Task;
    }

    /// <summary>Stops taking replays and lets the workers finish the ones taken.</summary>
    public void Dispose()
    {
        BackendTelemetry.Forget(this);
        _queue.CompleteAdding();
        foreach (var worker in _workers)
        {
            worker.Join(TimeSpan.FromSeconds(5));
        }

        _queue.Dispose();
    }

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            if (job.Cancellation.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Cancellation);
                continue;
            }

            BackendTelemetry.ReplayWait.Record(Stopwatch.GetElapsedTime(job.QueuedAt).TotalSeconds);
            var started = Stopwatch.GetTimestamp();
            var outcome = "fault";
            Interlocked.Increment(ref _busy);
            try
            {
                var check = _verifier.Check(job.Replay, _options.MaxFrames, _options.MaxDuration, job.Cancellation);
                outcome = "checked";
                job.Done.TrySetResult(check);
            }
            catch (OperationCanceledException) when (job.Cancellation.IsCancellationRequested)
            {
                outcome = "cancelled";
                job.Done.TrySetCanceled(job.Cancellation);
            }
            catch (Exception fault)
            {
                job.Done.TrySetException(fault);
            }
            finally
            {
                Interlocked.Decrement(ref _busy);
                BackendTelemetry.ReplayCheck.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("outcome", outcome));
            }
        }
    }

    private sealed record Job(byte[] Replay, CancellationToken Cancellation)
    {
        public long QueuedAt { get; } = Stopwatch.GetTimestamp();

        public TaskCompletionSource<ReplayCheck> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
