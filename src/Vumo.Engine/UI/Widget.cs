using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.UI;

/// <summary>A user-interface element on the reference canvas. Widgets draw in the order they were created.</summary>
public abstract class Widget : Component
{
    /// <summary>Where the widget sits on the 1080 x 1920 canvas.</summary>
    public RectF Rect { get; set; }

    /// <summary>True when the widget's object is active and not destroyed.</summary>
    public bool Visible => Owner.ActiveInHierarchy;

    /// <summary>How opaque the widget is drawn: the product of the opacities of the panels on its object and above it.</summary>
    public float EffectiveOpacity
    {
        get
        {
            var opacity = 1f;
            for (var o = Owner; o is not null; o = o.Parent)
            {
                if (o.Get<Panel>() is { } panel)
                {
                    opacity *= panel.Opacity;
                }
            }

            return opacity;
        }
    }

    /// <summary>False while a panel on the widget's object or above it takes no input (<see cref="Panel.Interactable"/>).</summary>
    public bool TakesInput
    {
        get
        {
            for (var o = Owner; o is not null; o = o.Parent)
            {
                if (o.Get<Panel>() is { Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }
}

/// <summary>Horizontal placement of a text in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Flush left.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Flush right.</summary>
    Right,
}

/// <summary>A coloured rectangle that groups widgets (panels are shown and hidden as whole objects).</summary>
public sealed class Panel : Widget
{
    /// <summary>Fill colour; transparent draws nothing.</summary>
    public Rgba Background { get; set; } = Rgba.Transparent;

    /// <summary>Outline colour; transparent draws none.</summary>
    public Rgba Border { get; set; } = Rgba.Transparent;

    /// <summary>Corner rounding from 0 (square) to 1 (fully round ends).</summary>
    public float Roundness { get; set; }

    /// <summary>When true, pointer presses on the panel do not reach widgets behind it.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>From 0 (invisible) to 1: multiplies the look of the panel and every widget under its object (fades).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// When false, no widget under the panel's object takes a press, a key or the focus; they
    /// are drawn as they are (unlike a button that is not interactable).
    /// </summary>
    public bool Interactable { get; set; } = true;
}
