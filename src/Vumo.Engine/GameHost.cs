using System.Numerics;
using Vumo.Engine.Animation;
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
/// One running game: its scenes, frame loop, time, input, physics, audio, log and platform
/// services. Behaviours reach everything through it, so several games can run side by side.
/// </summary>
/// <remarks>
/// A frame runs, in this order: the main-thread queue; input to widgets; start hooks of what
/// became active; each-frame hooks in creation order; animators; the physics step and its contact
/// hooks; timed destroys and delayed sounds; destroys; the pending scene load. Drawing follows,
/// outside the host. Objects added during a frame are updated from the next frame on.
/// </remarks>
public sealed class GameHost
{
    private readonly SceneRegistry _registry;
    private readonly List<SceneObject> _live = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Animator> _animators = [];
    private readonly List<(SceneObject Target, float Remaining)> _timedDestroys = [];
    private readonly List<(AudioSource Source, float Remaining)> _delayedSounds = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<SceneObject> _keptRoots = [];
    private readonly UiSystem _ui = new();
    private long _nextObjectId;
    private int _buildDepth;

    // Which game is stepping on this thread: a class-wide name the game reads (its ads singleton)
    // resolves to the game being run, so games stepped side by side on other threads stay apart.
    [ThreadStatic]
    private static GameHost? t_current;

    /// <summary>Creates a host for the given scenes.</summary>
    public GameHost(SceneRegistry scenes, GameHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        _registry = scenes;
        options ??= new GameHostOptions();
        Log = options.Log ?? new DebugLog();
        Random = options.Random ?? new SeededRandomNumbers();
        Audio = options.Audio ?? new SilentAudioOutput();
        Services = options.Services ?? new ServiceRegistry();
        MainThread = options.MainThread ?? new MainThreadQueue();
        Scenes = new SceneManager(this);
    }

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>Frame time and time scale.</summary>
    public FrameClock Time { get; } = new();

    /// <summary>Keyboard, pointer and typed text.</summary>
    public InputState Input { get; } = new();

    /// <summary>Work posted from other threads, run at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Random whole numbers for game rules.</summary>
    public IRandomNumbers Random { get; }

    /// <summary>Where sounds go.</summary>
    public IAudioOutput Audio { get; set; }

    /// <summary>The platform services.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Scene loading and quitting.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Gravity, colliders and contacts.</summary>
    public PhysicsWorld Physics { get; } = new();

    /// <summary>The scene now shown.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>True once something asked the game to end.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Every live object (kept objects first), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _live;

    /// <summary>Every widget, in drawing order.</summary>
    public IReadOnlyList<Widget> Widgets => _ui.Widgets;

    /// <summary>The input field that takes typed text, if any.</summary>
    public InputField? FocusedField => _ui.Focused;

    /// <summary>Gives typed text to <paramref name="field"/> (null: to none).</summary>
    public void Focus(InputField? field) => _ui.Focus(field);

    /// <summary>The game whose first scene load or frame is running on the calling thread, or none.</summary>
    public static GameHost? Current => t_current;

