using Vumo.Engine.Input;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.UI;

/// <summary>
/// A button: a pointer press on it runs <see cref="OnPress"/>, the release runs
/// <see cref="OnRelease"/>, and a release over the button also runs <see cref="OnClick"/>. A bound
/// key presses and releases it the same way.
/// </summary>
public sealed class Button : Widget
{
    /// <summary>Creates a button with no listeners.</summary>
    public Button()
    {
        OnPress = new WidgetEvent(this, "press");
        OnRelease = new WidgetEvent(this, "release");
        OnClick = new WidgetEvent(this, "click");
    }

    /// <summary>Runs when the button goes down.</summary>
    public WidgetEvent OnPress { get; }

    /// <summary>Runs when the button comes up.</summary>
    public WidgetEvent OnRelease { get; }

    /// <summary>Runs when the button comes up over itself.</summary>
    public WidgetEvent OnClick { get; }

    /// <summary>The caption.</summary>
    public string Label { get; set; } = "";

    /// <summary>Caption size in reference units.</summary>
    public float FontSize { get; set; } = 52f;

    /// <summary>A button that is not interactable ignores presses and is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>A key that presses the button while held.</summary>
    public Key KeyBinding { get; set; } = Key.None;

    /// <summary>Fill colour at rest.</summary>
    public Rgba Color { get; set; } = new(52, 120, 246);

    /// <summary>Caption colour.</summary>
    public Rgba TextColor { get; set; } = Rgba.White;

    /// <summary>A symbol drawn instead of (or beside) the caption, such as an arrow.</summary>
    public ButtonIcon Icon { get; set; } = ButtonIcon.None;

    /// <summary>True while the button is held down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>
    /// How the button is drawn: pressed or raised whatever its state, or (null, the default) as
    /// <see cref="IsPressed"/> says. For a button that shows what a game rule decided, such as
    /// the direction in effect.
    /// </summary>
    public bool? DrawnPressed { get; set; }

    /// <summary>True when the button looks held down.</summary>
    public bool LooksPressed => DrawnPressed ?? IsPressed;

    /// <summary>False for a button the keyboard focus passes by (one that is held, not clicked).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>True while the keyboard or gamepad focus rests on the button and is shown.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Presses the button (as a pointer press on it would).</summary>
    public void Press()
    {
        if (!Interactable || IsPressed)
        {
            return;
        }

        IsPressed = true;
        OnPress.Invoke();
    }

    /// <summary>Releases the button; <paramref name="over"/> tells whether the release happened over it (a click).</summary>
    public void Release(bool over = true)
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        OnRelease.Invoke();
        if (over)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>A press and a release over the button.</summary>
    public void Click()
    {
        Press();
        Release();
    }

    internal void Cancel() => IsPressed = false;

    /// <inheritdoc />
    protected internal override Scenes.Component CloneForCopy()
        => throw new NotSupportedException("Buttons carry scene bindings and are not copied.");
}

/// <summary>Symbols a button can carry.</summary>
public enum ButtonIcon
{
    /// <summary>Caption only.</summary>
    None,
    /// <summary>An arrow pointing left.</summary>
    ArrowLeft,
    /// <summary>An arrow pointing right.</summary>
    ArrowRight,
}
