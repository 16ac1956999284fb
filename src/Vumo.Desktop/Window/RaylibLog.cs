using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vumo.Engine.Logging;

namespace Vumo.Desktop.Window;

/// <summary>
/// raylib's own log, taken through its log callback: its warnings and errors go to the game's
/// log, and while the window opens it tells which GL renderer it got (the name the automatic
/// multisampling choice reads), so no GL library is asked directly.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string RendererLine = "> Renderer:";
    private static DebugLog? s_log;
    private static volatile bool s_opening;
    private static string? s_renderer;

    /// <summary>From now on raylib's warnings and errors go to <paramref name="log"/>.</summary>
    public static void Attach(DebugLog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Runs <paramref name="open"/> (which opens the window) and returns the GL renderer's name
    /// raylib reported meanwhile, or null when it said none.
    /// </summary>
    public static string? RendererWhile(Action open)
    {
        ArgumentNullException.ThrowIfNull(open);
        s_renderer = null;
        s_opening = true;
        // The device's description is told at the info level.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            open();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            s_opening = false;
        }

        return s_renderer;
    }

    /// <summary>The renderer's name from one of raylib's lines, or null when the line tells another thing.</summary>
    public static string? RendererIn(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var at = line.IndexOf(RendererLine, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var name = line[(at + RendererLine.Length)..].Trim();
        return name.Length > 0 ? name : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into raylib.
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            if (s_opening && RendererIn(line) is { } renderer)
            {
                s_renderer = renderer;
            }

            if (level >= (int)TraceLogLevel.Warning)
            {
                s_log?.LogWarning($"raylib: {line}");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A line that cannot be formatted is dropped.
        }
    }
}
