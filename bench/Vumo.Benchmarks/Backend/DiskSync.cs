namespace Vumo.Benchmarks.Backend;

/// <summary>
/// The disk's rate of durable writes for one writer that waits for each: 4 KiB written into a
/// file in the database's folder, then synced to the disk, as a commit without grouping must.
/// It is the yardstick for what grouping commits gains.
/// </summary>
internal sealed class DiskSync : IDisposable
{
    private const int Block = 4096;
    private const int Blocks = 256;

    private readonly FileStream _file;
    private readonly byte[] _data = new byte[Block];
    private long _next;

    public DiskSync(string folder)
    {
        _file = new FileStream(Path.Combine(folder, "disk-sync.bin"), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        _file.SetLength(Block * Blocks);
        _file.Flush(flushToDisk: true);
    }

    /// <summary>Writes one block and waits until the disk holds it.</summary>
    public Task<bool> WriteAndSyncAsync()
    {
        // The same few blocks are written over and over, as a write-ahead log reuses its file.
        _file.Position = _next++ % Blocks * Block;
        _data[0]++;
        _file.Write(_data);
        _file.Flush(flushToDisk: true);
        return Task.FromResult(true);
    }

    public void Dispose() => _file.Dispose();
}
