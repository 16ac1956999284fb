using Vumo.Engine.Input;

namespace Vumo.Engine.UI;

/// <summary>
/// Turns pointer, keyboard and gamepad input into button presses, focus, typing and slider moves.
/// The topmost widget under the pointer (the one created last) takes a press. One widget holds
/// the focus: Tab and Shift+Tab, the arrows and the d-pad or left stick move it; Enter, Space
/// or the pad's A press the focused button (Enter submits a field); Escape and the pad's B press
/// the button bound to Escape. When the focus has nowhere to rest it goes to the first field of
/// the screen, else to its first button.
/// </summary>
internal sealed class UiSystem
{
    private const float StickThreshold = 0.5f;

    /// <summary>Seconds a move key is held before it repeats, and between repeats.</summary>
    private const float RepeatDelay = 0.45f, RepeatEvery = 0.12f;
    private readonly List<Widget> _widgets = [];
    private readonly bool[] _stickWas = new bool[4];
    private readonly bool[] _stickPushes = new bool[4];
    private Button? _pointerButton;
    private Slider? _pointerSlider;
    private Button? _keyButton;
    private Widget? _focus;
    private FocusMove? _heldMove;
    private float _heldFor;

    public IReadOnlyList<Widget> Widgets => _widgets;

    public InputField? Focused => _focus is InputField { Visible: true } input ? input : null;

    public Widget? FocusedWidget => _focus is { Visible: true } ? _focus : null;

    /// <summary>
    /// Whether the focus is shown on buttons: from the start and after any key or pad move, until
    /// the next pointer press (a mouse player sees the hover look instead).
    /// </summary>
    public bool FocusVisible { get; private set; } = true;

    public void Register(Widget widget) => _widgets.Add(widget);

    public void RemoveDestroyed()
    {
        _widgets.RemoveAll(w => w.Owner.IsDestroyed);
        if (_pointerButton is { Owner.IsDestroyed: true })
        {
            _pointerButton = null;
        }

        if (_pointerSlider is { Owner.IsDestroyed: true })
        {
            _pointerSlider = null;
        }

        if (_keyButton is { Owner.IsDestroyed: true })
        {
            _keyButton = null;
        }

        if (_focus is { Owner.IsDestroyed: true })
        {
            _focus = null;
        }
    }

    public void Focus(Widget? widget)
    {
        SetFocus(widget is not null && FocusNavigator.CanFocus(widget) ? widget : null);
        RefreshFocusFlags();
    }

    // Every move of the focus goes through here: a field that takes it selects its whole text at
    // once (so what is typed in the same frame already replaces it), and the one that lost it
    // lets its selection go.
    private void SetFocus(Widget? widget)
    {
        if (ReferenceEquals(widget, _focus))
        {
            return;
        }

        (_focus as InputField)?.Deselect();
        _focus = widget;
        (widget as InputField)?.SelectAll();
    }

    public void Dispatch(InputState input, bool arrowKeysMoveFocus, float realSeconds)
    {
        // Nothing between the hover and the press moves or hides a widget, so one search serves both.
        var top = TopmostAt(input);
        UpdateHover(top);
        DispatchPointer(input, top);
        KeepFocus();
        DispatchNavigation(input, arrowKeysMoveFocus, realSeconds);
        DispatchSubmit(input);
        DispatchBoundKeys(input);
        DispatchFieldKeys(input);
        DispatchTyping(input);
        RefreshFocusFlags();
    }

    private void UpdateHover(Widget? top)
    {
        for (var i = 0; i < _widgets.Count; i++)
        {
            if (_widgets[i] is Button button)
            {
                button.IsHovered = ReferenceEquals(button, top);
            }
        }
    }

