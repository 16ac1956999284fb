using System.Data.Common;
using System.Threading.Channels;

namespace Vumo.Backend.Storage;

/// <summary>
/// SQLite's one writer: every write queued while the last commit was reaching the disk goes into
/// the next transaction, which is committed once (one durable WAL sync for the whole group), and
/// only then is each write acknowledged. Each write runs inside its own savepoint, so a write that
/// fails is rolled back alone and the rest of its group still commits.
/// </summary>
internal sealed class SqliteGroupCommit : IAsyncDisposable
{
    // A bound on one group keeps a commit's latency in proportion; queued writes beyond it wait
    // for the next commit.
    private const int MaxGroup = 256;

    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private DbConnection? _connection;

    public SqliteGroupCommit(Func<CancellationToken, Task<DbConnection>> open)
    {
        _open = open;
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Queues <paramref name="work"/>; completes once its group has committed durably, or fails with the write's own fault.</summary>
    public Task RunAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var pending = new PendingWrite(work, cancellationToken);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(pending), this);

        return pending.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer;
        if (_connection is not null)
        {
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
            _connection ??= await _open(CancellationToken.None);
            await using var transaction = await _connection.BeginTransactionAsync();
            for (var i = 0; i < group.Count; i++)
            {
                await transaction.SaveAsync("w");
                try
                {
                    await group[i].Work(_connection, transaction);
                    await transaction.ReleaseAsync("w");
                }
                catch (Exception exception) when (exception is not OutOfMemoryException)
                {
                    failures[i] = exception;
                    await transaction.RollbackAsync("w");
                    await transaction.ReleaseAsync("w");
                }
            }

            await transaction.CommitAsync();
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

    private async Task ResetConnectionAsync()
    {
        if (_connection is null)
        {
            return;
        }

        try
        {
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
