using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering.Text;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Changes;

/// <summary>
/// Follows the widgets, and the overlays drawn after them, from frame to frame: what each one's
/// picture is drawn from and where it reaches in the window. One whose picture changed marks
/// where it was and where it is; one that touches the area being painted again is drawn again
/// whole (its kept pixels there are painted over, and a translucent picture drawn over its own
/// kept pixels would blend twice), which can pull in those it overlaps.
/// </summary>
internal sealed class WidgetChanges
{
    private object?[] _widgets = new object?[32];
    private Look[] _looks = new Look[32];
    private RectF[] _bounds = new RectF[32];
    private bool[] _draw = new bool[32];
    private bool[] _flat = new bool[32];
    private ChangedArea? _repaint;
    private int _count;

    /// <summary>Everything a widget's or overlay's picture is drawn from, compared exactly.</summary>
    private readonly record struct Look(RectF Rect, float Opacity, Rgba First, Rgba Second, float Size, float Other, int Number, int Flags, string? Text, object? Source = null);

    /// <summary>
    /// Reads this frame's widgets and overlays (those after the widgets, in drawing order) and
    /// marks in <paramref name="changes"/> the old and new place of each whose picture changed.
    /// False when they are not the ones of the last frame (added, removed, reordered): the
    /// caller then paints the whole frame. A shown overlay without a <see cref="IOverlay.Look"/>
    /// counts as changed every frame; the caller paints such frames whole anyway.
    /// </summary>
    public bool Update(IReadOnlyList<Widget> widgets, IReadOnlyList<IOverlay> overlays, Letterbox letterbox, TextCache texts, FontAtlas font, double time, ChangedArea changes)
    {
        WidgetCount = widgets.Count;
        var count = widgets.Count + overlays.Count;
        if (_widgets.Length < count)
        {
            var size = Math.Max(count, _widgets.Length * 2);
            Array.Resize(ref _widgets, size);
            Array.Resize(ref _looks, size);
            Array.Resize(ref _bounds, size);
            Array.Resize(ref _draw, size);
            Array.Resize(ref _flat, size);
        }

        var same = count == _count;
        for (var i = 0; i < count; i++)
        {
            object item;
            bool shown;
            Look look;
            RectF bounds;
            if (i < WidgetCount)
            {
                var widget = widgets[i];
                var opacity = widget.Visible ? widget.EffectiveOpacity : 0f;
                shown = opacity > 0f;
                look = shown ? LookOf(widget, opacity, time) : default;
                bounds = shown ? Bounds(widget, letterbox, texts, font) : default;
                item = widget;
            }
            else
            {
                var overlay = overlays[i - WidgetCount];
                shown = overlay.IsVisible;
                var seen = shown ? overlay.Look : null;
                look = seen is { } o ? new Look(o.Reach, 1f, default, default, 0f, 0f, o.State, 0, o.Words, o.Picture)
                    : shown ? new Look(default, 1f, default, default, (float)time, 0f, 0, -1, null)
                    : default;
                bounds = !shown ? default
                    : seen is { } reach ? InWindow(reach.Reach, letterbox)
                    : InWindow(new RectF(0f, 0f, Canvas.Width, Canvas.Height), letterbox);
                item = overlay;
            }

            if (same && !ReferenceEquals(_widgets[i], item))
            {
                same = false;
            }

            if (same && (look != _looks[i] || look.Flags < 0))
            {
                Mark(changes, _bounds[i]);
                Mark(changes, bounds);
            }

            _widgets[i] = item;
            _looks[i] = look;
            _bounds[i] = bounds;
            _flat[i] = shown && item is Panel { Roundness: <= 0f, Border.A: 0 };
        }

        Array.Clear(_widgets, count, _count > count ? _count - count : 0);
        _count = count;
        return same;
    }

