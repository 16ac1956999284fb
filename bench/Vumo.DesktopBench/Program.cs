using Vumo.Desktop;
using Vumo.Engine.Logging;
using Vumo.Game.Navigation;

namespace Vumo.DesktopBench;

/// <summary>
/// The desktop bench: the game's window, renderer and loop with the bench's own runs.
/// <c>Vumo.DesktopBench &lt;run&gt; [--report FILE]</c>, where the run is "empty" (the same
/// window, only cleared: the baseline), "first" (the game as it starts), "play" (the play
/// scene), "feat" (the play scene at its busiest level, the avatar untouchable) or "look" (a
/// gallery of every figure state, the meteors and each widget state, for checking the look by
/// eye). The game's own switches (docs/desktop.md) apply as in the game.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Vumo.DesktopBench <empty|first|play|feat|look> [--report FILE]";

    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? run = null;
        string? report = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--report" && i + 1 < args.Length)
            {
                report = args[++i];
            }
            else if (run is null && !args[i].StartsWith('-'))
            {
                run = args[i];
            }
            else
            {
                Console.Error.WriteLine(Usage);
                return 64;
            }
        }

        var knobs = DesktopKnobs.FromEnvironment();
        var log = new DebugLog(new ConsoleLogSink());
        switch (run)
        {
            case "empty":
                return EmptyWindow.Run(knobs, new FrameReport(report, featLevel: false, log));
            case "first":
                return Desktop.Program.Run(knobs, new FrameReport(report, featLevel: false, log));
            case "play" or "feat":
                return Desktop.Program.Run(knobs with { FirstScene = SceneNames.Game }, new FrameReport(report, featLevel: run == "feat", log));
            case "look":
                return Desktop.Program.Run(knobs with { FirstScene = LookCheckScene.Name }, new FrameReport(report, featLevel: false, log));
            default:
                Console.Error.WriteLine(Usage);
                return 64;
        }
    }
}
