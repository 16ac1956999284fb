namespace Vumo.Engine.Hosting;

/// <summary>The platform services of one running game, by type (preference store, backend client and so on).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<object> _added = [];

    /// <summary>Adds or replaces the service of type <typeparamref name="T"/>.</summary>
    public ServiceRegistry Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_services.TryGetValue(typeof(T), out var replaced))
        {
            _added.Remove(replaced);
        }

        _services[typeof(T)] = service;
        _added.Add(service);
        return this;
    }

    /// <summary>The service of type <typeparamref name="T"/>; throws a clear error when none was added.</summary>
    public T Get<T>() where T : class
        => TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was added to the game's services.");

    /// <summary>The service of type <typeparamref name="T"/>, or none.</summary>
    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    // Services added later may use earlier ones (a client posting to a store), so they go first.
    internal IEnumerable<object> NewestFirst()
    {
        for (var i = _added.Count - 1; i >= 0; i--)
        {
            yield return _added[i];
        }
    }
}
