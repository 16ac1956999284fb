namespace Vumo.Engine.UI.Text;

/// <summary>
/// Tells whether a widget's text fits its box as it would be drawn: no line wider than the box,
/// no block of lines taller than it, and no word split across lines because it could not fit.
/// A field's typed text scrolls and is not checked; its placeholder is.
/// </summary>
public static class TextFit
{
    private const float Slack = 0.01f;

    /// <summary>What overflows in <paramref name="widget"/>, or null when its text fits.</summary>
    public static string? Problem(Widget widget, IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(widget);
        ArgumentNullException.ThrowIfNull(metrics);
        var layout = new TextLayout();
        switch (widget)
        {
            case Button button when button.Label.Length > 0:
                var face = TextBoxes.ButtonFace(button.Rect);
                var caption = TextBoxes.ButtonCaption(button, face);
                layout.Build(button.Label, new TextStyle(button.FontSize, button.TextColor), caption.Width, wrap: true, metrics);
                return Problem(layout, caption, button.Label);
            case InputField field when field.Placeholder.Length > 0:
                var box = TextBoxes.FieldText(field);
                layout.Build(field.Placeholder, new TextStyle(field.FontSize, field.TextColor, Italic: true), float.MaxValue, wrap: false, metrics);
                return Problem(layout, box, field.Placeholder);
            case TextLabel label when label.Text.Length > 0:
                BuildFitting(layout, label, metrics);
                return Problem(layout, label.Rect, label.Text);
            default:
                return null;
        }
    }

    /// <summary>What overflows when <paramref name="text"/> is laid out in <paramref name="box"/>, or null when it fits.</summary>
    public static string? Problem(string text, float size, RectF box, bool wrap, IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        var layout = new TextLayout();
        layout.Build(text, new TextStyle(size, Visuals.Rgba.White), box.Width, wrap, metrics);
        return Problem(layout, box, text);
    }

    /// <summary>
    /// Lays a label's text out at the size it is drawn at: its font size, or for a label that may
    /// shrink (<see cref="TextLabel.MinFontSize"/>) the largest size down to its minimum at which
    /// the text fits. Reuses <paramref name="layout"/>'s buffers; returns the size chosen.
    /// </summary>
    public static float BuildFitting(TextLayout layout, TextLabel label, IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(metrics);
        var size = label.FontSize;
        Build(layout, label, size, metrics);
        if (label.MinFontSize <= 0f || label.MinFontSize >= label.FontSize)
        {
            return size;
        }

        while (!Fits(layout, label.Rect) && size > label.MinFontSize)
        {
            size = MathF.Max(label.MinFontSize, size - 2f);
            Build(layout, label, size, metrics);
        }

        return size;
    }

    // A label's text, its markup applied, at one size.
    private static void Build(TextLayout layout, TextLabel label, float size, IGlyphMetrics metrics)
    {
        var style = new TextStyle(size, label.Color);
        // Markup needs parsing (which allocates); a rich-text label holding none, such as a
        // running score, is laid out straight from its characters.
        if (label is RichTextLabel && label.Span.Contains('<'))
        {
            layout.Build(RichText.Parse(label.Text, size), style, label.Rect.Width, label.Wrap, metrics);
        }
        else
        {
            layout.Build(label.Span, style, label.Rect.Width, label.Wrap, metrics);
        }
    }

    /// <summary>True when laid-out text fits a box: no line too wide, not too tall, no word split.</summary>
    public static bool Fits(TextLayout layout, RectF box)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Width > box.Width + Slack || layout.Height > box.Height + Slack)
        {
            return false;
        }

        return FirstSplitLine(layout) < 0;
    }

    private static string? Problem(TextLayout layout, RectF box, string text)
    {
        if (layout.Width > box.Width + Slack)
        {
            return $"\"{text}\" is {layout.Width:0} wide in a box {box.Width:0} wide";
        }

        if (layout.Height > box.Height + Slack)
        {
            return $"\"{text}\" takes {layout.Lines.Count} lines, {layout.Height:0} high, in a box {box.Height:0} high";
        }

        var split = FirstSplitLine(layout);
        return split < 0 ? null : $"\"{text}\" splits a word at \"{layout.LineText(split - 1)}|{layout.LineText(split)}\"";
    }

    // A line that does not follow a space or a line break began inside a word too long for the box.
    private static int FirstSplitLine(TextLayout layout)
    {
        for (var i = 1; i < layout.Lines.Count; i++)
        {
            if (layout.CodePoint(layout.Lines[i].Start - 1) is not (' ' or '\n'))
            {
                return i;
            }
        }

        return -1;
    }
}
