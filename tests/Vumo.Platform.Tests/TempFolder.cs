using Vumo.Engine.Logging;

namespace Vumo.Platform.Tests;

/// <summary>A fresh folder per test, removed afterwards, and a log whose lines the test reads.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vumo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log = new DebugLog(Sink);
    }

    public string Path { get; }

    public MemoryLogSink Sink { get; } = new();

    public DebugLog Log { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every file in the folder, by name.</summary>
    public IReadOnlyList<string> FileNames()
        => [.. Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
