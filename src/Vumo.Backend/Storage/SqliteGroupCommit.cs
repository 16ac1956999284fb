using System.Data.Common;
using System.Threading.Channels;

namespace Vumo.Backend.Storage;

/// <summary>
/// SQLite's one writer: every write queued while the last commit was reaching the disk goes into
/// the next transaction, which is committed once (one durable WAL sync for the whole group), and
/// only then is each write acknowledged. A write that fails is rolled back alone (the group is run
/// again without it) and the rest of its group still commits.
/// </summary>
internal sealed class SqliteGroupCommit : IAsyncDisposable
{
    // A bound on one group keeps a commit's latency in proportion; queued writes beyond it wait
    // for the next commit.
    private const int MaxGroup = 256;

    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    // How often the log is copied back into the database file, off the writer's path.
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    private readonly Func<CancellationToken, Task<DbConnection>> _openReader;
    private readonly Task _writer;
    private readonly Task _checkpointer;
    private readonly CancellationTokenSource _stop = new();
    private DbConnection? _connection;
    private long _commits;

    /// <summary>
    /// A writer whose connection comes from <paramref name="open"/>. The writer's own connection
    /// should leave checkpoints to this class (a high <c>wal_autocheckpoint</c>): a checkpoint
    /// run inside a commit would hold up every write queued behind it.
    /// </summary>
    public SqliteGroupCommit(Func<CancellationToken, Task<DbConnection>> open, Func<CancellationToken, Task<DbConnection>> openReader)
    {
        _open = open;
        _openReader = openReader;
        _writer = Task.Run(WriteLoopAsync);
        _checkpointer = Task.Run(CheckpointLoopAsync);
    }

    // The one reader's queue cannot count itself: counted here as writes go in and come out.
    private int _waiting;

    /// <summary>Writes queued for the next commit now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>Queues <paramref name="work"/>; completes once its group has committed durably, or fails with the write's own fault.</summary>
    public Task RunAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var pending = new PendingWrite(work, cancellationToken);
        Interlocked.Increment(ref _waiting);
        if (!_queue.Writer.TryWrite(pending))
        {
            Interlocked.Decrement(ref _waiting);
            throw new ObjectDisposedException(GetType().FullName);
        }

        return pending.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer;
        await _stop.CancelAsync();
        await _checkpointer;
        _stop.Dispose();
        if (_connection is not null)
        {
            PreparedCommands.Forget(_connection);
            await _connection.DisposeAsync();
        }
    }

    private async Task WriteLoopAsync()
    {
        var group = new List<PendingWrite>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var next))
            {
                Interlocked.Decrement(ref _waiting);
                if (next.CancellationToken.IsCancellationRequested)
                {
                    next.Done.TrySetCanceled(next.CancellationToken);
                }
                else
                {
                    group.Add(next);
                }
            }

            if (group.Count > 0)
            {
                await CommitGroupAsync(group);
                group.Clear();
            }
        }
    }

    private async Task CommitGroupAsync(List<PendingWrite> group)
    {
        var failures = new Exception?[group.Count];
        try
        {
            if (_connection is null)
            {
                _connection = await _open(CancellationToken.None);
                PreparedCommands.KeepOn(_connection);
            }

            // The group runs in one transaction without savepoints (they would cost two statements
            // per write). When a write fails, the transaction is rolled back and the group run
            // again without it, so the failing write is still rolled back alone. Writes fail only
            // for a refusal (a name already taken) or a fault, rarely beside the uploads.
            var pending = Enumerable.Range(0, group.Count).ToList();
            while (true)
            {
                await using var transaction = await _connection.BeginTransactionAsync();
                var failed = -1;
                foreach (var i in pending)
                {
                    try
                    {
                        await group[i].Work(_connection, transaction);
                    }
                    catch (Exception exception) when (exception is not OutOfMemoryException)
                    {
                        failures[i] = exception;
                        failed = i;
                        break;
                    }
                }

                if (failed < 0 && pending.Count > 0)
                {
                    await transaction.CommitAsync();
                    Interlocked.Increment(ref _commits);
                    break;
                }

                await transaction.RollbackAsync();
                if (failed < 0)
                {
                    break;
                }

                pending.Remove(failed);
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The transaction never committed, so nothing in the group is stored; a write that had
            // already failed keeps its own fault. The connection is dropped so the next group
            // starts afresh.
            for (var i = 0; i < group.Count; i++)
            {
                failures[i] ??= exception;
            }

            await ResetConnectionAsync();
        }

        for (var i = 0; i < group.Count; i++)
        {
            if (failures[i] is { } failure)
            {
                group[i].Done.TrySetException(failure);
            }
            else
            {
                group[i].Done.TrySetResult();
            }
        }
    }

    // A passive checkpoint copies what it can without waiting for the writer or any reader, so
    // the log keeps being reused instead of growing, and commits only ever append to it.
    private async Task CheckpointLoopAsync()
    {
        DbConnection? connection = null;
        long checkpointed = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(CheckpointEvery, _stop.Token);
                var commits = Interlocked.Read(ref _commits);
                if (commits == checkpointed)
                {
                    continue;
                }

                try
                {
                    connection ??= await _openReader(_stop.Token);
                    await using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    await command.ExecuteNonQueryAsync(_stop.Token);
                    checkpointed = commits;
                }
                catch (DbException)
                {
                    // Tried again next time; the writer's own bound on the log still holds meanwhile.
                    if (connection is not null)
                    {
                        await connection.DisposeAsync();
                        connection = null;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }
        }
    }

    private async Task ResetConnectionAsync()
    {
        if (_connection is null)
        {
            return;
        }

        try
        {
            PreparedCommands.Forget(_connection);
            await _connection.DisposeAsync();
        }
        catch (DbException)
        {
            // Closing a broken connection may fail too; it is dropped either way.
        }

        _connection = null;
    }

    private sealed record PendingWrite(Func<DbConnection, DbTransaction, Task> Work, CancellationToken CancellationToken)
    {
        // Acknowledgements run off the writer's thread, so a caller's continuation never delays the next group.
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
