namespace Vumo.Engine.Scenes;

/// <summary>Loads scenes by name, keeps objects across loads and quits the game.</summary>
public sealed class SceneManager
{
    private readonly ObjectLifecycle _objects;

    internal SceneManager(ObjectLifecycle objects)
    {
        _objects = objects;
    }

    /// <summary>The name of the scene now active ("" before the first load).</summary>
    public string ActiveSceneName => _objects.ActiveScene?.Name ?? "";

    /// <summary>The scene whose load is pending, if any.</summary>
    public string? PendingSceneName { get; internal set; }

    /// <summary>Loads a scene in place of the current one at the end of this frame.</summary>
    public void LoadScene(string name) => PendingSceneName = name;

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _objects.KeepAcrossLoads(target);
    }

    /// <summary>True once something asked the game to end; the program ends its frame loop then.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Asks the host to end the frame loop.</summary>
    public void Quit() => IsQuitRequested = true;
}
