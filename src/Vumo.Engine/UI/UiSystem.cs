using Vumo.Engine.Input;

namespace Vumo.Engine.UI;

/// <summary>
/// Turns pointer and keyboard input into button presses, focus and typing. The topmost widget
/// under the pointer (the one created last) takes a press.
/// </summary>
internal sealed class UiSystem
{
    private readonly List<Widget> _widgets = [];
    private Button? _pointerButton;
    private InputField? _focused;

    public IReadOnlyList<Widget> Widgets => _widgets;

    public InputField? Focused => _focused is { Visible: true } ? _focused : null;

    public void Register(Widget widget) => _widgets.Add(widget);

    public void RemoveDestroyed()
    {
        _widgets.RemoveAll(w => w.Owner.IsDestroyed);
        if (_pointerButton is { Owner.IsDestroyed: true })
        {
            _pointerButton = null;
        }

        if (_focused is { Owner.IsDestroyed: true })
        {
            _focused = null;
        }
    }

    public void Focus(InputField? field)
    {
        if (_focused is not null)
        {
            _focused.IsFocused = false;
        }

        _focused = field is { Interactable: true } ? field : null;
        if (_focused is not null)
        {
            _focused.IsFocused = true;
        }
    }

    public void Dispatch(InputState input)
    {
        UpdateHover(input);
        DispatchPointer(input);
        DispatchKeys(input);
        DispatchTyping(input);
    }

    private void UpdateHover(InputState input)
    {
        var top = TopmostAt(input);
        for (var i = 0; i < _widgets.Count; i++)
        {
            if (_widgets[i] is Button button)
            {
                button.IsHovered = ReferenceEquals(button, top);
            }
        }
    }

    private void DispatchPointer(InputState input)
    {
        // A held button whose object was hidden gets no release: hiding it ends the press silently.
        if (_pointerButton is not null && !_pointerButton.Visible)
        {
            _pointerButton.Cancel();
            _pointerButton = null;
        }

        if (input.PointerPressed)
        {
            var target = TopmostAt(input);
            switch (target)
            {
                case Button { Interactable: true } button:
                    Focus(null);
                    _pointerButton = button;
                    button.Press();
                    break;
                case InputField field:
                    Focus(field);
                    break;
                default:
                    Focus(null);
                    break;
            }
        }

        if (input.PointerReleased && _pointerButton is not null)
        {
            var button = _pointerButton;
            _pointerButton = null;
            button.Release(over: button.Visible && button.Rect.Contains(input.PointerPosition));
        }
    }

    private void DispatchKeys(InputState input)
    {
        for (var i = 0; i < _widgets.Count; i++)
        {
            if (_widgets[i] is not Button { KeyBinding: not Key.None } button)
            {
                continue;
            }

            if (input.WasKeyPressed(button.KeyBinding) && button.Visible && _focused is null)
            {
                button.Press();
            }
            else if (input.WasKeyReleased(button.KeyBinding) && !ReferenceEquals(button, _pointerButton))
            {
                if (button.Visible)
                {
                    button.Release();
                }
                else
                {
                    button.Cancel();
                }
            }
        }

        var focused = Focused;
        if (focused is null)
        {
            return;
        }

        if (input.WasKeyPressed(Key.Backspace))
        {
            focused.Backspace();
        }

        if (input.WasKeyPressed(Key.Enter))
        {
            focused.OnSubmit.Invoke();
        }

        if (input.WasKeyPressed(Key.Tab))
        {
            FocusNext(focused);
        }

        if (input.WasKeyPressed(Key.Escape))
        {
            Focus(null);
        }
    }

    private void DispatchTyping(InputState input)
    {
        var typed = input.TypedThisFrame;
        var focused = Focused;
        while (typed.TryDequeue(out var rune))
        {
            focused?.TypeRune(rune);
        }
    }

    private void FocusNext(InputField current)
    {
        var start = _widgets.IndexOf(current);
        for (var step = 1; step <= _widgets.Count; step++)
        {
            if (_widgets[(start + step) % _widgets.Count] is InputField { Visible: true, Interactable: true } next)
            {
                Focus(next);
                return;
            }
        }
    }

    private Widget? TopmostAt(InputState input)
    {
        for (var i = _widgets.Count - 1; i >= 0; i--)
        {
            var widget = _widgets[i];
            var takesPointer = widget is Button or InputField or Panel { BlocksPointer: true };
            if (takesPointer && widget.Visible && widget.Rect.Contains(input.PointerPosition))
            {
                return widget;
            }
        }

        return null;
    }
}
