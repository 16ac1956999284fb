using System.IO.Compression;
using Raylib_cs;
using Vumo.Desktop.Rendering.Text;

namespace Vumo.FontBake;

/// <summary>
/// Bakes a TTF into the atlas the desktop program embeds: the same rasterisation and packing
/// raylib does when it loads a font at run time, done once by the build.
/// </summary>
internal static unsafe class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Vumo.FontBake <font.ttf> <atlas.bin>");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ttf = File.ReadAllBytes(args[0]);
        var codePoints = BakedFont.CodePoints();
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* points = codePoints)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, BakedFont.RasterSize, points, codePoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            Console.Error.WriteLine($"{args[0]}: the font could not be rasterised.");
            return 1;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codePoints.Length, BakedFont.RasterSize, BakedFont.RasterPadding, 0);
        try
        {
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Console.Error.WriteLine($"{args[0]}: unexpected atlas pixel format {atlas.Format}.");
                return 1;
            }

            var size = Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
            var (pixels, mipmaps) = Mipmapped(new ReadOnlySpan<byte>(atlas.Data, size), atlas.Width, atlas.Height);
            var baked = new BakedGlyph[codePoints.Length];
            for (var i = 0; i < baked.Length; i++)
            {
                baked[i] = BakedGlyph.From(glyphs[i], recs[i]);
            }

            var font = new BakedFont(BakedFont.RasterSize, BakedFont.RasterPadding, atlas.Width, atlas.Height, (int)atlas.Format, mipmaps, pixels, baked);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
            using var output = File.Create(args[1]);
            // Mostly empty cells: compressed, the atlas is a tenth of its size in the program.
            using var deflate = new DeflateStream(output, CompressionLevel.SmallestSize);
            font.Write(deflate);
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codePoints.Length);
            Raylib.MemFree(recs);
        }
    }

    // The atlas followed by every smaller level down to 1 x 1, each pixel the mean of the four
    // below it, as the GL driver would make them; made here, the program does not pay for them
    // at start (a software driver took 150 ms).
    private static (byte[] Pixels, int Levels) Mipmapped(ReadOnlySpan<byte> top, int width, int height)
    {
        const int channels = 2;
        var levels = new List<byte[]> { top.ToArray() };
        var (w, h) = (width, height);
        while (w > 1 || h > 1)
        {
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var above = levels[^1];
            var level = new byte[nw * nh * channels];
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    for (var c = 0; c < channels; c++)
                    {
                        var x0 = Math.Min(x * 2, w - 1);
                        var x1 = Math.Min((x * 2) + 1, w - 1);
                        var y0 = Math.Min(y * 2, h - 1);
                        var y1 = Math.Min((y * 2) + 1, h - 1);
                        var sum = above[((y0 * w) + x0) * channels + c] + above[((y0 * w) + x1) * channels + c]
                            + above[((y1 * w) + x0) * channels + c] + above[((y1 * w) + x1) * channels + c];
                        level[((y * nw) + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            levels.Add(level);
            (w, h) = (nw, nh);
        }

        return ([.. levels.SelectMany(l => l)], levels.Count);
    }
}
