using Vumo.Engine.Hosting;
using Vumo.Engine.Timing;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.Scenes;

/// <summary>A loaded scene: its name, its objects in creation order, and how it is viewed.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(GameContext host, string name)
    {
        Host = host;
        Name = name;
        Random = host.Random;
    }

    /// <summary>The game this scene belongs to, as its components see it.</summary>
    public GameContext Host { get; }

    /// <summary>The name the scene was loaded by.</summary>
    public string Name { get; }

    /// <summary>The 3D view of the scene, or none for a scene of widgets only.</summary>
    public CameraView? Camera { get; set; }

    /// <summary>The backdrop drawn behind everything.</summary>
    public Backdrop Backdrop { get; set; } = Backdrop.Default;

    /// <summary>
    /// Whether the arrow keys move the focus between the scene's buttons and fields (true), or
    /// belong to the scene's own controls (a character walked with them). Tab and a gamepad's
    /// d-pad move the focus either way.
    /// </summary>
    public bool ArrowKeysMoveFocus { get; set; } = true;

    /// <summary>
    /// The random numbers this scene's rules draw from: the game's own unless the scene sets a
    /// stream of its own (the play scene does, so that a round repeats from its seed).
    /// </summary>
    public IRandomNumbers Random { get; set; }

    /// <summary>
    /// Recorded frame times to play this scene at instead of the host's real ones (a recorded game
    /// watched), or none. While it has frames left, each host frame runs as many of them as the
    /// real time allows; once it runs out the scene goes on at real time.
    /// </summary>
    public IFrameTimeSource? FrameTimes { get; set; }

    /// <summary>
    /// The length in seconds of the whole steps this scene's rules run at, or 0 to run them once
    /// per frame at the frame's own time. A program moving the game on by real time
    /// (<see cref="GameHost.RunDisplayFrame"/>) then runs as many whole steps as the time allows
    /// (none, one or several per displayed frame), so the rules play the same game at every display rate.
    /// </summary>
    public float FixedStepSeconds { get; set; }

    /// <summary>The root objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var created = new SceneObject(Host, name, active) { Scene = this };
        if (parent is null)
        {
            _roots.Add(created);
        }
        else
        {
            parent.AddChild(created);
        }

        Host.Lifecycle.OnObjectCreated(created);
        return created;
    }

    /// <summary>Finds an object of this scene by name (depth first).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = root.Find(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    /// <summary>Drops every destroyed root in one pass (a batch of destroys costs O(n), not O(n) each).</summary>
    internal void RemoveDestroyedRoots() => _roots.RemoveAll(static r => r.IsDestroyed);
}
