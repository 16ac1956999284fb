using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Logging;
using Vumo.Engine.UI.Text;

namespace Vumo.Desktop.Rendering.Text;

/// <summary>
/// The game's font: a TTF rasterised once with the Latin-1 characters and a few symbols, drawn
/// glyph by glyph at any size. Characters it lacks are drawn as '?'.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; larger text is drawn a little soft, smaller is filtered down.</summary>
    private const int BaseSize = 96;

    private readonly Dictionary<int, int> _index = [];
    private readonly float[] _latinAdvance = new float[256];
    private readonly bool _owned;
    private Font _font;

    private FontAtlas(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            _index[font.Glyphs[i].Value] = i;
        }

        for (var cp = 0; cp < 256; cp++)
        {
            _latinAdvance[cp] = LookupAdvance(cp);
        }
    }

    /// <summary>The characters rasterised: printable Latin-1 plus the symbols the screens use.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (var cp = 32; cp <= 126; cp++)
        {
            list.Add(cp);
        }

        for (var cp = 160; cp <= 255; cp++)
        {
            list.Add(cp);
        }

        // Dots for masked fields, dashes and quotes, ellipsis, euro, arrows, check, star, note.
        list.AddRange([0x2022, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605, 0x266A, 0x25B6]);
        return [.. list];
    }

    /// <summary>Loads <paramref name="path"/>; without it, raylib's built-in font (ASCII only) with a warning.</summary>
    public static FontAtlas Load(string path, DebugLog log)
    {
        if (File.Exists(path))
        {
            var codePoints = CodePoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codePoints, codePoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontAtlas(font, owned: true);
            }
        }

        log.LogWarning($"Font '{path}' could not be loaded; using the built-in font.");
        return new FontAtlas(Raylib.GetFontDefault(), owned: false);
    }

    /// <inheritdoc />
    public float Advance(int codePoint) => (uint)codePoint < 256 ? _latinAdvance[codePoint] : LookupAdvance(codePoint);

    /// <summary>Draws one glyph with its top-left at <paramref name="position"/> (window pixels).</summary>
    /// <param name="codePoint">The character.</param>
    /// <param name="position">Top-left of the glyph cell.</param>
    /// <param name="size">Font size in pixels.</param>
    /// <param name="color">Tint.</param>
    /// <param name="slant">Horizontal shift of the top edge, in pixels (italic).</param>
    public void DrawGlyph(int codePoint, Vector2 position, float size, Color color, float slant = 0f)
    {
        if (codePoint is ' ' or 0xA0)
        {
            return;
        }

        var index = IndexOf(codePoint);
        var glyph = _font.Glyphs[index];
        var source = _font.Recs[index];
        var scale = size / _font.BaseSize;
        var pad = _font.GlyphPadding;
        var x = position.X + ((glyph.OffsetX - pad) * scale);
        var y = position.Y + ((glyph.OffsetY - pad) * scale);
        var w = (source.Width + (2 * pad)) * scale;
        var h = (source.Height + (2 * pad)) * scale;
        var tw = (float)_font.Texture.Width;
        var th = (float)_font.Texture.Height;
        var u0 = (source.X - pad) / tw;
        var v0 = (source.Y - pad) / th;
        var u1 = (source.X + source.Width + pad) / tw;
        var v1 = (source.Y + source.Height + pad) / th;
        // The slant grows from the baseline upwards; glyph tops lean right.
        var topShift = slant * (1f - ((y - position.Y) / size));
        var bottomShift = slant * (1f - ((y + h - position.Y) / size));

        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x + topShift, y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x + bottomShift, y + h);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x + w + bottomShift, y + h);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x + w + topShift, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_owned && _font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
        }

        _font = default;
    }

    private int IndexOf(int codePoint)
        => _index.TryGetValue(codePoint, out var i) ? i : _index.GetValueOrDefault('?');

    private float LookupAdvance(int codePoint)
    {
        if (_font.GlyphCount == 0)
        {
            return 0f;
        }

        // The no-break space has no advance of its own in the rasterised font: it is as wide as a space.
        var index = IndexOf(codePoint == 0xA0 ? ' ' : codePoint);
        var advance = _font.Glyphs[index].AdvanceX;
        return (advance > 0 ? advance : _font.Recs[index].Width) / _font.BaseSize;
    }
}