    /// <summary>Loads the first scene at once.</summary>
    public void Start(string firstScene)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            ApplySceneLoad(firstScene);
            ApplyDestroys();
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
            RunFrameSteps(frameSeconds);
        }
        finally
        {
            t_current = previous;
        }
    }

    private void RunFrameSteps(float frameSeconds)
    {
        Time.BeginFrame(frameSeconds);
        Input.BeginFrame();
        MainThread.Drain();
        try
        {
            _ui.Dispatch(Input);
        }
        catch (Exception ex)
        {
            Log.LogError($"The input step failed: {ex}");
        }

        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (!behaviour.Started && behaviour.Created && behaviour.Owner.ActiveInHierarchy)
            {
                behaviour.Started = true;
                Run(behaviour, Hook.Start);
            }
        }

        count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (behaviour.Started && behaviour.Owner.ActiveInHierarchy)
            {
                Run(behaviour, Hook.Update);
            }
        }

        var delta = Time.DeltaTime;
        foreach (var animator in _animators)
        {
            animator.Advance(delta);
        }

        try
        {
            Physics.Step(delta);
        }
        catch (Exception ex)
        {
            Log.LogError($"The physics step failed: {ex}");
        }
        AdvanceTimers(delta, Time.UnscaledDeltaTime);
        ApplyDestroys();

        if (Scenes.PendingSceneName is { } next)
        {
            Scenes.PendingSceneName = null;
            ApplySceneLoad(next);
            ApplyDestroys();
        }
    }

    /// <summary>Copies a template object (with its children) to a position; the copy is active.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float? lifetimeSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        _buildDepth++;
        SceneObject copy;
        try
        {
            copy = CopyTree(scene, template, null);
            copy.Transform.Position = position;
            if (!copy.ActiveSelf)
            {
                copy.SetActive(true);
            }
        }
        finally
        {
            _buildDepth--;
        }

        ActivateTree(copy);
        if (lifetimeSeconds is { } lifetime)
        {
            Destroy(copy, lifetime);
        }

        return copy;
    }

    /// <summary>Destroys an object and its children at the end of the frame, or after a delay.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            _timedDestroys.Add((target, delaySeconds));
        }
        else
        {
            _pendingDestroy.Add(target);
        }
    }

    internal long NextObjectId() => ++_nextObjectId;

    internal void OnObjectCreated(SceneObject created) => _live.Add(created);

    internal void OnComponentAdded(SceneObject owner, Component component)
    {
        switch (component)
        {
            case Behaviour behaviour:
                _behaviours.Add(behaviour);
                if (_buildDepth == 0 && owner.ActiveInHierarchy)
                {
                    Activate(behaviour);
                }

                break;
            case Animator animator:
                _animators.Add(animator);
                break;
            case Widget widget:
                _ui.Register(widget);
                break;
            case Collider or RigidBody:
                Physics.Register(component);
                break;
        }
    }

    internal void OnBecameActive(SceneObject target)
    {
        if (_buildDepth == 0)
        {
            ActivateTree(target);
        }
    }

    internal void KeepAcrossLoads(SceneObject target)
    {
        var root = target;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.KeepsAcrossLoads)
        {
            return;
        }

        MarkKept(root);
        _keptRoots.Add(root);
    }

    internal void ScheduleSound(AudioSource source, float delaySeconds) => _delayedSounds.Add((source, delaySeconds));

    internal void RequestQuit() => IsQuitRequested = true;

    private static void MarkKept(SceneObject target)
    {
        target.KeepsAcrossLoads = true;
        foreach (var child in target.Children)
        {
            MarkKept(child);
        }
    }

    private SceneObject CopyTree(Scene scene, SceneObject template, SceneObject? parent)
    {
        var copy = scene.CreateObject(template.Name, parent, template.ActiveSelf);
        copy.Tag = template.Tag;
        copy.Transform.CopyFrom(template.Transform);
        foreach (var component in template.ComponentList)
        {
            copy.Add(component.CloneForCopy());
        }

        foreach (var child in template.Children)
        {
            CopyTree(scene, child, copy);
        }

        return copy;
    }

    private void ActivateTree(SceneObject target)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in target.ComponentList)
        {
            if (component is Behaviour behaviour)
            {
                Activate(behaviour);
            }
        }

        // Index loop: a created hook may add children.
        for (var i = 0; i < target.Children.Count; i++)
        {
            ActivateTree(target.Children[i]);
        }
    }

    private void Activate(Behaviour behaviour)
    {
        if (behaviour.Owner.IsDestroyed)
        {
            return;
        }

        if (!behaviour.Created)
        {
            behaviour.Created = true;
            Run(behaviour, Hook.Created);
        }

        if (behaviour.Owner.ActiveInHierarchy)
        {
            Run(behaviour, Hook.Enabled);
        }
    }

    private void AdvanceTimers(float scaledDelta, float unscaledDelta)
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, remaining) = _timedDestroys[i];
            remaining -= scaledDelta;
            if (remaining <= 0f)
            {
                _timedDestroys.RemoveAt(i);
                Destroy(target);
            }
            else
            {
                _timedDestroys[i] = (target, remaining);
            }
        }

        for (var i = 0; i < _delayedSounds.Count; i++)
        {
            var (source, remaining) = _delayedSounds[i];
            remaining -= unscaledDelta;
            if (remaining > 0f)
            {
                _delayedSounds[i] = (source, remaining);
                continue;
            }

            _delayedSounds.RemoveAt(i);
            i--;
            if (!source.Owner.IsDestroyed)
            {
                try
                {
                    source.Play();
                }
                catch (Exception ex)
                {
                    Log.LogError($"A delayed sound failed: {ex}");
                }
            }
        }
    }

    private void ApplyDestroys()
    {
        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        foreach (var target in _pendingDestroy)
        {
            MarkDestroyed(target);
            if (target.Parent is null)
            {
                (target.KeepsAcrossLoads ? null : ActiveScene)?.RemoveRoot(target);
                _keptRoots.Remove(target);
            }
            else
            {
                target.DetachFromParent();
            }
        }

        _pendingDestroy.Clear();
        _live.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.Owner.IsDestroyed);
        _animators.RemoveAll(static a => a.Owner.IsDestroyed);
        _timedDestroys.RemoveAll(static t => t.Target.IsDestroyed);
        _delayedSounds.RemoveAll(static s => s.Source.Owner.IsDestroyed);
        _ui.RemoveDestroyed();
    }

    private void MarkDestroyed(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        target.IsDestroyed = true;
        Physics.Unregister(target);
        foreach (var child in target.ChildList)
        {
            MarkDestroyed(child);
        }
    }

    private void ApplySceneLoad(string name)
    {
        var build = _registry.Find(name);
        if (build is null)
        {
            Log.LogError($"Scene '{name}' does not exist; staying in '{Scenes.ActiveSceneName}'.");
            return;
        }

        foreach (var root in ActiveScene?.Roots ?? [])
        {
            if (!root.KeepsAcrossLoads)
            {
                _pendingDestroy.Add(root);
            }
        }

        ApplyDestroys();
        _ui.Focus(null);

        var scene = new Scene(this, name);
        ActiveScene = scene;
        _buildDepth++;
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Log.LogError($"Building scene '{name}' failed: {ex}");
        }
        finally
        {
            _buildDepth--;
        }

        Log.Log($"Scene loaded: {name}");
        for (var i = 0; i < scene.Roots.Count; i++)
        {
            ActivateTree(scene.Roots[i]);
        }
    }

    private enum Hook
    {
        Created,
        Enabled,
        Start,
        Update,
    }

    // A fault in one behaviour is logged and the frame goes on, as a player would want.
    private void Run(Behaviour behaviour, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    behaviour.OnCreated();
                    break;
                case Hook.Enabled:
                    behaviour.OnEnabled();
                    break;
                case Hook.Start:
                    behaviour.OnStart();
                    break;
                default:
                    behaviour.OnUpdate();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.LogError($"{behaviour.GetType().Name} on '{behaviour.Owner.Name}' failed in {hook}: {ex}");
        }
    }
}