    private void DispatchPointer(InputState input, Widget? top)
    {
        // A held button whose object was hidden gets no release: hiding it ends the press silently.
        if (_pointerButton is not null && !_pointerButton.Visible)
        {
            _pointerButton.Cancel();
            _pointerButton = null;
        }

        if (input.PointerPressed)
        {
            FocusVisible = false;
            switch (top)
            {
                case Button { Interactable: true, TakesInput: true } button:
                    if (button.Focusable)
                    {
                        SetFocus(button);
                    }

                    _pointerButton = button;
                    button.Press();
                    break;
                case InputField { TakesInput: true } field when ReferenceEquals(field, _focus):
                    field.Deselect(); // a click in the field that has the focus puts the caret back
                    break;
                case InputField { TakesInput: true } field:
                    Focus(field);
                    break;
                case Slider { TakesInput: true } slider:
                    SetFocus(slider);
                    _pointerSlider = slider;
                    break;
            }
        }

        // The frame the pointer is let go still moves the slider: where it was let go is where it ends.
        if (_pointerSlider is not null)
        {
            if ((input.PointerHeld || input.PointerReleased) && _pointerSlider.Visible)
            {
                _pointerSlider.SetFromPointer(input.PointerPosition.X);
            }

            if (!input.PointerHeld)
            {
                _pointerSlider = null;
            }
        }

        if (input.PointerReleased && _pointerButton is not null)
        {
            var button = _pointerButton;
            _pointerButton = null;
            button.Release(over: button.Visible && button.Rect.Contains(input.PointerPosition));
        }
    }

    private void KeepFocus()
    {
        if (_focus is null || !FocusNavigator.CanFocus(_focus))
        {
            SetFocus(FocusNavigator.Default(_widgets));
        }

        if (_keyButton is not null && !ReferenceEquals(_keyButton, _focus))
        {
            _keyButton.Cancel();
            _keyButton = null;
        }
    }

    private void DispatchNavigation(InputState input, bool arrowKeysMoveFocus, float realSeconds)
    {
        var inField = _focus is InputField;
        var move = ReadMove(input, arrowKeysMoveFocus, inField);
        if (move is { } pressed)
        {
            _heldMove = pressed is FocusMove.Next or FocusMove.Previous ? null : pressed;
            _heldFor = 0f;
        }
        else if (_heldMove is { } held && HeldMove(input, arrowKeysMoveFocus, inField, held))
        {
            // A move held down repeats, so holding Left walks a slider down or a list along.
            _heldFor += realSeconds;
            if (_heldFor >= RepeatDelay)
            {
                _heldFor -= RepeatEvery;
                move = held;
            }
        }
        else
        {
            _heldMove = null;
        }

        if (move is not { } direction)
        {
            return;
        }

        FocusVisible = true;
        if (_focus is Slider slider && direction is FocusMove.Left or FocusMove.Right)
        {
            slider.Nudge(direction == FocusMove.Left ? -1 : 1);
            return;
        }

        var next = FocusNavigator.Move(_widgets, _focus, direction);
        if (!ReferenceEquals(next, _focus))
        {
            _keyButton?.Cancel();
            _keyButton = null;
            SetFocus(next);
        }
    }

    // The four directions in the order they are read; the index of each is its stick direction.
    // In a text field the left and right keys stay with the text.
    private static readonly (FocusMove Move, Key Key, GamepadButton Pad, bool SideKey)[] Directions =
    [
        (FocusMove.Up, Key.Up, GamepadButton.DPadUp, false),
        (FocusMove.Down, Key.Down, GamepadButton.DPadDown, false),
        (FocusMove.Left, Key.Left, GamepadButton.DPadLeft, true),
        (FocusMove.Right, Key.Right, GamepadButton.DPadRight, true),
    ];

    private FocusMove? ReadMove(InputState input, bool arrowKeys, bool inField)
    {
        var stick = StickPushes(input);
        if (input.WasKeyPressed(Key.Tab))
        {
            return input.IsShiftDown ? FocusMove.Previous : FocusMove.Next;
        }

        for (var i = 0; i < Directions.Length; i++)
        {
            var (move, key, pad, sideKey) = Directions[i];
            var keys = arrowKeys && !(sideKey && inField);
            if ((keys && input.WasKeyPressed(key)) || input.WasGamepadButtonPressed(pad) || stick[i])
            {
                return move;
            }
        }

        return null;
    }