    /// <summary>
    /// Grows <paramref name="repaint"/> by every shown widget that touches it, until none is left
    /// outside that touches it; those widgets are the ones <see cref="ShouldDraw"/> draws. A flat
    /// panel (square, no outline: a dimmer over the screen) is the same colour everywhere, so it
    /// is drawn only inside the repainted area (<see cref="DrawsClipped"/>) and does not grow it:
    /// else one twinkling star under a dimmer would repaint the whole window.
    /// </summary>
    public void Close(ChangedArea repaint)
    {
        _repaint = repaint;
        var drawn = new Span<bool>(_draw, 0, _count);
        drawn.Clear();
        var grew = true;
        while (grew)
        {
            grew = false;
            for (var i = 0; i < _count; i++)
            {
                var b = _bounds[i];
                if (!drawn[i] && b.Width > 0f && repaint.Touches(b.X, b.Y, b.Width, b.Height))
                {
                    drawn[i] = true;
                    if (!_flat[i])
                    {
                        repaint.Mark(b.X, b.Y, b.Width, b.Height);
                        grew = true;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Picks every shown widget and overlay that touches <paramref name="repaint"/> to be drawn,
    /// without growing it: for frames whose widgets are kept to the painted pixels
    /// (<see cref="RepaintMask"/>), where one drawn over part of its kept picture blends only
    /// over fresh pixels.
    /// </summary>
    public void Touching(ChangedArea repaint)
    {
        _repaint = repaint;
        for (var i = 0; i < _count; i++)
        {
            var b = _bounds[i];
            _draw[i] = b.Width > 0f && repaint.Touches(b.X, b.Y, b.Width, b.Height);
        }
    }

    /// <summary>
    /// True when the widget at <paramref name="index"/> is a flat panel to draw only inside
    /// <see cref="Clip"/> this frame (painted in part); false when it is drawn whole.
    /// </summary>
    public bool DrawsClipped(int index) => _repaint is not null && index < _count && _draw[index] && _flat[index];

    /// <summary>The rectangles painted this frame, in window pixels (after <see cref="Close"/>).</summary>
    public ReadOnlySpan<PixelRect> Clip() => _repaint is null ? default : _repaint.Rectangles();

    /// <summary>How many of the items read last are widgets (the overlays follow them).</summary>
    public int WidgetCount { get; private set; }

    /// <summary>True when the widget at <paramref name="index"/> is drawn this frame.</summary>
    public bool ShouldDraw(int index) => index < _count && _draw[index];

    /// <summary>True when the overlay at <paramref name="index"/> (in drawing order) is drawn this frame.</summary>
    public bool ShouldDrawOverlay(int index) => ShouldDraw(WidgetCount + index);

    private static void Mark(ChangedArea area, RectF r)
    {
        if (r.Width > 0f)
        {
            area.Mark(r.X, r.Y, r.Width, r.Height);
        }
    }

    // Flags below zero: a widget that changes every frame (a text field's caret blinks, an
    // unknown kind of widget is never trusted to stand still).
    private static Look LookOf(Widget widget, float opacity, double time) => widget switch
    {
        Panel p => new Look(p.Rect, opacity, p.Background, p.Border, p.Roundness, 0f, 0, 0, null),
        Button b => new Look(b.Rect, opacity, b.Color, b.TextColor, b.FontSize, 0f, (int)b.Icon,
            (b.Interactable ? 1 : 0) | (b.LooksPressed ? 2 : 0) | (b.IsHovered ? 4 : 0) | (b.IsFocused ? 8 : 0), b.Label),
        Slider s => new Look(s.Rect, opacity, s.Color, default, s.Value, 0f, 0, s.IsFocused ? 1 : 0, null),
        TextLabel l => new Look(l.Rect, opacity, l.Color, default, l.FontSize, l.MinFontSize, l.Version,
            (int)l.Align | (l.Wrap ? 8 : 0) | (l is RichTextLabel ? 16 : 0), null),
        _ => new Look(widget.Rect, opacity, default, default, (float)time, 0f, 0, -1, null),
    };

    // Where the widget's drawing reaches, in window pixels: its rectangle and what WidgetRenderer
    // draws around it (shadows, outlines, focus rings, a slider's knob, text wider or taller than
    // the label).
    private static RectF Bounds(Widget widget, Letterbox letterbox, TextCache texts, FontAtlas font)
    {
        var r = widget.Rect;
        RectF canvas;
        switch (widget)
        {
            case Slider s:
                var knob = s.Rect.Height * 0.36f;
                canvas = Grow(r, MathF.Max(knob, 24f) + 12f, 24f);
                break;
            case TextLabel label:
                var layout = texts.For(label, font);
                var top = r.Y + MathF.Max(0f, (r.Height - layout.Height) / 2f);
                var left = label.Align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - layout.Width,
                    _ => r.X + ((r.Width - layout.Width) / 2f),
                };
                var x0 = MathF.Min(r.X, left);
                var y0 = MathF.Min(r.Y, top);
                var x1 = MathF.Max(r.X + r.Width, left + layout.Width);
                var y1 = MathF.Max(r.Y + r.Height, top + layout.Height);
                // Glyphs overhang their advance: a slant of 0.2 sizes, bold a little more.
                canvas = Grow(new RectF(x0, y0, x1 - x0, y1 - y0), (label.FontSize * 0.25f) + 4f, (label.FontSize * 0.25f) + 4f);
                break;
            case Panel { Background.A: 0, Border.A: 0 }:
                // A panel that only groups draws nothing.
                return default;
            case Button:
                // The kept picture's room: the focus ring reaches 17 units out, the shadow 4 right and 9 down.
                canvas = Grow(r, ButtonSprites.Margin, ButtonSprites.Margin);
                break;
            case Panel or InputField:
                // An outline 4 (a panel) or 6 (a field) wide, a field's shadow 6 down.
                canvas = Grow(r, 16f, 16f);
                break;
            default:
                canvas = new RectF(-Canvas.Width, -Canvas.Height, Canvas.Width * 3f, Canvas.Height * 3f);
                break;
        }

        return InWindow(canvas, letterbox);
    }

    private static RectF InWindow(RectF canvas, Letterbox letterbox)
    {
        var w = letterbox.ToWindow(canvas);
        return new RectF(w.X - 2f, w.Y - 2f, w.Width + 4f, w.Height + 4f);
    }

    private static RectF Grow(RectF r, float x, float y) => new(r.X - x, r.Y - y, r.Width + (2f * x), r.Height + (2f * y));
}
