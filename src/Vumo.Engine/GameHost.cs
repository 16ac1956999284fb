using System.Numerics;
using Vumo.Engine.Audio;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Logging;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Threading;
using Vumo.Engine.Timing;
using Vumo.Engine.UI;

namespace Vumo.Engine;

/// <summary>
/// One running game: its frame loop, time, input, physics, audio, log and platform services.
/// The program (or a test) that runs the game holds it; the game's components see the narrower
/// <see cref="GameContext"/>. Several games can run side by side.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly ObjectLifecycle _objects;
    private readonly HookRunner _hooks;
    private readonly UiSystem _ui = new();
    private readonly Action<Exception> _reportPosted;
    private readonly GameSwitches _switches = new();
    private readonly IGame? _game;
    private bool _disposed;
    private Scene? _playbackScene;
    private float _playbackBudget;
    private Scene? _steppedScene;
    private double _stepBudget;

    /// <summary>The most recorded frames one host frame runs while a scene plays recorded frame times.</summary>
    public const int MaxRecordedFramesPerFrame = 64;

    /// <summary>The most scenes one frame loads and starts in a row (each loaded by the last one's start hooks).</summary>
    public const int MaxLoadsPerFrame = 4;

    /// <summary>
    /// The most whole steps one displayed frame runs in a scene with a fixed step: after a longer
    /// stall (a window dragged, a slow disk) the game goes on slower for that moment rather than
    /// jumping ahead.
    /// </summary>
    public const int MaxStepsPerFrame = 6;

    // A step is due a little before its full time has passed: a display at the step's own rate
    // hands over frames that wander by a fraction of a millisecond, and should run one step in
    // each of them, not none in one and two in the next.
    private const double StepTolerance = 0.001;

    // Which game is stepping on this thread: a class-wide name the game reads (its ads singleton)
    // resolves to the game being run, so games stepped side by side on other threads stay apart.
    [ThreadStatic]
    private static GameHost? t_current;

    /// <summary>Creates a host for the given scenes.</summary>
    public GameHost(SceneRegistry scenes, GameHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        options ??= new GameHostOptions();
        Log = options.Log ?? new DebugLog();
        Random = options.Random ?? new SeededRandomNumbers();
        Audio = options.Audio ?? new SilentAudioOutput();
        Services = options.Services ?? new ServiceRegistry();
        MainThread = options.MainThread ?? new MainThreadQueue();
        _hooks = new HookRunner(Log);
        _reportPosted = _hooks.ReportPosted;
        Physics = new PhysicsWorld(_hooks) { TurnsSpinningBodies = options.Drawn };
        _objects = new ObjectLifecycle(scenes, _hooks, Physics, _ui, Log);
        Context = new GameContext(new GameParts(Time, Input, Log, Services, Random, MainThread, _objects, Audio, Physics, _hooks, _switches, _ui));
        Scenes = Context.Scenes;
    }

    /// <summary>Creates a host for <paramref name="game"/> and lets the game prepare itself (see <see cref="IGame.Prepare"/>).</summary>
    public GameHost(IGame game, GameHostOptions? options = null)
        : this(ScenesOf(game), options)
    {
        _game = game;
        game.Prepare(Context);
    }

    /// <summary>What the game's components see of this game.</summary>
    public GameContext Context { get; }

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>Frame time and time scale.</summary>
    public FrameClock Time { get; } = new();

    /// <summary>Keyboard, pointer and typed text.</summary>
    public InputState Input { get; } = new();

    /// <summary>What is shown over the game and sees each frame's input first (the program's ads), if anything.</summary>
    public IInputLayer? InputLayer { get; set; }

    /// <summary>Work posted from other threads, run at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Random whole numbers for game rules.</summary>
    public IRandomNumbers Random { get; }

    /// <summary>Where sounds go.</summary>
    public IAudioOutput Audio { get; }

    /// <summary>The platform services.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Scene loading and quitting.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Gravity, colliders and contacts.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The scene now shown.</summary>
    public Scene? ActiveScene => _objects.ActiveScene;

    /// <summary>True once something asked the game to end.</summary>
    public bool IsQuitRequested => Scenes.IsQuitRequested;

    /// <summary>Every live object (kept objects first), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects.Live;

    /// <summary>Every widget, in drawing order.</summary>
    public IReadOnlyList<Widget> Widgets => _ui.Widgets;

    /// <summary>The input field that takes typed text, if any.</summary>
    public InputField? FocusedField => _ui.Focused;

    /// <summary>The widget the keyboard and gamepad act on (a button, field or slider), if any.</summary>
    public Widget? FocusedWidget => _ui.FocusedWidget;

    /// <summary>Moves the focus to <paramref name="widget"/> (null: to the screen's first field or button at the next frame).</summary>
    public void Focus(Widget? widget) => _ui.Focus(widget);

    /// <summary>
    /// While true the world stands still: frames run the main-thread queue, widget input and the
    /// hooks of behaviours that <see cref="Behaviour.RunsWhilePaused"/> (a pause menu), and
    /// nothing else (no other hooks, animators, physics, timers). A change takes effect from the
    /// next frame, so every frame is either wholly played or wholly paused. Loading a scene ends it.
    /// </summary>
    public bool Paused
    {
        get => _switches.Paused;
        set => _switches.Paused = value;
    }

    /// <summary>
    /// The loudness of everything the game plays, from 0 (silent) to 1, on top of each source's
    /// own volume; the program's audio output applies it unless the game is <see cref="Muted"/>
    /// (see <see cref="AudibleVolume"/>).
    /// </summary>
    public float MasterVolume
    {
        get => _switches.MasterVolume;
        set => _switches.MasterVolume = value;
    }

    /// <summary>
    /// True while the game is muted: it plays silent whatever <see cref="MasterVolume"/> holds,
    /// and the program shows that it is.
    /// </summary>
    public bool Muted => _switches.Muted;

    /// <summary>The loudness the program's audio output plays at: none while muted, else <see cref="MasterVolume"/>.</summary>
    public float AudibleVolume => _switches.AudibleVolume;

    /// <summary>True when the frame now running is a paused one (see <see cref="Paused"/>).</summary>
    public bool FrameIsPaused { get; private set; }

    /// <summary>The game whose first scene load or frame is running on the calling thread, or none.</summary>
    public static GameHost? Current => t_current;

    /// <summary>Loads the game's own first scene at once (a host made for an <see cref="IGame"/>).</summary>
    public void Start() => Start(_game?.FirstScene ?? throw new InvalidOperationException("This host was made for scenes, not a game: name the first scene."));

    /// <summary>Loads the first scene at once.</summary>
    public void Start(string firstScene)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            LoadScene(firstScene);
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> seconds (before the time scale).</summary>
    public void RunFrame(float frameSeconds)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            if (ActiveScene?.FrameTimes is { } recorded)
            {
                RunRecordedFrames(recorded, frameSeconds);
            }
            else
            {
                RunFrameSteps(frameSeconds);
            }
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>
    /// Moves the game on by <paramref name="realSeconds"/> of real time, as a program with a
    /// display does once per drawn frame. A scene with a fixed step
    /// (<see cref="Scene.FixedStepSeconds"/>) runs the whole steps that fit into the time passed so
    /// far (the rest carries into the next frame), each a frame of exactly the step; the first
    /// frame of such a scene runs one step at once, so it is laid out before it is drawn. A
    /// paused game runs one paused frame. Any other scene runs one frame of the time passed.
    /// </summary>
    public void RunDisplayFrame(float realSeconds)
    {
        if (ActiveScene is not { FixedStepSeconds: > 0f } scene || scene.FrameTimes is not null)
        {
            RunFrame(realSeconds);
            return;
        }

        var previous = t_current;
        t_current = this;
        try
        {
            RunSteps(scene, realSeconds);
        }
        finally
        {
            t_current = previous;
        }
    }

    private void RunSteps(Scene scene, float realSeconds)
    {
        var step = scene.FixedStepSeconds;
        if (!ReferenceEquals(_steppedScene, scene))
        {
            (_steppedScene, _stepBudget) = (scene, step);
        }
        else
        {
            _stepBudget += Math.Max(0f, realSeconds);
        }

        if (Paused)
        {
            // A paused frame is no step; the time paused is not owed to the game afterwards.
            _stepBudget = 0;
            RunFrameSteps(realSeconds);
            return;
        }

        for (var i = 0; i < MaxStepsPerFrame && _stepBudget + StepTolerance >= step; i++)
        {
            _stepBudget -= step;
            RunFrameSteps(step);
            if (!ReferenceEquals(ActiveScene, scene) || Paused)
            {
                return;
            }
        }

        // Time past what the frame may run is dropped, not piled up for later.
        if (_stepBudget + StepTolerance >= step)
        {
            _stepBudget = 0;
        }
    }

    // A scene played at recorded frame times runs the recorded frames that fit into the real time
    // passed (none, one or several), each with its own recorded time, so the game repeats exactly
    // at its own pace whatever the display's rate. Once the recording is used up the scene goes on
    // at real time.
    private void RunRecordedFrames(IFrameTimeSource recorded, float realSeconds)
    {
        var scene = ActiveScene;
        if (!ReferenceEquals(_playbackScene, scene))
        {
            (_playbackScene, _playbackBudget) = (scene, 0f);
        }

        // A paused frame is no recorded frame: it runs as it would in any scene.
        if (Paused || !recorded.TryPeek(out _))
        {
            RunFrameSteps(realSeconds);
            return;
        }

        _playbackBudget += realSeconds;
        for (var i = 0; i < MaxRecordedFramesPerFrame && ReferenceEquals(ActiveScene, scene) && !Paused; i++)
        {
            if (!recorded.TryPeek(out var next) || next > _playbackBudget)
            {
                return;
            }

            recorded.Advance();
            _playbackBudget -= next;
            RunFrameSteps(next);
        }
    }

    // The frame order. Drawing follows, outside the host; objects added during a frame are
    // updated from the next frame on.
    private void RunFrameSteps(float frameSeconds)
    {
        FrameIsPaused = Paused;
        Time.BeginFrame(FrameIsPaused ? 0f : frameSeconds);
        Input.BeginFrame();
        OfferInputToLayer(frameSeconds);
        MainThread.Drain(_reportPosted);
        DispatchInput(frameSeconds);
        if (FrameIsPaused)
        {
            // A pause menu's own hooks, its destroys and its way out (a scene load) still run.
            _objects.RunPausedHooks();
            _objects.ApplyDestroys();
            LoadPendingScene();
            return;
        }

        _objects.RunStartHooks();
        _objects.RunUpdateHooks();
        _objects.AdvanceAnimators(Time.DeltaTime);
        StepPhysics(Time.DeltaTime);
        _objects.Timers.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        _objects.ApplyDestroys();
        LoadPendingScene();
    }

    // What is shown over the game sees the frame's input as it came, and takes from it first.
    private void OfferInputToLayer(float realSeconds)
    {
        try
        {
            InputLayer?.TakeInput(Input, realSeconds);
        }
        catch (Exception ex)
        {
            _hooks.Report("The input layer", ex);
        }
        finally
        {
            Input.ShowToGame();
        }
    }

    private void DispatchInput(float realSeconds)
    {
        try
        {
            _ui.Dispatch(Input, ActiveScene?.ArrowKeysMoveFocus ?? true, realSeconds);
        }
        catch (Exception ex)
        {
            _hooks.Report("The input step", ex);
        }
    }

    private void StepPhysics(float deltaSeconds)
    {
        try
        {
            Physics.Step(deltaSeconds);
        }
        catch (Exception ex)
        {
            _hooks.Report("The physics step", ex);
        }
    }

    // A scene is shown only once it is laid out: the frame that loads it also runs its start
    // hooks, so the frame drawn next shows what they made of it (the stored language, arranged
    // rows), never the defaults its builder wrote. A start hook that loads another scene (the
    // language chooser sending a returning player on) is followed the same way, a few deep.
    private void LoadPendingScene()
    {
        for (var loads = 0; loads < MaxLoadsPerFrame && Scenes.PendingSceneName is { } next; loads++)
        {
            Scenes.PendingSceneName = null;
            LoadScene(next);
            _objects.RunStartHooks();
        }
    }

    // Loading a scene ends a pause, and the new scene's own first destroys go before its first frame.
    private void LoadScene(string name)
    {
        Paused = false;
        _objects.LoadScene(name);
        _objects.ApplyDestroys();
    }

    /// <summary>Copies a template object (with its children) to a position; the copy is active and starts afresh.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float? lifetimeSeconds = null)
        => _objects.Instantiate(template, position, lifetimeSeconds);

    /// <summary>Destroys an object and its children at the end of the frame, or after a delay.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f) => _objects.Destroy(target, delaySeconds);

    /// <summary>
    /// Ends the game: the platform services are disposed in the reverse order they were added (a
    /// backend client gives its pending work a few seconds to finish). One that fails is logged and
    /// the rest still go.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var distinct = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var service in Services.NewestFirst())
        {
            if (service is IDisposable disposable && distinct.Add(service))
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    _hooks.Report($"Closing {service.GetType().Name}", ex);
                }
            }
        }
    }

    private static SceneRegistry ScenesOf(IGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.CreateScenes();
    }
}
