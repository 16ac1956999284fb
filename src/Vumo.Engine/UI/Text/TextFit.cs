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
            case RichTextLabel rich when rich.Text.Contains('<', StringComparison.Ordinal):
                layout.Build(RichText.Parse(rich.Text, rich.FontSize), new TextStyle(rich.FontSize, rich.Color), rich.Rect.Width, rich.Wrap, metrics);
                return Problem(layout, rich.Rect, rich.Text);
            case TextLabel label when label.Text.Length > 0:
                layout.Build(label.Text, new TextStyle(label.FontSize, label.Color), label.Rect.Width, label.Wrap, metrics);
                return Problem(layout, label.Rect, label.Text);
            default:
                return null;
        }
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

        for (var i = 1; i < layout.Lines.Count; i++)
        {
            var before = layout.CodePoint(layout.Lines[i].Start - 1);
            if (before is not (' ' or '\n'))
            {
                return $"\"{text}\" splits a word at \"{layout.LineText(i - 1)}|{layout.LineText(i)}\"";
            }
        }

        return null;
    }
}
