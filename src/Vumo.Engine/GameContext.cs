using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Logging;
using Vumo.Engine.Scenes;
using Vumo.Engine.Threading;
using Vumo.Engine.Timing;

namespace Vumo.Engine;

/// <summary>
/// What the game's components see of the running game: time, input, log, scenes, services,
/// random numbers, copying and destroying objects, and work for the main thread. The frame loop
/// and the registries stay with <see cref="GameHost"/>, which only the program running the game holds.
/// </summary>
public sealed class GameContext
{
    private readonly GameHost _host;

    internal GameContext(GameHost host)
    {
        _host = host;
    }

    /// <summary>The frame clock.</summary>
    public FrameClock Time => _host.Time;

    /// <summary>Keyboard, pointer, axes and typed text.</summary>
    public InputState Input => _host.Input;

    /// <summary>The debug log.</summary>
    public DebugLog Log => _host.Log;

    /// <summary>Scene loading, objects kept across loads, quitting.</summary>
    public SceneManager Scenes => _host.Scenes;

    /// <summary>The platform services.</summary>
    public ServiceRegistry Services => _host.Services;

    /// <summary>Random whole numbers for game rules.</summary>
    public IRandomNumbers Random => _host.Random;

    /// <summary>Pauses the world from the next frame on, or lets it run again (see <see cref="GameHost.Paused"/>).</summary>
    public bool Paused
    {
        get => _host.Paused;
        set => _host.Paused = value;
    }

    /// <summary>The loudness of everything the game plays, from 0 to 1 (see <see cref="GameHost.MasterVolume"/>).</summary>
    public float MasterVolume
    {
        get => _host.MasterVolume;
        set => _host.MasterVolume = value;
    }

    /// <summary>The widget the keyboard and gamepad act on, if any.</summary>
    public UI.Widget? FocusedWidget => _host.FocusedWidget;

    /// <summary>Moves the focus to <paramref name="widget"/> (see <see cref="GameHost.Focus"/>).</summary>
    public void Focus(UI.Widget? widget) => _host.Focus(widget);

    /// <summary>The scene now shown.</summary>
    public Scene? ActiveScene => _host.ActiveScene;

    /// <summary>Every live object (kept objects first), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _host.Objects;

    /// <summary>
    /// The queue platform code posts to from other threads. Game code posting its own work uses
    /// <see cref="Post"/>, which is bound to an object.
    /// </summary>
    public MainThreadQueue MainThread => _host.MainThread;

    /// <summary>The game whose first scene load or frame is running on the calling thread, or none.</summary>
    public static GameContext? Current => GameHost.Current?.Context;

    internal GameHost Runner => _host;

    /// <summary>Copies a template object (with its children) to a position; the copy is active and starts afresh.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float? lifetimeSeconds = null)
        => _host.Instantiate(template, position, lifetimeSeconds);

    /// <summary>Destroys an object and its children at the end of the frame, or after a delay.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f) => _host.Destroy(target, delaySeconds);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of a coming frame, unless
    /// <paramref name="owner"/> has been destroyed by then. Callable from any thread.
    /// </summary>
    public void Post(SceneObject owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        _host.MainThread.Enqueue(() =>
        {
            if (!owner.IsDestroyed)
            {
                action();
            }
        });
    }
}
