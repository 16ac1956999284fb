/*
 * Paints the host's widgets from first to last, so a later one covers an earlier one where they
 * overlap. Draw skips what can't be seen, then picks a method by widget type; each method derives
 * its shapes from the widget's Rect and paints them back to front. Labels, captions and field
 * texts get their layouts from the shared TextCache, which needs the painter's font to measure.
 * The painter carries the opacity of the current widget, so Draw sets it before each one and puts
 * it back at the end.
 */
using System.Numerics;
using Vumo.Desktop.Rendering.Text;
using Vumo.Engine;
using Vumo.Engine.UI;
using Vumo.Engine.UI.Text;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>
/// Draws the game's widgets in their order: panels, labels, rich-text labels, buttons with their
/// rest, hover, pressed and disabled looks, and input fields with placeholder, dots and caret.
/// </summary>
internal sealed class WidgetRenderer
{
    private static readonly Rgba Shadow = new(0, 0, 0, 90);
    private static readonly Rgba PlaceholderGrey = new(140, 146, 164);
    private static readonly Rgba FocusRing = new(255, 204, 64);
    private static readonly Rgba Selection = new(120, 170, 255, 170);
    /// <summary>
    /// Layouts are kept here between frames, keyed by widget; this class only asks for them and
    /// never prunes the cache.
    /// </summary>
    private readonly TextCache _texts;

    public WidgetRenderer(TextCache texts) => _texts = texts;

    /// <summary>Draws the visible widgets in their order.</summary>
    public void Draw(GameHost host, CanvasPainter painter)
    {
        var widgets = host.Widgets;
        for (var i = 0; i < widgets.Count; i++)
        {
            var widget = widgets[i];
            if (!widget.Visible)
            {
                continue;
            }

            // Set before any drawing, as the methods below pass only their own colours and leave
            // the widget's fade to the painter.
            painter.Opacity = widget.EffectiveOpacity;
            if (painter.Opacity <= 0f)
            {
                continue;
            }

            // A widget of a type not listed here draws nothing.
            switch (widget)
            {
                case Panel panel:
                    DrawPanel(panel, painter);
                    break;
                case Button button:
                    DrawButton(button, painter);
                    break;
                case InputField field:
                    DrawField(field, painter);
                    break;
                case Slider slider:
                    DrawSlider(slider, painter);
                    break;
                case TextLabel label:
                    painter.DrawLayout(_texts.For(label, painter.Font), label.Rect, label.Align);
                    break;
            }
        }

        // The last widget may have left a partial opacity, or zero if it was skipped just above,
        // which would carry over to whatever the painter draws next.
        painter.Opacity = 1f;
    }

    /// <summary>
    /// Zero alpha means the part is absent, so a panel may have a background, a border, both or
    /// neither.
    /// </summary>
    private static void DrawPanel(Panel panel, CanvasPainter painter)
    {
        if (panel.Background.A > 0)
        {
            painter.FillRounded(panel.Rect, panel.Roundness, panel.Background);
        }

        if (panel.Border.A > 0)
        {
            painter.OutlineRounded(panel.Rect, panel.Roundness, 4f, panel.Border);
        }
    }

