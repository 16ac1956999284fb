/*
 * Keeps the lists of live objects, behaviours and animators that a frame walks, and runs behaviour
 * hooks as objects are built, switched on or off, copied and destroyed. New components enter
 * through OnComponentAdded, which passes widgets and physics parts on to their own systems. While
 * a scene or copy is being built, _buildDepth holds activation back, and ActivateTree then walks
 * the finished tree. Destroy only queues its target; ApplyDestroys later marks it, clears the
 * lists and runs the teardown hooks. The Created, Enabled and Started flags on a behaviour decide
 * which hook it is due, so set them only alongside their hooks.
 */
using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Logging;
using Vumo.Engine.Physics;
using Vumo.Engine.Timing;
using Vumo.Engine.UI;

namespace Vumo.Engine.Scenes;

/// <summary>
/// The objects of one game from creation to destruction: the registries the frame walks,
/// activation (created and enabled hooks), copies, destroys (disabled and destroyed hooks), objects
/// kept across loads and the loading of scenes. It owns the scene now shown; the host reads it
/// from here and runs the frame.
/// </summary>
internal sealed class ObjectLifecycle
{
    private readonly DebugLog _log;
    private GameContext? _context; // what the objects it builds see of the game
    private readonly SceneRegistry _registry;
    private readonly HookRunner _hooks;
    private readonly PhysicsWorld _physics;
    private readonly UiSystem _ui;
    private readonly List<SceneObject> _live = [];
    /// <summary>
    /// In order of registration, which is also the order of start and update hooks. It shrinks only
    /// in ApplyDestroys, so the hook loops can index it while hooks append to it.
    /// </summary>
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Animator> _animators = [];
    private readonly List<SceneObject> _keptRoots = [];
    private string? _starting; // a scene loaded whose start hooks have not run yet
    /// <summary>
    /// Swapped with _destroying at the start of each destroy round, so both lists are reused and
    /// new requests never land in the list being walked.
    /// </summary>
    private List<SceneObject> _pendingDestroy = [];
    private List<SceneObject> _destroying = [];
    /// <summary>
    /// Behaviours marked in the current destroy round whose hooks are still owed; filled by
    /// MarkDestroyed and emptied by RunTeardownHooks.
    /// </summary>
    private readonly List<Behaviour> _tornDown = [];
    private long _nextObjectId;
    /// <summary>
    /// Above zero while a scene build or copy is in progress. It is a counter, not a flag, so a
    /// copy made inside a scene build does not end the outer build's hold on activation.
    /// </summary>
    private int _buildDepth;

    public ObjectLifecycle(SceneRegistry registry, HookRunner hooks, PhysicsWorld physics, UiSystem ui, DebugLog log)
    {
        _log = log;
        _registry = registry;
        _hooks = hooks;
        _physics = physics;
        _ui = ui;
        // The callback passes no delay, so a target handed back by the timers joins the pending
        // batch just like a direct destroy.
        Timers = new FrameTimers(hooks, target => Destroy(target));
    }

    public FrameTimers Timers { get; }

    /// <summary>The scene now shown.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Sets the context the scenes and objects it builds belong to (once, by the context itself).</summary>
    public void BuildFor(GameContext context) => _context ??= context;

    public IReadOnlyList<SceneObject> Live => _live;

    /// <summary>
    /// Increments before returning, so the first id is 1 and 0 is never handed out at the start.
    /// </summary>
    public long NextObjectId() => ++_nextObjectId;

    public void OnObjectCreated(SceneObject created) => _live.Add(created);

    public void OnComponentAdded(SceneObject owner, Component component)
    {
        switch (component)
        {
            case Behaviour behaviour:
                _behaviours.Add(behaviour);
                // During a build the tree is still incomplete, so activation is left to the
                // ActivateTree call that follows it. Outside a build, a behaviour added to an
                // active object gets its created and enabled hooks here, before the add returns.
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
                _physics.Register(component);
                break;
        }
    }

    public void OnBecameActive(SceneObject target)
    {
        if (_buildDepth == 0)
        {
            ActivateTree(target);
        }
    }

    public void OnBecameInactive(SceneObject target) => DisableTree(target);

