using Vumo.Engine.Visuals;

namespace Vumo.Engine.UI;

/// <summary>
/// A horizontal slider from 0 to 1: a pointer press or drag along it sets the value, and while it
/// has the focus the left and right keys (or the d-pad) move it by <see cref="Step"/>.
/// </summary>
public sealed class Slider : Widget
{
    private float _value;

    /// <summary>Creates a slider at 0.</summary>
    public Slider()
    {
        OnValueChanged = new WidgetEvent(this, "value-changed");
    }

    /// <summary>The value, from 0 to 1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (clamped != _value)
            {
                _value = clamped;
                OnValueChanged.Invoke();
            }
        }
    }

    /// <summary>How far one key press moves the value.</summary>
    public float Step { get; set; } = 0.1f;

    /// <summary>Runs after every change of the value.</summary>
    public WidgetEvent OnValueChanged { get; }

    /// <summary>The colour of the filled part and the knob.</summary>
    public Rgba Color { get; set; } = new(255, 204, 64);

    /// <summary>True while the keyboard or gamepad focus rests on the slider and is shown.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Sets the value from a pointer position across the slider.</summary>
    internal void SetFromPointer(float x) => Value = Rect.Width <= 0f ? 0f : (x - Rect.X) / Rect.Width;

    /// <summary>Moves the value by whole steps (negative: down), ending on a step.</summary>
    internal void Nudge(int steps)
    {
        if (Step <= 0f)
        {
            return;
        }

        var position = MathF.Round(_value / Step) + steps;
        Value = position * Step;
    }

    /// <inheritdoc />
    protected internal override Scenes.Component CloneForCopy()
        => throw new NotSupportedException("Sliders carry scene bindings and are not copied.");
}