    /// <summary>
    /// The order of the fills matters: drop shadow, darker side, face, gloss, outline, then icon
    /// and caption on top. The looks are tested as disabled, pressed, hovered, so a held button
    /// under the pointer takes the pressed fill.
    /// </summary>
    private void DrawButton(Button button, CanvasPainter painter)
    {
        var rect = button.Rect;
        var depth = TextBoxes.ButtonDepth(rect);
        var pressed = button.LooksPressed;
        var fill = button.Color;
        if (!button.Interactable)
        {
            // The alpha is scaled from the button's own colour: an opaque 255 becomes 178.
            fill = fill.Desaturate(0.75f).Shade(-0.25f).WithAlpha((byte)(fill.A * 0.7f));
        }
        else if (pressed)
        {
            // Darker, and a see-through button turns nearly solid, so the press shows on any colour.
            fill = fill.Shade(-0.3f).WithAlpha((byte)Math.Min(255, fill.A + 70));
        }
        else if (button.IsHovered)
        {
            fill = fill.Shade(0.12f);
        }

        const float roundness = 0.45f;
        // A raised key: the darker edge below sinks away while the button is held.
        var sink = pressed ? depth * 0.9f : 0f;
        // The face is shorter than the button by the depth, which leaves the side visible below
        // it. With a depth of 10, a held face moves down 9, so only 1 of the side remains before
        // the inset.
        var face = rect with { Y = rect.Y + sink, Height = rect.Height - depth };
        if (pressed)
        {
            // Three percent of the shorter side comes off each edge: a 300 by 100 face shrinks to
            // 294 by 94.
            var inset = MathF.Min(face.Width, face.Height) * 0.03f;
            face = new RectF(face.X + inset, face.Y + inset, face.Width - (2 * inset), face.Height - (2 * inset));
        }
        painter.FillRounded(rect with { Y = rect.Y + depth * 0.6f, X = rect.X + 4f }, roundness, Shadow.WithAlpha((byte)(pressed ? 50 : 90)));
        painter.FillRounded(rect with { Y = rect.Y + depth, Height = rect.Height - depth }, roundness, fill.Shade(-0.35f));
        painter.FillRounded(face, roundness, fill);
        // Soft highlight on the upper half.
        var gloss = face with { X = face.X + 10f, Y = face.Y + 6f, Width = face.Width - 20f, Height = face.Height * 0.42f };
        painter.FillRounded(gloss, roundness, Rgba.White.WithAlpha((byte)(pressed ? 14 : 34)));
        if (pressed)
        {
            painter.OutlineRounded(face, roundness, 6f, Rgba.White.WithAlpha(170));
        }
        else if (button.IsHovered && button.Interactable)
        {
            painter.OutlineRounded(face, roundness, 4f, Rgba.White.WithAlpha(110));
        }

        if (button.IsFocused)
        {
            // The keyboard and gamepad focus: a gold ring just outside the key.
            painter.OutlineRounded(rect with { X = rect.X - 10f, Y = rect.Y - 10f, Width = rect.Width + 20f, Height = rect.Height + 20f }, roundness, 7f, FocusRing);
        }

        var textColor = button.Interactable ? button.TextColor : button.TextColor.WithAlpha(150);
        if (button.Icon != ButtonIcon.None)
        {
            DrawArrow(button.Icon, face, button.Label.Length == 0, textColor, painter);
        }

        if (button.Label.Length > 0)
        {
            // Placed from the face and not the button's Rect, so the caption follows the press.
            // Its width is part of the cache key, so a different width lays the text out again.
            var caption = TextBoxes.ButtonCaption(button, face);
            var layout = _texts.For(button, caption.Width, painter.Font);
            // The cached layout is built with the button's own text colour and doesn't know about
            // the disabled state, so the fade is passed as an opacity: 150 / 255, about 0.59.
            painter.DrawLayout(layout, caption, TextAlign.Center, textColor.A / 255f);
        }
    }

    private static void DrawArrow(ButtonIcon icon, RectF face, bool alone, Rgba color, CanvasPainter painter)
    {
        var size = MathF.Min(face.Width, face.Height) * (alone ? 0.5f : 0.4f);
        // Beside a caption the arrow is centred half a face height in from its edge: on a 300 by
        // 100 face at X 0, a left arrow sits at 50 and any other icon at 250.
        var cx = alone ? face.Center.X : icon == ButtonIcon.ArrowLeft ? face.X + (face.Height * 0.5f) : face.X + face.Width - (face.Height * 0.5f);
        var cy = face.Center.Y;
        var dir = icon == ButtonIcon.ArrowLeft ? -1f : 1f;
        var tip = new Vector2(cx + (dir * size * 0.55f), cy);
        var back = cx - (dir * size * 0.05f);
        var a = new Vector2(back, cy - (size * 0.55f));
        var b = new Vector2(back, cy + (size * 0.55f));
        // Shaft and head, with a faint shadow so the arrow reads on any colour.
        var shadow = new Vector2(0f, 5f);
        painter.Triangle(tip + shadow, a + shadow, b + shadow, Shadow);
        painter.Triangle(tip, a, b, color);
        // The smaller X is the shaft's left edge in either direction. With size 40 and a centre of
        // 250 pointing right, the head's back is at 248 and the shaft runs from 230 to 248.4, a
        // slight overlap that leaves no gap.
        var shaft = new RectF(MathF.Min(back, cx - (dir * size * 0.5f)), cy - (size * 0.17f), size * 0.46f, size * 0.34f);
        painter.FillRounded(shaft with { Y = shaft.Y + 5f }, 0.3f, Shadow);
        painter.FillRounded(shaft, 0.3f, color);
    }

