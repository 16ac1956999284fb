using Vumo.Desktop.Audio;
using Vumo.Desktop.Diagnostics;
using Vumo.Desktop.Rendering;
using Vumo.Desktop.Rendering.Text;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Scenes;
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
    public static int Main()
    {
        var knobs = DesktopKnobs.FromEnvironment();
        if (knobs.EmptyWindow)
        {
            return EmptyWindow.Run(knobs);
        }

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

        using var window = GameWindow.TryOpen(knobs.WindowWidth, knobs.WindowHeight, knobs.Uncapped);
        if (window is null)
        {
            const string message = "Vumo could not open its window (no display or no OpenGL 3.3 driver was found).";
            fileLog.Write(new LogEntry(LogLevel.Error, message, DateTimeOffset.UtcNow));
            Console.Error.WriteLine(message);
            return NoWindowExitCode;
        }

        using var audio = new RaylibAudioOutput(log);
        using var font = FontAtlas.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"), log);
        FontWidthCheck.Warn(font, log);
        var texts = new TextCache();
        using var renderer = new FrameRenderer(font, texts);

        var mainThread = new MainThreadQueue();
        var host = new GameHost(DesktopScenes.Create(knobs), new GameHostOptions
        {
            Log = log,
            Random = new SeededRandomNumbers(),
            Audio = audio.IsReady ? audio : new Engine.Audio.SilentAudioOutput(),
            MainThread = mainThread,
            Services = PlatformServices.Create(new PlatformContext(dataDirectory, log, mainThread)),
        });
        host.Start(knobs.FirstScene ?? VumoScenes.FirstScene);

        var loop = new GameLoop(host, window, renderer, texts, audio.IsReady ? audio : null, new RunProbes(knobs, log));
        Ads.AdOverlays.AddTo(loop.Overlays, host.Services);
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
}
