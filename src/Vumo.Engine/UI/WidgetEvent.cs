namespace Vumo.Engine.UI;

/// <summary>A list of actions a widget runs when something happens to it (the scene binds them).</summary>
public sealed class WidgetEvent
{
    private readonly List<Action> _listeners = [];
    private readonly Widget _widget;
    private readonly string _name;

    internal WidgetEvent(Widget widget, string name)
    {
        _widget = widget;
        _name = name;
    }

    /// <summary>Binds an action.</summary>
    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>How many actions are bound.</summary>
    public int Count => _listeners.Count;

    /// <summary>
    /// Runs every bound action in binding order. One that throws is logged and the rest still
    /// run (a widget not yet in a scene has no log, and throws).
    /// </summary>
    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex) when (_widget.IsAttached)
            {
                _widget.Owner.Host.Hooks.Report($"A {_name} listener of '{_widget.Owner.Name}'", ex);
            }
        }
    }
}
