using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Physics;
using Vumo.Engine.Timing;

namespace Vumo.Engine.Scenes;

/// <summary>
/// Game code attached to a scene object. The engine calls its hooks: created (when its object
/// first becomes active, before anything starts), enabled (each time it becomes active),
/// started (once, at the start of the first frame in which it is active), each frame, contact
/// (another collider began touching this object's collider), disabled (each time it stops being
/// active, destroys included) and destroyed (once, when its object is destroyed).
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Enabled;
    internal bool Started;

    /// <summary>The frame clock.</summary>
    protected FrameClock Time => Host.Time;

    /// <summary>The debug log.</summary>
    protected DebugLog Debug => Host.Log;

    /// <summary>Scene loading and quitting.</summary>
    protected SceneManager SceneManager => Host.Scenes;

    /// <summary>True for a behaviour whose hooks run while the game is paused (a pause menu); false for the rest.</summary>
    protected internal virtual bool RunsWhilePaused => false;

    /// <summary>The random numbers of the scene now shown (see <see cref="Scene.Random"/>).</summary>
    protected IRandomNumbers Random => Host.ActiveScene?.Random ?? Host.Random;

    /// <summary>Called when the object first becomes active.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Called each time the object becomes active.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Called once, at the start of the first frame the object is active.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Called every frame while the object is active.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Called when another collider begins touching this object.</summary>
    protected internal virtual void OnContact(Contact contact)
    {
    }

    /// <summary>Called each time an enabled object stops being active, and before <see cref="OnDestroyed"/>.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Called once when the object is destroyed (at the end of the frame, or when its scene is left).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Copies a template object to a position; the copy is destroyed after <paramref name="lifetimeSeconds"/> when given.</summary>
    protected SceneObject Instantiate(SceneObject template, Vector3 position, float? lifetimeSeconds = null)
        => Host.Instantiate(template, position, lifetimeSeconds);

    /// <summary>Destroys an object at the end of the frame, or after a delay.</summary>
    protected void Destroy(SceneObject target, float delaySeconds = 0f) => Host.Destroy(target, delaySeconds);

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of a coming frame, unless this object is destroyed first. Callable from any thread.</summary>
    protected void Post(Action action) => Host.Post(Owner, action);

    /// <summary>
    /// <paramref name="callback"/>, bound to this object: once the object is destroyed, calls are
    /// dropped. For answers that arrive later (backend, ads) and belong to this behaviour's scene.
    /// </summary>
    protected Action<T> Bind<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var owner = Owner;
        return value =>
        {
            if (!owner.IsDestroyed)
            {
                callback(value);
            }
        };
    }

    internal void ResetLifecycle()
    {
        Created = false;
        Enabled = false;
        Started = false;
    }
}
