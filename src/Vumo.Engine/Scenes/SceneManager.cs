namespace Vumo.Engine.Scenes;

/// <summary>Loads scenes by name, keeps objects across loads and quits the game.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;

    internal SceneManager(GameHost host)
    {
        _host = host;
    }

    /// <summary>The name of the scene now active ("" before the first load).</summary>
    public string ActiveSceneName => _host.ActiveScene?.Name ?? "";

    /// <summary>The scene whose load is pending, if any.</summary>
    public string? PendingSceneName { get; internal set; }

    /// <summary>Loads a scene in place of the current one at the end of this frame.</summary>
    public void LoadScene(string name) => PendingSceneName = name;

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _host.Lifecycle.KeepAcrossLoads(target);
    }

    /// <summary>Asks the host to end the frame loop.</summary>
    public void Quit() => _host.RequestQuit();
}
