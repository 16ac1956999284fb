using Raylib_cs;
using Vumo.Desktop;
using Vumo.Desktop.Window;
using Vumo.Engine.Logging;

namespace Vumo.DesktopBench;

/// <summary>
/// The benchmark's baseline: the game's window, opened the same way, cleared every frame and
/// nothing else, so the game's frame rate can be read against what the machine does with an
/// empty window.
/// </summary>
internal static class EmptyWindow
{
    public static int Run(DesktopKnobs knobs, FrameReport report)
    {
        var log = new DebugLog(new ConsoleLogSink());
        using var window = GameWindow.TryOpen(knobs.WindowWidth, knobs.WindowHeight, knobs.Uncapped, Multisampling.Parse(knobs.Multisampling), gpuHint: false, log);
        if (window is null)
        {
            Console.Error.WriteLine("The empty window could not be opened.");
            return Desktop.Program.NoWindowExitCode;
        }

        var probes = new RunProbes(knobs, log, report);
        while (!window.CloseRequested)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            probes.BeforePresent();
            Raylib.EndDrawing();
            if (probes.AfterPresent())
            {
                break;
            }
        }

        probes.End();
        return 0;
    }
}
