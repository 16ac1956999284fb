namespace Vumo.Engine.Logging;

/// <summary>The three levels of the debug log.</summary>
public enum LogLevel
{
    /// <summary>An ordinary line.</summary>
    Info,
    /// <summary>Something unexpected that the game survives.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}

/// <summary>One line of the debug log.</summary>
/// <param name="Level">How serious the line is.</param>
/// <param name="Message">The text as the caller wrote it.</param>
/// <param name="Timestamp">When the line was written (UTC).</param>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTimeOffset Timestamp);

/// <summary>A destination for debug-log lines. Implementations must accept lines from any thread.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(in LogEntry entry);
}
