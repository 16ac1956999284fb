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
/// What the game's components see of the running game: time, input, log, scenes, services,
/// random numbers, copying and destroying objects, and work for the main thread. It is made of the
/// game's parts, not of its host: the frame loop stays with <see cref="GameHost"/>, which only the
/// program running the game holds.
/// </summary>
public sealed class GameContext
{
    private readonly GameSwitches _switches;
    private readonly UiSystem _ui;

    internal GameContext(GameParts parts)
    {
        Time = parts.Time;
        Input = parts.Input;
        Log = parts.Log;
        Services = parts.Services;
        Random = parts.Random;
        MainThread = parts.MainThread;
        Lifecycle = parts.Objects;
        Scenes = new SceneManager(parts.Objects);
        AudioOutput = parts.Audio;
        Physics = parts.Physics;
        Hooks = parts.Hooks;
        _switches = parts.Switches;
        _ui = parts.Ui;
        parts.Objects.BuildFor(this);
    }

    /// <summary>The frame clock.</summary>
    public FrameClock Time { get; }

    /// <summary>Keyboard, pointer, axes and typed text.</summary>
    public InputState Input { get; }

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>Scene loading, objects kept across loads, quitting.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The platform services.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Random whole numbers for game rules.</summary>
    public IRandomNumbers Random { get; }

    /// <summary>Pauses the world from the next frame on, or lets it run again (see <see cref="GameHost.Paused"/>).</summary>
    public bool Paused
    {
        get => _switches.Paused;
        set => _switches.Paused = value;
    }

    /// <summary>The loudness of everything the game plays, from 0 to 1 (see <see cref="GameHost.MasterVolume"/>).</summary>
    public float MasterVolume
    {
        get => _switches.MasterVolume;
        set => _switches.MasterVolume = value;
    }

    /// <summary>Silences the game, or lets it play at <see cref="MasterVolume"/> again (see <see cref="GameHost.Muted"/>).</summary>
    public bool Muted
    {
        get => _switches.Muted;
        set => _switches.Muted = value;
    }

    /// <summary>The widget the keyboard and gamepad act on, if any.</summary>
    public Widget? FocusedWidget => _ui.FocusedWidget;

    /// <summary>Moves the focus to <paramref name="widget"/> (see <see cref="GameHost.Focus"/>).</summary>
    public void Focus(Widget? widget) => _ui.Focus(widget);

    /// <summary>The scene now shown.</summary>
    public Scene? ActiveScene => Lifecycle.ActiveScene;

    /// <summary>Every live object (kept objects first), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => Lifecycle.Live;

    /// <summary>
    /// The queue platform code posts to from other threads. Game code posting its own work uses
    /// <see cref="Post"/>, which is bound to an object.
    /// </summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The game whose first scene load or frame is running on the calling thread, or none.</summary>
    public static GameContext? Current => GameHost.Current?.Context;

    // What the engine's own components reach through their object: the registries, the audio
    // output, the physics world and the guard that reports a failing hook.
    internal ObjectLifecycle Lifecycle { get; }

    internal IAudioOutput AudioOutput { get; }

    internal PhysicsWorld Physics { get; }

    internal HookRunner Hooks { get; }

    /// <summary>Plays <paramref name="source"/> once <paramref name="delaySeconds"/> of real time have passed.</summary>
    internal void PlayLater(AudioSource source, float delaySeconds) => Lifecycle.Timers.PlayLater(source, delaySeconds);

    /// <summary>Copies a template object (with its children) to a position; the copy is active and starts afresh.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float? lifetimeSeconds = null)
        => Lifecycle.Instantiate(template, position, lifetimeSeconds);

    /// <summary>Destroys an object and its children at the end of the frame, or after a delay.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f) => Lifecycle.Destroy(target, delaySeconds);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of a coming frame, unless
    /// <paramref name="owner"/> has been destroyed by then. Callable from any thread.
    /// </summary>
    public void Post(SceneObject owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        MainThread.Enqueue(() =>
        {
            if (!owner.IsDestroyed)
            {
                action();
            }
        });
    }
}