    private static void DrawSlider(Slider slider, CanvasPainter painter)
    {
        var rect = slider.Rect;
        var trackHeight = MathF.Max(12f, rect.Height * 0.22f);
        var track = new RectF(rect.X, rect.Center.Y - (trackHeight / 2f), rect.Width, trackHeight);
        painter.FillRounded(track with { Y = track.Y + 4f }, 1f, Shadow);
        painter.FillRounded(track, 1f, new Rgba(255, 255, 255, 60));
        // Never narrower than the track is high, so the rounded end keeps its shape at value 0.
        var filled = track with { Width = MathF.Max(trackHeight, track.Width * slider.Value) };
        painter.FillRounded(filled, 1f, slider.Color);
        // Value is used as a fraction of the width, unclamped here; at 0 and 1 the knob is centred
        // on the rect's edge and reaches past it by its radius.
        var knob = new Vector2(rect.X + (rect.Width * slider.Value), rect.Center.Y);
        var radius = rect.Height * 0.36f;
        painter.Circle(knob + new Vector2(0f, 5f), radius, Shadow);
        painter.Circle(knob, radius, Rgba.White);
        painter.Circle(knob, radius * 0.55f, slider.Color);
        if (slider.IsFocused)
        {
            painter.OutlineRounded(rect with { X = rect.X - 24f, Y = rect.Y - 10f, Width = rect.Width + 48f, Height = rect.Height + 20f }, 0.6f, 7f, FocusRing);
        }
    }

    private void DrawField(InputField field, CanvasPainter painter)
    {
        var rect = field.Rect;
        const float roundness = 0.35f;
        var background = field.Interactable ? field.Background : field.Background.Desaturate(0.6f).Shade(-0.2f);
        painter.FillRounded(rect with { Y = rect.Y + 6f }, roundness, Shadow);
        painter.FillRounded(rect, roundness, background);
        painter.OutlineRounded(rect, roundness, field.IsFocused ? 6f : 3f, field.IsFocused ? FocusRing : background.Shade(-0.3f));

        var inner = TextBoxes.FieldText(field);
        var empty = field.Text.Length == 0;
        var layout = empty
            ? _texts.ForPlaceholder(field, painter.Font, PlaceholderGrey)
            : _texts.ForField(field, painter.Font);

        // Long text scrolls so its end, where the caret is, stays in view, by whole glyphs.
        var shift = empty ? 0f : TextBoxes.FieldScroll(layout, inner.Width);
        // Moved left by the scroll and at least as wide as the text. With 200 of room, a 260 wide
        // text and a scroll of 64, it starts 64 before the inner box and is 260 wide.
        var textRect = inner with { X = inner.X - shift, Width = MathF.Max(inner.Width, layout.Width) };
        var selected = field.IsFocused && field.IsTextSelected && !empty;
        // Scrolled text starts left of the inner box, so it must be cut there; the selection goes
        // inside the same clip, before the text, to lie beneath it.
        painter.BeginClip(inner with { X = inner.X - 4f, Width = inner.Width + 8f });
        if (selected)
        {
            // The whole text selected: typing replaces it, so it is marked the way a desktop form marks it.
            var height = field.FontSize * 1.25f;
            painter.Fill(new RectF(textRect.X - 2f, rect.Center.Y - (height / 2f), layout.Width + 4f, height), Selection);
        }

        painter.DrawLayout(layout, textRect, TextAlign.Left, field.Interactable ? 1f : 0.6f);
        painter.EndClip();

        // Drawn after the clip ends so the caret isn't cut at the right edge. It shows for the
        // first 0.6 of each unit of the painter's time and gives way to the selection mark.
        if (field.IsFocused && !selected && (painter.Time % 1.0) < 0.6)
        {
            // Follows the visible end of the text: 260 wide less a scroll of 64 puts it 199 into
            // the box, gap included. In an empty field it stands at the start, over the
            // placeholder.
            var caretX = inner.X + (empty ? 0f : layout.Width - shift) + 3f;
            var caretHeight = field.FontSize * 1.1f;
            painter.Fill(new RectF(caretX, rect.Center.Y - (caretHeight / 2f), 4f, caretHeight), field.TextColor);
        }
    }
}
