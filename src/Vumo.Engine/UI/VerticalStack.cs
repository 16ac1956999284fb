using Vumo.Engine.Scenes;

namespace Vumo.Engine.UI;

/// <summary>
/// A column of rows that closes up around hidden ones: each frame the rows that show anything
/// are placed one under another from <see cref="Top"/> (or centred on <see cref="CenterY"/>),
/// <see cref="Gap"/> apart, and the optional <see cref="Container"/> panel is fitted around them.
/// A row is the widgets that share one line; it shows while any of them is visible.
/// </summary>
/// <remarks>
/// Put the stack's object after the behaviours that show and hide the rows, so that it arranges
/// what they decided in the same frame.
/// </remarks>
public sealed class VerticalStack : Behaviour
{
    private readonly List<Widget[]> _rows = [];

    /// <summary>Where the first shown row starts (when <see cref="CenterY"/> is not set).</summary>
    public float Top { get; set; }

    /// <summary>When set, the shown rows are centred on this height instead of starting at <see cref="Top"/>.</summary>
    public float? CenterY { get; set; }

    /// <summary>Space between two shown rows.</summary>
    public float Gap { get; set; } = 30f;

    /// <summary>A panel fitted around the shown rows, or none.</summary>
    public Panel? Container { get; set; }

    /// <summary>Room the container keeps above the first row and below the last.</summary>
    public float Padding { get; set; } = 40f;

    /// <summary>Adds a row of widgets that share one line, below the rows added before.</summary>
    public VerticalStack Row(params Widget[] widgets)
    {
        ArgumentNullException.ThrowIfNull(widgets);
        if (widgets.Length == 0)
        {
            throw new ArgumentException("A row needs at least one widget.", nameof(widgets));
        }

        _rows.Add(widgets);
        return this;
    }

    /// <summary>Places the shown rows now.</summary>
    public void Arrange()
    {
        var total = 0f;
        var shown = 0;
        foreach (var row in _rows)
        {
            if (Shows(row))
            {
                total += Height(row);
                shown++;
            }
        }

        total += Math.Max(0, shown - 1) * Gap;
        var y = CenterY is { } centre ? centre - (total / 2f) : Top;
        if (Container is { } container)
        {
            container.Rect = container.Rect with { Y = y - Padding, Height = total + (2 * Padding) };
        }

        foreach (var row in _rows)
        {
            if (!Shows(row))
            {
                continue;
            }

            var height = Height(row);
            foreach (var widget in row)
            {
                // Widgets shorter than their row sit on its middle line.
                widget.Rect = widget.Rect with { Y = y + ((height - widget.Rect.Height) / 2f) };
            }

            y += height + Gap;
        }
    }

    /// <inheritdoc />
    protected internal override void OnStart() => Arrange();

    /// <inheritdoc />
    protected internal override void OnUpdate() => Arrange();

    private static bool Shows(Widget[] row)
    {
        foreach (var widget in row)
        {
            if (widget.Owner.ActiveSelf && !widget.Owner.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private static float Height(Widget[] row)
    {
        var height = 0f;
        foreach (var widget in row)
        {
            height = MathF.Max(height, widget.Rect.Height);
        }

        return height;
    }
}
