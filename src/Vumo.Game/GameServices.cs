using Vumo.Engine.Hosting;

namespace Vumo.Game;

/// <summary>Notes a game keeps with its services, so they outlive the scene that left them.</summary>
internal static class GameServices
{
    /// <summary>The game's note of type <typeparamref name="T"/>, made on first use.</summary>
    public static T Note<T>(ServiceRegistry services)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet<T>() is { } note)
        {
            return note;
        }

        note = new T();
        services.Add(note);
        return note;
    }
}
