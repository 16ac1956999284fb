using Vumo.Engine.Input;

namespace Vumo.Desktop.Input;

/// <summary>
/// A frame's keyboard events in order, in three parts: what came before its first key press (keys
/// let go since the last frame), one group per key press raylib reported (the key, the character
/// it typed), and what came after (keys tapped within the frame let go, characters typed without
/// a key). The groups are where the pointer's changes can be placed among the keys.
/// </summary>
internal sealed class KeyboardFrame
{
    private readonly List<InputEvent> _events = [];
    private readonly List<int> _pressStarts = [];
    private int _leadingEnd;
    private int _pressesEnd;

    /// <summary>How many key presses the frame holds.</summary>
    public int PressCount => _pressStarts.Count;

    /// <summary>The events before the first press.</summary>
    public IEnumerable<InputEvent> Leading => Range(0, _leadingEnd);

    /// <summary>The events of the <paramref name="index"/>th press.</summary>
    public IEnumerable<InputEvent> Press(int index)
        => Range(_pressStarts[index], index + 1 < _pressStarts.Count ? _pressStarts[index + 1] : _pressesEnd);

    /// <summary>The events after the last press.</summary>
    public IEnumerable<InputEvent> Trailing => Range(_pressesEnd, _events.Count);

    public void Clear()
    {
        _events.Clear();
        _pressStarts.Clear();
        _leadingEnd = _pressesEnd = 0;
    }

    public void Add(InputEvent e) => _events.Add(e);

    public void EndLeading() => _leadingEnd = _pressesEnd = _events.Count;

    public void BeginPress() => _pressStarts.Add(_events.Count);

    public void EndPresses() => _pressesEnd = _events.Count;

    private IEnumerable<InputEvent> Range(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            yield return _events[i];
        }
    }
}
