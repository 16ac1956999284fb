namespace Vumo.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a tag, a transform, an active flag, children and components.
/// Create objects through <see cref="Scene.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf;

    internal SceneObject(GameContext host, string name, bool active)
    {
        Host = host;
        Name = name;
        _activeSelf = active;
        Id = host.Lifecycle.NextObjectId();
    }

    /// <summary>The running game, as its components see it.</summary>
    public GameContext Host { get; }

    /// <summary>A number unique within the host.</summary>
    public long Id { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" unless set).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Position, rotation and scale.</summary>
    public Transform Transform { get; } = new();

    /// <summary>The parent, or none for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children, in creation order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    // The engine walks these every frame; the concrete lists enumerate without allocating.
    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy) && !IsDestroyed;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool KeepsAcrossLoads { get; internal set; }

    internal Scene? Scene { get; set; }

    internal int BehaviourCount { get; private set; }

    /// <summary>
    /// Activates or deactivates the object. Behaviours that become active are created and enabled
    /// at once and start next frame; behaviours that stop being active are disabled at once.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (!wasActive && ActiveInHierarchy)
        {
            Host.Lifecycle.OnBecameActive(this);
        }
        else if (wasActive && !ActiveInHierarchy)
        {
            Host.Lifecycle.OnBecameInactive(this);
        }
    }

    /// <summary>Adds a component and returns it.</summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour)
        {
            BehaviourCount++;
        }

        component.OnAttached();
        Host.Lifecycle.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>The first component of a type, or none.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of a type; throws when there is none.</summary>
    public T Require<T>() where T : class
        => Get<T>() ?? throw new InvalidOperationException($"Scene object '{Name}' has no {typeof(T).Name}.");

    /// <summary>Every component of a type on this object and all its descendants (active or not), depth first.</summary>
    public List<T> GetInChildren<T>() where T : class
    {
        var found = new List<T>();
        Collect(found);
        return found;
    }

    private void Collect<T>(List<T> found) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.Collect(found);
        }
    }

    /// <summary>Makes <paramref name="child"/> a child of this object.</summary>
    public void AddChild(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>Finds a descendant (or this object) by name.</summary>
    public SceneObject? Find(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (var child in _children)
        {
            var found = child.Find(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
