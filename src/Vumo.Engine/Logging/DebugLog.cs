namespace Vumo.Engine.Logging;

/// <summary>
/// The debug log: ordinary lines, warnings and errors, fanned out to every sink.
/// Safe to call from any thread (ad and backend events may arrive off the main thread).
/// </summary>
public sealed class DebugLog
{
    private readonly ILogSink[] _sinks;

    /// <summary>Creates a log that writes to the given sinks.</summary>
    public DebugLog(params ILogSink[] sinks)
    {
        _sinks = sinks;
    }

    /// <summary>Writes an ordinary line.</summary>
    public void Log(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public void LogWarning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error.</summary>
    public void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTimeOffset.UtcNow);
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
