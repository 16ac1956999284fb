using Raylib_cs;

namespace Vumo.Desktop.Rendering.Text;

/// <summary>
/// The font atlas as the build bakes it (tools/Vumo.FontBake) and the program reads it back from
/// its own resources: the glyphs rasterised once at build time instead of at every start.
/// </summary>
/// <param name="BaseSize">Pixel size the glyphs were rasterised at.</param>
/// <param name="Padding">Empty pixels around each glyph in the atlas.</param>
/// <param name="Width">Atlas width in pixels.</param>
/// <param name="Height">Atlas height in pixels.</param>
/// <param name="PixelFormat">The atlas pixels' raylib pixel format.</param>
/// <param name="Mipmaps">Levels in <paramref name="Pixels"/>: the full size first, then each half as large, to 1 x 1.</param>
/// <param name="Pixels">The atlas pixels, row by row, level after level.</param>
/// <param name="Glyphs">The characters, in the order they were rasterised.</param>
public sealed record BakedFont(int BaseSize, int Padding, int Width, int Height, int PixelFormat, int Mipmaps, byte[] Pixels, BakedGlyph[] Glyphs)
{
    /// <summary>Pixel size the glyphs are rasterised at; larger text is drawn a little soft, smaller is filtered down.</summary>
    public const int RasterSize = 96;

    /// <summary>Empty pixels around each glyph (raylib's own choice for fonts it loads).</summary>
    public const int RasterPadding = 4;

    /// <summary>The name the baked atlas has among the program's resources.</summary>
    public const string ResourceName = "Vumo.FontAtlas";

    private const int Magic = 0x32414656; // "VFA2"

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

    /// <summary>Writes the atlas.</summary>
    public void Write(Stream stream)
    {
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(BaseSize);
        writer.Write(Padding);
        writer.Write(Width);
        writer.Write(Height);
        writer.Write(PixelFormat);
        writer.Write(Mipmaps);
        writer.Write(Pixels.Length);
        writer.Write(Pixels);
        writer.Write(Glyphs.Length);
        foreach (var g in Glyphs)
        {
            writer.Write(g.CodePoint);
            writer.Write(g.OffsetX);
            writer.Write(g.OffsetY);
            writer.Write(g.AdvanceX);
            writer.Write(g.X);
            writer.Write(g.Y);
            writer.Write(g.Width);
            writer.Write(g.Height);
        }
    }

    /// <summary>Reads an atlas written by <see cref="Write"/>.</summary>
    /// <exception cref="InvalidDataException">The stream holds no baked atlas.</exception>
    public static BakedFont Read(Stream stream)
    {
        using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        try
        {
            if (reader.ReadInt32() != Magic)
            {
                throw new InvalidDataException("Not a baked font atlas.");
            }

            var baseSize = reader.ReadInt32();
            var padding = reader.ReadInt32();
            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            var format = reader.ReadInt32();
            var mipmaps = reader.ReadInt32();
            var length = reader.ReadInt32();
            if (width <= 0 || height <= 0 || mipmaps is <= 0 or > 16 || length <= 0 || length > 64 << 20)
            {
                throw new InvalidDataException("The baked font atlas has an impossible size.");
            }

            var pixels = reader.ReadBytes(length);
            var count = reader.ReadInt32();
            if (pixels.Length != length || count is <= 0 or > 65_536)
            {
                throw new InvalidDataException("The baked font atlas is cut short.");
            }

            var glyphs = new BakedGlyph[count];
            for (var i = 0; i < count; i++)
            {
                glyphs[i] = new BakedGlyph(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                    reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            }

            return new BakedFont(baseSize, padding, width, height, format, mipmaps, pixels, glyphs);
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("The baked font atlas is cut short.", ex);
        }
    }
}

/// <summary>One character of a baked atlas: where its cell sits in the atlas and how it is placed and advanced.</summary>
public readonly record struct BakedGlyph(int CodePoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height)
{
    /// <summary>A glyph as raylib rasterised it, with its cell in the atlas.</summary>
    public static BakedGlyph From(GlyphInfo glyph, Rectangle cell)
        => new(glyph.Value, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, cell.X, cell.Y, cell.Width, cell.Height);
}
