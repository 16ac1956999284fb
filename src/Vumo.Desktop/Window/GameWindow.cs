using Raylib_cs;

namespace Vumo.Desktop.Window;

/// <summary>The program's one window: portrait, resizable, multisampled, capped at 60 frames per second unless told otherwise.</summary>
internal sealed class GameWindow : IDisposable
{
    private GameWindow()
    {
    }

    /// <summary>Opens the window; null (and nothing half-open) when no window can be made.</summary>
    public static GameWindow? TryOpen(int width, int height, bool uncapped)
    {
        using var display = DisplayProbe.Open();
        if (display is null)
        {
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Vumo");
        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the game (it leaves text fields); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        return new GameWindow();
    }

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The letterbox for the window's current size.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void Dispose() => Raylib.CloseWindow();
}
