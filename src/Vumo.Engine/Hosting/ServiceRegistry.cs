namespace Vumo.Engine.Hosting;

/// <summary>The platform services of one running game, by type (preference store, backend client and so on).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Adds or replaces the service of type <typeparamref name="T"/>.</summary>
    public ServiceRegistry Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        return this;
    }

    /// <summary>The service of type <typeparamref name="T"/>; throws a clear error when none was added.</summary>
    public T Get<T>() where T : class
        => TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was added to the game's services.");

    /// <summary>The service of type <typeparamref name="T"/>, or none.</summary>
    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
