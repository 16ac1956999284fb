namespace Vumo.Backend.Storage;

/// <summary>What the store knows of its database's health: its last failed write, and an empty file met at start.</summary>
public sealed partial class SqlBackendStore
{
    // Environment.TickCount64 of the last write the database refused for being unusable; 0 for none.
    private long _lastWriteFailureTicks;

    /// <summary>
    /// Takes a zero-byte SQLite file as a new database instead of refusing it as damaged. Off by
    /// default: a database file that lost its contents (a failed copy, a full disk at the wrong
    /// moment) must not quietly start over empty. A missing file is always created.
    /// </summary>
    public bool AcceptsEmptyFile { get; set; }

    /// <summary>True when a write failed for a database that could not be used within the last <paramref name="span"/>.</summary>
    public bool WriteFailedWithin(TimeSpan span)
    {
        var last = Interlocked.Read(ref _lastWriteFailureTicks);
        return last != 0 && Environment.TickCount64 - last <= (long)span.TotalMilliseconds;
    }

    /// <summary>Runs one statement as a write of its own (on SQLite, on the writer's connection): a pragma of that connection, in tests.</summary>
    internal Task RunInWriteAsync(string sql)
        => WriteAsync((connection, transaction) => ExecuteAsync(connection, transaction, sql, CancellationToken.None), null, CancellationToken.None);

    // An exception filter: remembers when a write met an unusable database and never catches.
    private bool NoteWriteFailure(Exception exception)
    {
        if (StorageFault.IsUnavailable(exception))
        {
            Diagnostics.BackendTelemetry.StorageFailures.Add(1, new KeyValuePair<string, object?>("operation", "write"));
            Interlocked.Exchange(ref _lastWriteFailureTicks, Math.Max(1, Environment.TickCount64));
        }

        return false;
    }
}
