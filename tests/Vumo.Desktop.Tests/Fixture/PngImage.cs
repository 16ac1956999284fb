/*
 * Decodes a PNG file into one RGBA byte array, so tests can compare screenshots pixel by pixel.
 * Load walks the chunks, joins and inflates the compressed data, has Unfilter undo the per-row
 * prediction with Paeth's help, then widens grey or RGB samples to four channels. The private
 * constructor leaves Load as the way in, and the pixel readers all index the array it filled.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vumo.Desktop.Tests.Fixture;

/// <summary>
/// A PNG read into RGBA pixels: enough of the format for the screenshots the game writes
/// (8-bit greyscale, RGB or RGBA, not interlaced).
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// Four bytes a pixel in R, G, B, A order, rows top to bottom with no padding. At width 540 the
    /// pixel (2, 1) starts at (540 + 2) * 4 = 2168.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y) as 0xRRGGBBAA.</summary>
    public uint Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return BinaryPrimitives.ReadUInt32BigEndian(_rgba.AsSpan(i, 4));
    }

    /// <summary>The colour channels of the pixel at (x, y), alpha left out.</summary>
    public (int R, int G, int B) Rgb(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>How many different colours the image holds.</summary>
    public int DistinctColours(int step = 1)
    {
        // Alpha counts as part of the colour here, because whole Pixel values are compared. A step
        // above 1 samples a grid instead of every pixel; it must be positive or the loops do not
        // advance.
        var seen = new HashSet<uint>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                seen.Add(Pixel(x, y));
            }
        }

        return seen.Count;
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        var offset = 8;
        while (offset + 8 <= bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    colourType = data[9];
                    if (data[8] != 8 || data[12] != 0 || colourType is not (0 or 2 or 6))
                    {
                        throw new InvalidDataException("Only 8-bit, non-interlaced grey, RGB or RGBA PNGs are read.");
                    }

                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so the pieces are
                    // joined in file order before anything is inflated.
                    idat.Write(data);
                    break;
            }

            // The 12 is the chunk's framing: 4 bytes of length, 4 of type and 4 of CRC after the
            // data.
            offset += 12 + length;
        }

        var channels = colourType switch { 0 => 1, 2 => 3, _ => 4 };
        var stride = width * channels;
        // Each row is preceded by one filter byte: an RGB image 540 wide has a stride of 1620 and
        // takes 1621 bytes a row.
        var raw = new byte[height * (stride + 1)];
        // Writing left the position at the end; without the rewind the inflater would find no data
        // and ReadExactly would throw.
        idat.Position = 0;
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
        {
            zlib.ReadExactly(raw);
        }

        var pixels = Unfilter(raw, height, stride, channels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var p = i * channels;
            rgba[(i * 4) + 0] = pixels[p];
            rgba[(i * 4) + 1] = pixels[channels >= 3 ? p + 1 : p];
            rgba[(i * 4) + 2] = pixels[channels >= 3 ? p + 2 : p];
            rgba[(i * 4) + 3] = channels == 4 ? pixels[p + 3] : (byte)255;
        }

        return new PngImage(width, height, rgba);
    }

    private static byte[] Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        var output = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var current = output.AsSpan(y * stride, stride);
            var previous = y > 0 ? output.AsSpan((y - 1) * stride, stride) : [];
            for (var x = 0; x < stride; x++)
            {
                // Neighbours come from rows already restored, not from the filtered input, so rows
                // and bytes must run in order. a is the same channel one pixel left, b the byte
                // above, c the one above a; outside the image they count as 0.
                int a = x >= bpp ? current[x - bpp] : 0;
                int b = y > 0 ? previous[x] : 0;
                int c = x >= bpp && y > 0 ? previous[x - bpp] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 gives 44.
                current[x] = (byte)(line[x] + predicted);
            }
        }

        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties go to a, then b, and this order must match the encoder's. With a = 100, b = 120, c
        // = 110, p is 110 and c wins at distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
