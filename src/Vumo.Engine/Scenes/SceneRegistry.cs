namespace Vumo.Engine.Scenes;

/// <summary>The scenes a game can load, each built by code from its name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers the builder of a scene. Builders create the objects, set their references and bind the buttons.</summary>
    public SceneRegistry Add(string name, Action<Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    /// <summary>True when a scene of that name exists.</summary>
    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>The registered names.</summary>
    public IEnumerable<string> Names => _builders.Keys;

    internal Action<Scene>? Find(string name) => _builders.GetValueOrDefault(name);
}
