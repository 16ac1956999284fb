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
}
