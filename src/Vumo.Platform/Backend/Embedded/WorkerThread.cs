using System.Collections.Concurrent;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>One background thread that runs posted jobs in order, so database work never runs in a frame.</summary>
internal sealed class WorkerThread : IDisposable
{
    private readonly BlockingCollection<Func<Task>> _jobs = [];
    private readonly Thread _thread;

    public WorkerThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Queues a job (which must catch its own failures); false once shut down.</summary>
    public bool TryPost(Func<Task> job)
    {
        try
        {
            return _jobs.TryAdd(job);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Takes no more jobs and waits up to <paramref name="drainTime"/> for the queued ones; true when they all finished.</summary>
    public bool Stop(TimeSpan drainTime)
    {
        _jobs.CompleteAdding();
        return _thread.Join(drainTime);
    }

    /// <summary>Takes no more jobs, lets the queued ones finish (for a few seconds at most).</summary>
    public void Dispose() => Stop(TimeSpan.FromSeconds(5));

    private void Run()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            // The store's SQLite calls complete synchronously; waiting here keeps jobs in order.
            job().GetAwaiter().GetResult();
        }
    }
}
