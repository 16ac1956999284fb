using Raylib_cs;
using Vumo.Engine.Logging;

namespace Vumo.Desktop.Window;

/// <summary>The program's one window: portrait, resizable, multisampled where that is cheap, capped at 60 frames per second unless told otherwise.</summary>
internal sealed class GameWindow : IDisposable
{
    private GameWindow(bool multisampled, bool gpu)
    {
        Multisampled = multisampled;
        RendererIsGpu = gpu;
    }

    /// <summary>True when the window draws with 4x multisampling.</summary>
    public bool Multisampled { get; }

    /// <summary>True unless the GL renderer is a software rasteriser.</summary>
    public bool RendererIsGpu { get; }

    /// <summary>
    /// Opens the window; null (and nothing half-open) when no window can be made. Multisampling
    /// can only be asked for when a window is made, and the renderer is only known once it is:
    /// the window opens as <paramref name="gpuHint"/> (what the last run found) says, and opens
    /// again with multisampling when it finds a GPU it did not expect.
    /// </summary>
    public static GameWindow? TryOpen(int width, int height, bool uncapped, MultisamplingChoice choice, bool gpuHint, DebugLog log)
    {
        using var display = DisplayProbe.Open();
        if (display is null)
        {
            return null;
        }

        RaylibLog.Attach(log);
        var multisampled = Multisampling.Wanted(choice, gpuHint);
        var opened = false;
        var renderer = RaylibLog.RendererWhile(() => opened = Init(width, height, uncapped, multisampled));
        if (!opened)
        {
            return null;
        }

        // A renderer that cannot be named is taken for a GPU: that is what players' machines have.
        var gpu = renderer is null || !Multisampling.IsSoftware(renderer);
        var late = false;
        if (Multisampling.Wanted(choice, gpu) && !multisampled)
        {
            Raylib.CloseWindow();
            multisampled = true;
            if (!Init(width, height, uncapped, multisampled))
            {
                return null;
            }
        }
        else if (!Multisampling.Wanted(choice, gpu) && multisampled)
        {
            // Raylib keeps a multisampling request for every later window of the process, so
            // this run keeps it; the hint the caller stores turns it off from the next start.
            late = true;
        }

        var why = choice == MultisamplingChoice.Automatic ? gpu ? "GPU renderer" : "software renderer" : "setting";
        log.Log($"Multisampling {(multisampled ? "4x" : "off")} ({why}: {renderer ?? "unknown"}{(late ? "; off from the next start" : "")})");
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        // Escape belongs to the game (it leaves text fields); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        return new GameWindow(multisampled, gpu);
    }

    /// <summary>
    /// The smallest window the system lets the player make: a third of the canvas each way, where
    /// the smallest text (an info line's 30 units) is still 10 pixels tall and every button a
    /// target a pointer can hit. Below it the screens stop being usable.
    /// </summary>
    public const int MinimumWidth = 360;

    /// <summary>The smallest window height (see <see cref="MinimumWidth"/>).</summary>
    public const int MinimumHeight = 640;

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The letterbox for the window's current size.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void Dispose() => Raylib.CloseWindow();

    private static bool Init(int width, int height, bool uncapped, bool multisampled)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Vumo");
        return Raylib.IsWindowReady();
    }
}
