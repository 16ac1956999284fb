namespace Vumo.Engine.Scenes;

/// <summary>A part of a scene object: a behaviour, collider, rigid body, animator, audio source, visual or widget.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The running game, as its components see it.</summary>
    public GameContext Host => Owner.Host;

    internal bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>
    /// A copy of this component for a copied object. Components hold no references to other
    /// objects by default, so a member-wise copy serves; override where that is not true.
    /// </summary>
    protected internal virtual Component CloneForCopy() => (Component)MemberwiseClone();

    /// <summary>Called once the component is attached.</summary>
    protected internal virtual void OnAttached()
    {
    }
}
