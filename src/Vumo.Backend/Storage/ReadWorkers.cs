using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Vumo.Backend.Storage;

/// <summary>
/// A few threads of their own for database reads that hold their thread while they run (SQLite's
/// driver has no asynchronous I/O). Queued work waits without taking a request thread, and on
/// Linux the workers run at the idle scheduling policy, so while rankings are read the requests
/// that need little (a health check, a session) take the processor the moment they wake.
/// </summary>
/// <remarks>
/// A lower niceness alone is not enough: the scheduler still lets a running reader finish its
/// time slice (milliseconds) before a request thread that woke meanwhile gets the core, and four
/// clients reading rankings keep a core busy all the time. An idle-policy thread is preempted at
/// once by any ordinary one, and still gets every moment the ordinary threads leave; on a machine
/// kept busy by other work the ranking reads are what slows down first.
/// </remarks>
internal sealed partial class ReadWorkers : TaskScheduler
{
    // Niceness of the workers where the idle policy is refused: below every request thread.
    private const int LowerPriority = 5;

    // SCHED_IDLE (linux/sched.h).
    private const int IdlePolicy = 5;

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
        // setpriority and sched_setscheduler with the thread's own id set that thread's alone on
        // Linux; lowering either needs no privilege. Failing to lower it changes nothing else.
        try
        {
            var self = Path.GetFileName(new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(false)?.FullName ?? "");
            if (int.TryParse(self, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var tid))
            {
                _ = SetPriority(0, tid, LowerPriority);
                var priority = 0;
                _ = SetScheduler(tid, IdlePolicy, ref priority);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // The last argument is struct sched_param, whose one field is the static priority (0 here).
    [LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SetScheduler(int pid, int policy, ref int priority);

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
