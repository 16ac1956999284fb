using System.IO.Compression;
using System.Numerics;
using Raylib_cs;
using Vumo.Engine.Logging;
using Vumo.Engine.UI.Text;

namespace Vumo.Desktop.Rendering.Text;

/// <summary>
/// The game's font: the Latin-1 characters and a few symbols, rasterised at build time into an
/// atlas the program carries among its resources, drawn glyph by glyph at any size. Characters
/// it lacks are drawn as '?'.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    private readonly Dictionary<int, int> _index = [];
    private readonly float[] _latinAdvance = new float[256];
    private readonly BakedGlyph[] _glyphs;
    private readonly int _baseSize;
    private readonly int _padding;
    private readonly bool _owned;
    private Texture2D _texture;

    private FontAtlas(Texture2D texture, BakedGlyph[] glyphs, int baseSize, int padding, bool owned)
    {
        _texture = texture;
        _glyphs = glyphs;
        _baseSize = baseSize;
        _padding = padding;
        _owned = owned;
        for (var i = 0; i < glyphs.Length; i++)
        {
            _index[glyphs[i].CodePoint] = i;
        }

        for (var cp = 0; cp < 256; cp++)
        {
            _latinAdvance[cp] = LookupAdvance(cp);
        }
    }

    /// <summary>The atlas baked into the program; without it, raylib's built-in font (ASCII only) with a warning.</summary>
    public static FontAtlas Load(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            using var resource = typeof(FontAtlas).Assembly.GetManifestResourceStream(BakedFont.ResourceName)
                ?? throw new InvalidDataException("The program carries no font atlas.");
            using var inflated = new DeflateStream(resource, CompressionMode.Decompress);
            return FromBaked(BakedFont.Read(inflated));
        }
        catch (InvalidDataException ex)
        {
            log.LogWarning($"The font could not be loaded ({ex.Message}); using the built-in font.");
            return BuiltIn();
        }
    }

    private static FontAtlas FromBaked(BakedFont baked)
    {
        Texture2D texture;
        fixed (byte* pixels = baked.Pixels)
        {
            var image = new Image { Data = pixels, Width = baked.Width, Height = baked.Height, Mipmaps = baked.Mipmaps, Format = (PixelFormat)baked.PixelFormat };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Id == 0)
        {
            throw new InvalidDataException("the atlas texture could not be made");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new FontAtlas(texture, baked.Glyphs, baked.BaseSize, baked.Padding, owned: true);
    }

    private static FontAtlas BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var glyphs = new BakedGlyph[font.GlyphCount];
        for (var i = 0; i < glyphs.Length; i++)
        {
            glyphs[i] = BakedGlyph.From(font.Glyphs[i], font.Recs[i]);
        }

        return new FontAtlas(font.Texture, glyphs, font.BaseSize, font.GlyphPadding, owned: false);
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

        var glyph = _glyphs[IndexOf(codePoint)];
        var scale = size / _baseSize;
        var pad = _padding;
        var x = position.X + ((glyph.OffsetX - pad) * scale);
        var y = position.Y + ((glyph.OffsetY - pad) * scale);
        var w = (glyph.Width + (2 * pad)) * scale;
        var h = (glyph.Height + (2 * pad)) * scale;
        var tw = (float)_texture.Width;
        var th = (float)_texture.Height;
        var u0 = (glyph.X - pad) / tw;
        var v0 = (glyph.Y - pad) / th;
        var u1 = (glyph.X + glyph.Width + pad) / tw;
        var v1 = (glyph.Y + glyph.Height + pad) / th;
        // The slant grows from the baseline upwards; glyph tops lean right.
        var topShift = slant * (1f - ((y - position.Y) / size));
        var bottomShift = slant * (1f - ((y + h - position.Y) / size));

        Rlgl.SetTexture(_texture.Id);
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
        if (_owned && _texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }

        _texture = default;
    }

    private int IndexOf(int codePoint)
        => _index.TryGetValue(codePoint, out var i) ? i : _index.GetValueOrDefault('?');

    private float LookupAdvance(int codePoint)
    {
        if (_glyphs.Length == 0)
        {
            return 0f;
        }

        // The no-break space has no advance of its own in the rasterised font: it is as wide as a space.
        var glyph = _glyphs[IndexOf(codePoint == 0xA0 ? ' ' : codePoint)];
        return (glyph.AdvanceX > 0 ? glyph.AdvanceX : glyph.Width) / _baseSize;
    }
}