    private bool HeldMove(InputState input, bool arrowKeys, bool inField, FocusMove move)
    {
        for (var i = 0; i < Directions.Length; i++)
        {
            var (each, key, pad, sideKey) = Directions[i];
            if (each == move)
            {
                var keys = arrowKeys && !(sideKey && inField);
                return (keys && input.IsKeyDown(key)) || input.IsGamepadButtonDown(pad) || _stickWas[i];
            }
        }

        return false;
    }

    // The stick counts as a push each time it crosses halfway towards up, down, left or right.
    private bool[] StickPushes(InputState input)
    {
        var x = input.GetStick(InputAxis.Horizontal);
        var y = input.GetStick(InputAxis.Vertical);
        Span<bool> now = [y >= StickThreshold, y <= -StickThreshold, x <= -StickThreshold, x >= StickThreshold];
        for (var i = 0; i < 4; i++)
        {
            _stickPushes[i] = now[i] && !_stickWas[i];
            _stickWas[i] = now[i];
        }

        return _stickPushes;
    }

    private void DispatchSubmit(InputState input)
    {
        if (_keyButton is not null)
        {
            var held = input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Space) || input.IsGamepadButtonDown(GamepadButton.A);
            if (!held)
            {
                var button = _keyButton;
                _keyButton = null;
                if (button.Visible && button.TakesInput)
                {
                    button.Release();
                }
                else
                {
                    button.Cancel();
                }
            }

            return;
        }

        var enter = input.WasKeyPressed(Key.Enter);
        var padA = input.WasGamepadButtonPressed(GamepadButton.A);
        switch (_focus)
        {
            case Button button when enter || padA || input.WasKeyPressed(Key.Space):
                button.Press();
                if (button.IsPressed)
                {
                    _keyButton = button;
                }

                break;
            case InputField field when enter || padA:
                field.OnSubmit.Invoke();
                break;
        }
    }

    private void DispatchBoundKeys(InputState input)
    {
        var focusTakesSubmit = _focus is Button;
        var inField = _focus is InputField;
        for (var i = 0; i < _widgets.Count; i++)
        {
            if (_widgets[i] is not Button { KeyBinding: not Key.None } button)
            {
                continue;
            }

            var key = button.KeyBinding;
            var isBack = key == Key.Escape;
            var pressed = input.WasKeyPressed(key) || (isBack && input.WasGamepadButtonPressed(GamepadButton.B));
            var down = input.IsKeyDown(key) || (isBack && input.IsGamepadButtonDown(GamepadButton.B));
            var released = !down && (input.WasKeyReleased(key) || (isBack && input.WasGamepadButtonReleased(GamepadButton.B)));

            // The focused button takes Enter and Space; a field keeps every key but Escape.
            var taken = (focusTakesSubmit && key is Key.Enter or Key.Space) || (inField && !isBack);
            if (pressed && !taken && button.Visible && button.TakesInput)
            {
                button.Press();
            }
            else if (released && !ReferenceEquals(button, _pointerButton) && !ReferenceEquals(button, _keyButton))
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
    }

    private void DispatchFieldKeys(InputState input)
    {
        if (Focused is not { } focused)
        {
            return;
        }

        if (input.WasKeyPressed(Key.Backspace))
        {
            focused.Backspace();
        }
        else if (input.WasKeyPressed(Key.Delete))
        {
            focused.Delete();
        }
        else if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.Home) || input.WasKeyPressed(Key.End))
        {
            focused.Deselect();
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

    private void RefreshFocusFlags()
    {
        for (var i = 0; i < _widgets.Count; i++)
        {
            var focused = ReferenceEquals(_widgets[i], _focus);
            switch (_widgets[i])
            {
                case InputField field:
                    field.IsFocused = focused;
                    break;
                case Button button:
                    button.IsFocused = focused && FocusVisible;
                    break;
                case Slider slider:
                    slider.IsFocused = focused && FocusVisible;
                    break;
            }
        }
    }

    private Widget? TopmostAt(InputState input)
    {
        for (var i = _widgets.Count - 1; i >= 0; i--)
        {
            var widget = _widgets[i];
            var takesPointer = widget is Button or InputField or Slider or Panel { BlocksPointer: true };
            if (takesPointer && widget.Visible && widget.Rect.Contains(input.PointerPosition))
            {
                return widget;
            }
        }

        return null;
    }
}
