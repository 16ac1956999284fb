using Vumo.Desktop.Audio;
using Vumo.Desktop.Rendering;
using Vumo.Desktop.Rendering.Text;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game;
using Vumo.Game.Services;
using Vumo.Game.Replays;
using Vumo.Platform;
using Vumo.Platform.Composition;

namespace Vumo.Desktop;

/// <summary>The desktop program: builds the game and its services and runs it in a window.</summary>
public static class Program
{
    /// <summary>Exit code when the window could not be opened.</summary>
    public const int NoWindowExitCode = 2;

    /// <summary>Exit code when the data folder cannot be created or written.</summary>
    public const int NoDataFolderExitCode = 3;

    /// <summary>Entry point.</summary>
    public static int Main() => Run(DesktopKnobs.FromEnvironment());

    /// <summary>Runs the game in its window; <paramref name="hooks"/> are a hosting program's (the desktop bench).</summary>
    internal static int Run(DesktopKnobs knobs, IRunHooks? hooks = null)
    {
        string dataDirectory;
        FileLogSink fileLog;
        try
        {
            dataDirectory = DataDirectory.Resolve();
            fileLog = new FileLogSink(Path.Combine(dataDirectory, "vumo.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Vumo could not use its data folder ({ex.Message}). Set {DataDirectory.Variable} to a folder it may write to.");
            return NoDataFolderExitCode;
        }

        using var fileLogLifetime = fileLog;
        var log = new DebugLog(new ConsoleLogSink(), fileLog);
        log.Log($"Vumo starting; data in {dataDirectory}");

        var mainThread = new MainThreadQueue();
        var services = PlatformServices.Create(new PlatformContext(dataDirectory, log, mainThread));
        var preferences = services.Get<IPreferenceStore>();
        var multisampling = Multisampling.Parse(knobs.Multisampling ?? preferences.GetString(Multisampling.PreferenceKey));
        var gpuHint = preferences.GetInt(Multisampling.GpuHintKey) == 1;
        using var window = GameWindow.TryOpen(knobs.WindowWidth, knobs.WindowHeight, knobs.Uncapped, multisampling, gpuHint, log);
        if (window is null)
        {
            const string message = "Vumo could not open its window (no display or no OpenGL 3.3 driver was found).";
            fileLog.Write(new LogEntry(LogLevel.Error, message, DateTimeOffset.UtcNow));
            Console.Error.WriteLine(message);
            return NoWindowExitCode;
        }

        if (window.RendererIsGpu != gpuHint)
        {
            preferences.SetInt(Multisampling.GpuHintKey, window.RendererIsGpu ? 1 : 0);
        }

        using var audio = new RaylibAudioOutput(log);
        using var font = FontAtlas.Load(log);
        FontWidthCheck.Warn(font, log);
        var texts = new TextCache();
        var keepPictures = !window.Multisampled && knobs.KeepPictures;
        using var renderer = new FrameRenderer(font, texts, keepPictures);

        IGame game = ReplayToWatch(knobs, log) is { } recorded ? new VumoGame(recorded, knobs.FirstScene) : new VumoGame(knobs.FirstScene);
        if (hooks is not null)
        {
            game = new HookedGame(game, hooks);
        }

        var host = new GameHost(game, new GameHostOptions
        {
            Log = log,
            Random = new SeededRandomNumbers(),
            Audio = audio.IsReady ? audio : new Engine.Audio.SilentAudioOutput(),
            MainThread = mainThread,
            Services = services,
        });
        audio.ApplyMasterVolume(host.AudibleVolume);
        var fullscreen = new FullscreenToggle(preferences, log);
        fullscreen.Restore();
        host.Start();

        var loop = new GameLoop(host, window, renderer, texts, audio.IsReady ? audio : null, new RunProbes(knobs, log, hooks), fullscreen, knobs.FixedStep);
        loop.Overlays.Add(new Overlays.MuteMarkOverlay(() => host.Muted, () => host.Scenes.ActiveSceneName));
        Ads.AdOverlays.AddTo(loop.Overlays, host);
        try
        {
            loop.Run();
        }
        finally
        {
            // Work queued just before the window closed (the statistics of a game just over) is
            // finished before the process ends.
            host.Dispose();
        }

        log.Log("Vumo closed");
        return 0;
    }

    // VUMO_REPLAY: a recorded game to open with, played back in the play scene. A file that cannot
    // be read (or, once the game prepares, decoded) is reported and the program starts as usual.
    private static RecordedGame? ReplayToWatch(DesktopKnobs knobs, DebugLog log)
    {
        if (knobs.ReplayPath is not { } path)
        {
            return null;
        }

        try
        {
            return new RecordedGame($"VUMO_REPLAY: {path}", File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError($"VUMO_REPLAY: {path} cannot be played: {ex.Message}");
            return null;
        }
    }
}
