using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Vumo.Backend.Storage;

/// <summary>
/// A few threads of their own for database reads that hold their thread while they run (SQLite's
/// driver has no asynchronous I/O). Queued work waits without taking a request thread, and on
/// Linux the workers run at a lower scheduling priority, so while rankings are read the
/// requests that need little (a health check, a session) still get the processor first.
/// </summary>
internal sealed partial class ReadWorkers : TaskScheduler
{
    // Niceness of the workers: below every request thread, well above idle.
    private const int LowerPriority = 5;

    private readonly BlockingCollection<Task> _queue = [];

    /// <summary>Starts <paramref name="count"/> background worker threads.</summary>
    public ReadWorkers(int count)
    {
        for (var i = 0; i < count; i++)
        {
            new Thread(Work) { IsBackground = true, Name = "vumo-read-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Start();
        }

        MaximumConcurrencyLevel = count;
    }

    /// <inheritdoc />
    public override int MaximumConcurrencyLevel { get; }

    /// <summary>Runs <paramref name="read"/> on a worker, its continuations too, and answers its result.</summary>
    public Task<T> RunAsync<T>(Func<Task<T>> read, CancellationToken cancellationToken)
        => Task.Factory.StartNew(read, cancellationToken, TaskCreationOptions.DenyChildAttach, this).Unwrap();

    private void Work()
    {
        if (OperatingSystem.IsLinux())
        {
            LowerThisThread();
        }

        foreach (var task in _queue.GetConsumingEnumerable())
        {
            TryExecuteTask(task);
        }
    }

    private static void LowerThisThread()
    {
        // setpriority with the thread's own id sets that thread's niceness alone on Linux; a
        // lower priority needs no privilege. Failing to lower it changes nothing else.
        try
        {
            var self = Path.GetFileName(new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(false)?.FullName ?? "");
            if (int.TryParse(self, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var tid))
            {
                _ = SetPriority(0, tid, LowerPriority);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);

    /// <inheritdoc />
    protected override void QueueTask(Task task) => _queue.Add(task);

    /// <inheritdoc />
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued)
        => Thread.CurrentThread.Name?.StartsWith("vumo-read-", StringComparison.Ordinal) == true && TryExecuteTask(task);

    /// <inheritdoc />
    protected override IEnumerable<Task> GetScheduledTasks() => [.. _queue];
}
