namespace Vumo.Engine.UI;

/// <summary>A list of actions a widget runs when something happens to it (the scene binds them).</summary>
public sealed class WidgetEvent
{
    private readonly List<Action> _listeners = [];

    /// <summary>Binds an action.</summary>
    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>How many actions are bound.</summary>
    public int Count => _listeners.Count;

    /// <summary>Runs every bound action in binding order.</summary>
    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}
