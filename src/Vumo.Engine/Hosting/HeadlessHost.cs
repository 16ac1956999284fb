using Vumo.Engine.Audio;
using Vumo.Engine.Logging;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Hosting;

/// <summary>
/// The frame loop without a window: a test or benchmark chooses the frame time and steps
/// frames on its own thread. Logs go to memory and sounds to a recording.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Creates a headless game over the given scenes.</summary>
    /// <param name="scenes">The scenes it can load.</param>
    /// <param name="random">Random numbers (default: seeded with 1, so runs repeat).</param>
    /// <param name="services">Platform services.</param>
    /// <param name="mainThread">The main-thread queue, when services that post to it are built first.</param>
    public HeadlessHost(SceneRegistry scenes, IRandomNumbers? random = null, ServiceRegistry? services = null, Threading.MainThreadQueue? mainThread = null)
    {
        LogSink = new MemoryLogSink();
        Audio = new RecordingAudioOutput();
        Host = new GameHost(scenes, new GameHostOptions
        {
            Log = new DebugLog(LogSink),
            Random = random ?? new SeededRandomNumbers(1),
            Audio = Audio,
            Services = services,
            MainThread = mainThread,
        });
        Audio.FrameNumber = () => Host.Time.FrameCount;
    }

    /// <summary>The game.</summary>
    public GameHost Host { get; }

    /// <summary>Every log line written.</summary>
    public MemoryLogSink LogSink { get; }

    /// <summary>Every sound played.</summary>
    public RecordingAudioOutput Audio { get; }

    /// <summary>The scene now shown.</summary>
    public Scene Scene => Host.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Loads the first scene.</summary>
    public HeadlessHost Start(string scene)
    {
        Host.Start(scene);
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Step(int frames = 1, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame(frameSeconds);
        }
    }

    /// <summary>
    /// Runs <paramref name="frames"/> displayed frames of <paramref name="frameSeconds"/> each, as
    /// the desktop program moves the game on (<see cref="GameHost.RunDisplayFrame"/>): a scene with a
    /// fixed step runs the whole steps that fit.
    /// </summary>
    public void Display(int frames, float frameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunDisplayFrame(frameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float frameSeconds = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.RunFrame(frameSeconds);
        }

        return condition();
    }

    /// <summary>Ends the game as the program does at exit (see <see cref="GameHost.Dispose"/>).</summary>
    public void Dispose() => Host.Dispose();

    /// <summary>Finds an object of the active scene by name; throws when missing.</summary>
    public SceneObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No object '{name}' in scene '{Scene.Name}'.");
}
