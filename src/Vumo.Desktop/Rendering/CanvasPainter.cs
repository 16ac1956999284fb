using System.Numerics;
using Raylib_cs;
using Vumo.Desktop.Rendering.Text;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;
using Vumo.Engine.UI.Text;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>
/// Draws in canvas units (the 1080 x 1920 reference canvas) onto the letterboxed window: shapes
/// and text for widgets, and for overlays drawn over the game (ads).
/// </summary>
public sealed class CanvasPainter
{
    private readonly FontAtlas _font;
    private readonly TextLayout _scratch = new();

    internal CanvasPainter(FontAtlas font)
    {
        _font = font;
    }

    /// <summary>Where the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox { get; internal set; } = Letterbox.Fit(540, 960);

    /// <summary>Seconds since the program started (for blinking carets and pulses).</summary>
    public double Time { get; internal set; }

    internal FontAtlas Font => _font;

    /// <summary>From 0 to 1: multiplies the alpha of everything drawn (a fading panel); 1 for overlays.</summary>
    public float Opacity { get; set; } = 1f;

    private Color Tint(Rgba color) => Opacity >= 1f ? color.ToRaylib() : color.Fade(Opacity);

    /// <summary>
    /// Switches blending off for fills that are wholly opaque (they then only write their colour,
    /// which a software rasteriser does far faster) or back on for translucent ones.
    /// </summary>
    internal void Opaque(bool opaque)
    {
        Rlgl.DrawRenderBatchActive();
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>Fills a rectangle.</summary>
    public void Fill(RectF rect, Rgba color) => Raylib.DrawRectangleRec(Pixels(rect), Tint(color));

    /// <summary>Fills a rectangle with rounded corners (roundness 0 to 1).</summary>
    public void FillRounded(RectF rect, float roundness, Rgba color)
    {
        if (roundness <= 0f)
        {
            Fill(rect, color);
            return;
        }

        Raylib.DrawRectangleRounded(Pixels(rect), roundness, 12, Tint(color));
    }

    /// <summary>Outlines a rectangle with rounded corners; <paramref name="thickness"/> in canvas units.</summary>
    public void OutlineRounded(RectF rect, float roundness, float thickness, Rgba color)
        => Raylib.DrawRectangleRoundedLinesEx(Pixels(rect), roundness, 12, MathF.Max(1f, thickness * Letterbox.Scale), Tint(color));

    /// <summary>A vertical gradient.</summary>
    public void Gradient(RectF rect, Rgba top, Rgba bottom)
    {
        var r = Pixels(rect);
        Raylib.DrawRectangleGradientEx(r, Tint(top), Tint(bottom), Tint(bottom), Tint(top));
    }

    /// <summary>A filled circle.</summary>
    public void Circle(Vector2 center, float radius, Rgba color)
        => Raylib.DrawCircleV(Letterbox.ToWindow(center), radius * Letterbox.Scale, Tint(color));

    /// <summary>A soft round glow: <paramref name="color"/> at the centre fading to nothing at <paramref name="radius"/>.</summary>
    public void RadialGlow(Vector2 center, float radius, Rgba color)
    {
        var p = Letterbox.ToWindow(center);
        Raylib.DrawCircleGradient((int)p.X, (int)p.Y, radius * Letterbox.Scale, Tint(color), Tint(color.WithAlpha(0)));
    }

    /// <summary>A filled triangle (any winding).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        var pa = Letterbox.ToWindow(a);
        var pb = Letterbox.ToWindow(b);
        var pc = Letterbox.ToWindow(c);
        // Raylib fills counter-clockwise triangles only (in screen space, y down).
        var cross = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pb.Y - pa.Y) * (pc.X - pa.X));
        if (cross > 0)
        {
            (pb, pc) = (pc, pb);
        }

        Raylib.DrawTriangle(pa, pb, pc, Tint(color));
    }

    /// <summary>Draws text in one style, wrapped within <paramref name="rect"/> when <paramref name="wrap"/> (laid out anew on every call).</summary>
    public void Text(string text, RectF rect, float size, Rgba color, TextAlign align = TextAlign.Center, bool wrap = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        _scratch.Build(text, new TextStyle(size, color), rect.Width, wrap, _font);
        DrawLayout(_scratch, rect, align);
    }

    /// <summary>Draws laid-out text in a rectangle: lines aligned horizontally, the block centred vertically.</summary>
    public void DrawLayout(TextLayout layout, RectF rect, TextAlign align, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var top = rect.Y + MathF.Max(0f, (rect.Height - layout.Height) / 2f);
        var scale = Letterbox.Scale;
        // Indexed, not foreach: the lines come as an interface, whose enumerator would be boxed
        // on every call of every frame.
        var lines = layout.Lines;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var left = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - line.Width,
                _ => rect.X + ((rect.Width - line.Width) / 2f),
            };
            // Glyph cells are one font size tall; centre them in the line's spacing.
            var lineTop = top + ((line.Height - line.Ascent) / 2f);
            for (var i = line.Start; i < line.Start + line.Count; i++)
            {
                var style = layout.Styles[layout.StyleOf(i)];
                var cellTop = lineTop + (line.Ascent - style.Size) * 0.8f;
                var position = Letterbox.ToWindow(new Vector2(left + layout.X(i), cellTop));
                var pixelSize = style.Size * scale;
                var color = style.Color.Fade(alpha * Opacity);
                var slant = style.Italic ? pixelSize * 0.2f : 0f;
                _font.DrawGlyph(layout.CodePoint(i), position, pixelSize, color, slant);
                if (style.Bold)
                {
                    // The face is already bold; rich-text bold is drawn a touch heavier still.
                    _font.DrawGlyph(layout.CodePoint(i), position + new Vector2(MathF.Max(1f, pixelSize * 0.03f), 0f), pixelSize, color, slant);
                }
            }

            top += line.Height;
        }
    }

    /// <summary>A canvas rectangle in window pixels.</summary>
    public Rectangle Pixels(RectF rect)
    {
        var r = Letterbox.ToWindow(rect);
        return new Rectangle(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>Clips drawing to a canvas rectangle until <see cref="EndClip"/>.</summary>
    public void BeginClip(RectF rect)
    {
        var r = Letterbox.ToWindow(rect);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        Clipping = true;
    }

    /// <summary>Ends the clip of <see cref="BeginClip"/>.</summary>
    public void EndClip()
    {
        Raylib.EndScissorMode();
        Clipping = false;
    }

    /// <summary>True between <see cref="BeginClip"/> and <see cref="EndClip"/> (clips do not nest: an end ends any).</summary>
    internal bool Clipping { get; private set; }
}
