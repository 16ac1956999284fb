using Raylib_cs;
using Vumo.Desktop.Window;
using Vumo.Engine.Logging;

namespace Vumo.Desktop.Diagnostics;

/// <summary>
/// The benchmark's baseline: the same window cleared every frame and nothing else, so the
/// game's frame rate can be read against what the machine does with an empty window.
/// </summary>
internal static class EmptyWindow
{
    public static int Run(DesktopKnobs knobs)
    {
        var log = new DebugLog(new ConsoleLogSink());
        using var window = GameWindow.TryOpen(knobs.WindowWidth, knobs.WindowHeight, knobs.Uncapped, Multisampling.Parse(knobs.Multisampling), gpuHint: false, log);
        if (window is null)
        {
            Console.Error.WriteLine("The empty window could not be opened.");
            return Program.NoWindowExitCode;
        }

        var probes = new RunProbes(knobs, log);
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

        probes.WriteReport();
        return 0;
    }
}
