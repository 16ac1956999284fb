namespace Vumo.Engine.UI.Text;

/// <summary>
/// Where a widget's text goes inside the widget: one answer for whoever draws the text and
/// whoever checks that it fits.
/// </summary>
public static class TextBoxes
{
    /// <summary>Space a caption keeps from its button's sides.</summary>
    public const float CaptionInset = 12f;

    /// <summary>The height of a button's raised edge below its face.</summary>
    public static float ButtonDepth(RectF rect) => MathF.Min(14f, rect.Height * 0.09f);

    /// <summary>The face of a button at rest: the rectangle less its raised edge.</summary>
    public static RectF ButtonFace(RectF rect) => rect with { Height = rect.Height - ButtonDepth(rect) };

    /// <summary>The part of a button face left for the caption once its icon has its room.</summary>
    public static RectF ButtonContent(Button button, RectF face)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.Icon == ButtonIcon.None || button.Label.Length == 0)
        {
            return face;
        }

        var iconRoom = face.Height * 0.9f;
        return button.Icon == ButtonIcon.ArrowLeft
            ? face with { X = face.X + iconRoom, Width = face.Width - iconRoom }
            : face with { Width = face.Width - iconRoom };
    }

    /// <summary>Where a button's caption is laid out, from a face (at rest or pressed).</summary>
    public static RectF ButtonCaption(Button button, RectF face)
    {
        var content = ButtonContent(button, face);
        return content with { X = content.X + CaptionInset, Width = content.Width - (2 * CaptionInset) };
    }

    /// <summary>The room for an input field's text and placeholder, inside its padding.</summary>
    public static RectF FieldText(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var rect = field.Rect;
        var padding = MathF.Max(24f, rect.Height * 0.25f);
        return new RectF(rect.X + padding, rect.Y, rect.Width - (2 * padding), rect.Height);
    }

    /// <summary>
    /// How far a field's one-line text moves left so its end, where the caret is, stays in view:
    /// 0 while it fits, else the start of the first glyph that leaves enough room, so the text
    /// left in view begins with a whole glyph and none is cut in half at the field's edge.
    /// </summary>
    public static float FieldScroll(TextLayout layout, float room)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var overflow = layout.Width - room;
        if (overflow <= 0f || layout.Lines.Count == 0)
        {
            return 0f;
        }

        var line = layout.Lines[0];
        for (var i = line.Start; i < line.Start + line.Count; i++)
        {
            if (layout.X(i) >= overflow)
            {
                return layout.X(i);
            }
        }

        return overflow;
    }
}
