using System.Diagnostics;
using Raylib_cs;
using Vumo.Desktop.Audio;
using Vumo.Desktop.Input;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering;
using Vumo.Desktop.Rendering.Text;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Scenes;
using Vumo.Engine.Timing;

namespace Vumo.Desktop;

/// <summary>
/// The frame loop of the window: input in, one game frame, drawing, overlays last. Ends when
/// the game quits or the window is closed.
/// </summary>
internal sealed class GameLoop
{
    /// <summary>The longest frame the game is told about; a stall (a dragged window) is not a jump in play.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly GameHost _host;
    private readonly GameWindow _window;
    private readonly FrameRenderer _renderer;
    private readonly TextCache _texts;
    private readonly RaylibAudioOutput? _audio;
    private readonly RunProbes _probes;
    private readonly DesktopInput _input = new();
    private readonly FullscreenToggle _fullscreen;
    // Every frame one fixed step long, for the game and the drawing's clock alike (tests compare runs).
    private const float FixedStepSeconds = 1f / 60f;
    private readonly bool _fixedStep;

    // Whole ticks of 1/2 000 s: every game is recorded, and tick counts pack small.
    private readonly FrameTimeGrid _frameTimes = new();

    public GameLoop(GameHost host, GameWindow window, FrameRenderer renderer, TextCache texts, RaylibAudioOutput? audio, RunProbes probes, FullscreenToggle fullscreen, bool fixedStep = false)
    {
        _fixedStep = fixedStep;
        _fullscreen = fullscreen;
        _host = host;
        _window = window;
        _renderer = renderer;
        _texts = texts;
        _audio = audio;
        _probes = probes;
        host.InputLayer = new OverlayInput(Overlays);
    }

    /// <summary>Drawn over the game, last on top; the ads add theirs here.</summary>
    public OverlayStack Overlays { get; } = new();

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        Scene? shown = _host.ActiveScene;
        var drawn = 0L;
        while (!_window.CloseRequested && !_host.IsQuitRequested)
        {
            var wall = _fixedStep ? FixedStepSeconds : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            var frameSeconds = Math.Min(_frameTimes.Next(wall), MaxFrameSeconds);
            var letterbox = _window.Letterbox;
            if (_input.FullscreenRequested())
            {
                _fullscreen.Toggle();
            }

            _input.Feed(_host, letterbox);
            _host.RunDisplayFrame(frameSeconds);
            _probes.AfterGameFrame(_host);
            _audio?.ApplyMasterVolume(_host.AudibleVolume);
            if (!ReferenceEquals(shown, _host.ActiveScene))
            {
                shown = _host.ActiveScene;
                _texts.Prune();
                _audio?.Prune();
            }

            Raylib.BeginDrawing();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            _renderer.Draw(_host, letterbox, Overlays, _fixedStep ? drawn * (double)FixedStepSeconds : clock.Elapsed.TotalSeconds);
            drawn++;
            _probes.AfterDraw(GC.GetAllocatedBytesForCurrentThread() - allocated);
            _probes.BeforePresent();
            Raylib.EndDrawing();
            if (_probes.AfterPresent())
            {
                break;
            }
        }

        _probes.End();
    }
}
