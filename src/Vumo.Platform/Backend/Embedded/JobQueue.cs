using System.Threading.Channels;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>Runs posted jobs one after another in the background, so database work never runs in a frame.</summary>
internal sealed class JobQueue : IDisposable
{
    private readonly Channel<Func<Task>> _jobs = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _reader;

    public JobQueue() => _reader = Task.Run(RunAsync);

    /// <summary>Queues a job (which must catch its own failures); false once shut down.</summary>
    public bool TryPost(Func<Task> job) => _jobs.Writer.TryWrite(job);

    /// <summary>Takes no more jobs and waits up to <paramref name="drainTime"/> for the queued ones; true when they all finished.</summary>
    public bool Stop(TimeSpan drainTime)
    {
        _jobs.Writer.TryComplete();
        return _reader.Wait(drainTime);
    }

    /// <summary>Takes no more jobs, lets the queued ones finish (for a few seconds at most).</summary>
    public void Dispose() => Stop(TimeSpan.FromSeconds(5));

    private async Task RunAsync()
    {
        // One reader awaiting each job before the next keeps the jobs in the order they were posted.
        await foreach (var job in _jobs.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            await job().ConfigureAwait(false);
        }
    }
}