    // The batch is taken before any start hook runs: a behaviour a start hook activates starts next frame.
    public void RunStartHooks()
    {
        // Behaviours added by a start hook land beyond this count and wait for the next call. One
        // already listed at a later index that a hook activates is still reached in this pass. The
        // list must not shrink during the loop, so ApplyDestroys must not run inside it.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (!behaviour.Started && behaviour.Created && behaviour.Owner.ActiveInHierarchy)
            {
                // Set before the hook runs, so a start hook that throws is logged once and not
                // retried every frame.
                behaviour.Started = true;
                _hooks.Run(behaviour, Hook.Start);
            }
        }

        // The scene's start hooks lay it out: from here on it is what its first frame shows.
        if (_starting is { } started)
        {
            _starting = null;
            _log.Log($"Scene started: {started}");
        }
    }

    public void RunUpdateHooks()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            // Activity is checked again for each behaviour because an earlier update hook may have
            // switched its object off. An object merely queued for destruction still updates until
            // ApplyDestroys runs.
            if (behaviour.Started && behaviour.Owner.ActiveInHierarchy)
            {
                _hooks.Run(behaviour, Hook.Update);
            }
        }
    }

    // A paused frame: only the behaviours that run while paused start and update.
    public void RunPausedHooks()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _behaviours[i];
            if (!behaviour.RunsWhilePaused || !behaviour.Created || !behaviour.Owner.ActiveInHierarchy)
            {
                continue;
            }

            // Start and update run back to back for one behaviour here, whereas RunStartHooks
            // finishes its whole pass separately from updates. The shared Started flag prevents a
            // second start once the game resumes.
            if (!behaviour.Started)
            {
                behaviour.Started = true;
                _hooks.Run(behaviour, Hook.Start);
            }

            _hooks.Run(behaviour, Hook.Update);
        }
    }

    public void AdvanceAnimators(float deltaSeconds)
    {
        // Unlike the hook loops, this enumerates the list directly, so Advance must not add or
        // remove animators: changing a list during foreach throws.
        foreach (var animator in _animators)
        {
            animator.Advance(deltaSeconds);
        }
    }

    public SceneObject Instantiate(SceneObject template, Vector3 position, float? lifetimeSeconds)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        // Held until the copy is complete and in place, so created hooks see the whole tree at its
        // final position. The finally block restores the count even if copying throws; otherwise
        // later activations would stay suppressed.
        _buildDepth++;
        SceneObject copy;
        try
        {
            copy = CopyTree(scene, template, null);
            copy.Transform.Position = position;
            // An inactive template still yields an active copy. Only the root is switched on;
            // children keep the active state of their templates.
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

    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            return;
        }

        // A zero or negative delay queues the target for the next ApplyDestroys. IsDestroyed stays
        // false until then, so the same target may be queued twice; MarkDestroyed ignores the
        // repeat.
        if (delaySeconds > 0f)
        {
            Timers.DestroyLater(target, delaySeconds);
        }
        else
        {
            _pendingDestroy.Add(target);
        }
    }

    public void KeepAcrossLoads(SceneObject target)
    {
        var root = target;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        // The mark on the root doubles as the test for an earlier call, which keeps a root from
        // entering _keptRoots twice.
        if (root.KeepsAcrossLoads)
        {
            return;
        }

        MarkKept(root);
        _keptRoots.Add(root);
    }

    public void ApplyDestroys()
    {
        // Teardown hooks may destroy more; those go in the next round of the same call.
        while (_pendingDestroy.Count > 0)
        {
            (_pendingDestroy, _destroying) = (_destroying, _pendingDestroy);
            var roots = false;
            foreach (var target in _destroying)
            {
                // Marking comes before detaching. If a parent and its child are both queued, in
                // either order, each object is marked once and its teardown hooks are collected
                // once.
                MarkDestroyed(target);
                if (target.Parent is null)
                {
                    roots = true;
                }
                else
                {
                    target.DetachFromParent();
                }
            }

            _destroying.Clear();
            if (roots)
            {
                // One pass each, however many roots went.
                ActiveScene?.RemoveDestroyedRoots();
                _keptRoots.RemoveAll(static r => r.IsDestroyed);
            }

            // These passes must precede RunTeardownHooks. Physics has no pass here because
            // MarkDestroyed has already told it to compact its lists before they are next read.
            _live.RemoveAll(static o => o.IsDestroyed);
            _behaviours.RemoveAll(static b => b.Owner.IsDestroyed);
            _animators.RemoveAll(static a => a.Owner.IsDestroyed);
            Timers.RemoveDestroyed();
            _ui.RemoveDestroyed();
            RunTeardownHooks();
        }
    }

    /// <summary>Replaces the active scene with a new build of <paramref name="name"/>; kept objects move over.</summary>
    public void LoadScene(string name)
    {
        // Looked up before anything is torn down, so an unknown name leaves the current scene
        // intact.
        var build = _registry.Find(name);
        if (build is null)
        {
            _log.LogError($"Scene '{name}' does not exist; staying in '{ActiveScene?.Name ?? ""}'.");
            return;
        }

        foreach (var root in ActiveScene?.Roots ?? [])
        {
            if (!root.KeepsAcrossLoads)
            {
                _pendingDestroy.Add(root);
            }
        }

        // Runs while ActiveScene is still the old scene, so teardown hooks see the scene they
        // belonged to rather than the new one.
        ApplyDestroys();
        _ui.Focus(null);

        var scene = new Scene(_context ?? throw new InvalidOperationException("The lifecycle has no game to build for."), name);
        ActiveScene = scene;
        _buildDepth++;
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            // A failed build does not bring back the old scene, which is already gone. Whatever
            // was built before the exception stays active and is activated below.
            _log.LogError($"Building scene '{name}' failed: {ex}");
        }
        finally
        {
            _buildDepth--;
        }

        _log.Log($"Scene loaded: {name}");
        _starting = name;
        // Index loop because the hooks run by ActivateTree may add roots. Reaching a tree twice
        // does no harm: Activate skips hooks whose flags are already set.
        for (var i = 0; i < scene.Roots.Count; i++)
        {
            ActivateTree(scene.Roots[i]);
        }
    }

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
            var clone = component.CloneForCopy();

            // A copy is a new object: it is created, enabled and started afresh.
            if (clone is Behaviour behaviour)
            {
                // The member-wise clone carries over the template's flags. A copied Created =
                // true, for example, would make Activate skip the created hook.
                behaviour.ResetLifecycle();
            }

            copy.Add(clone);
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
            _hooks.Run(behaviour, Hook.Created);
        }

        // Checked afresh because the created hook may have switched its own object off. Then
        // Created is true but Enabled stays false, no disabled hook is owed, and the next
        // activation runs only the enabled hook.
        if (behaviour.Owner.ActiveInHierarchy && !behaviour.Enabled)
        {
            behaviour.Enabled = true;
            _hooks.Run(behaviour, Hook.Enabled);
        }
    }

    private void DisableTree(SceneObject target)
    {
        foreach (var component in target.ComponentList)
        {
            // Enabled pairs the hooks: a behaviour that was already disabled, or never enabled,
            // gets no second disabled hook.
            if (component is Behaviour { Enabled: true } behaviour && !behaviour.Owner.ActiveInHierarchy)
            {
                behaviour.Enabled = false;
                _hooks.Run(behaviour, Hook.Disabled);
            }
        }

        for (var i = 0; i < target.Children.Count; i++)
        {
            DisableTree(target.Children[i]);
        }
    }

    private void MarkDestroyed(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        target.IsDestroyed = true;
        _physics.Unregister(target);
        foreach (var component in target.ComponentList)
        {
            // A behaviour whose object was never active has had no created hook, so it gets no
            // teardown hooks either. Parents are collected before their children, and the hooks
            // run in that order.
            if (component is Behaviour { Created: true } behaviour)
            {
                _tornDown.Add(behaviour);
            }
        }

        foreach (var child in target.ChildList)
        {
            MarkDestroyed(child);
        }
    }

    // Runs once the destroyed objects are out of every registry, so a hook sees the game without them.
    private void RunTeardownHooks()
    {
        for (var i = 0; i < _tornDown.Count; i++)
        {
            var behaviour = _tornDown[i];
            if (behaviour.Enabled)
            {
                // Cleared before the hook runs, and always ahead of the destroyed hook; a
                // behaviour disabled earlier goes straight to its destroyed hook.
                behaviour.Enabled = false;
                _hooks.Run(behaviour, Hook.Disabled);
            }

            _hooks.Run(behaviour, Hook.Destroyed);
        }

        _tornDown.Clear();
    }
}
