namespace Vumo.Engine.UI.Text;

/// <summary>
/// Character widths read from a table instead of a loaded font, so text can be measured where no
/// window exists (tests, tools). <see cref="UiFont"/> holds the widths of the bold sans font the
/// desktop program draws every widget with, as that program rasterises it: whole pixels at a
/// 96-pixel font size. Characters the table lacks measure as '?', which is what the program draws
/// for them.
/// </summary>
public sealed class GlyphAdvanceTable : IGlyphMetrics
{
    /// <summary>The font size the widths are given at.</summary>
    public const int UnitsPerSize = 96;

    // Printable ASCII (32 to 126), then Latin-1 (160 to 255), in 96ths of the font size.
    private static readonly byte[] UiFontAscii =
    [
        28, 37, 42, 69, 57, 82, 71, 25, 37, 37, 43, 69, 31, 34, 31, 30,
        57, 57, 57, 57, 57, 57, 57, 57, 57, 57, 32, 32, 69, 69, 69, 47,
        82, 63, 62, 60, 68, 56, 56, 67, 69, 30, 30, 63, 52, 82, 69, 70,
        60, 70, 63, 59, 56, 66, 63, 90, 63, 59, 59, 37, 30, 37, 69, 41,
        41, 55, 59, 48, 59, 55, 35, 59, 58, 28, 28, 54, 28, 85, 58, 56,
        59, 59, 40, 49, 39, 58, 53, 76, 53, 53, 47, 58, 30, 58, 69,
    ];

    private static readonly byte[] UiFontLatin1 =
    [
        28, 37, 57, 57, 52, 57, 30, 41, 41, 82, 46, 53, 69, 34, 82, 41,
        41, 69, 36, 36, 41, 60, 52, 31, 41, 36, 46, 53, 85, 85, 85, 47,
        63, 63, 63, 63, 63, 63, 89, 60, 56, 56, 56, 56, 30, 30, 30, 30,
        69, 69, 70, 70, 70, 70, 70, 69, 70, 66, 66, 66, 66, 59, 60, 59,
        55, 55, 55, 55, 55, 55, 86, 48, 55, 55, 55, 55, 28, 28, 28, 28,
        56, 58, 56, 56, 56, 56, 56, 69, 56, 58, 58, 58, 58, 53, 59, 53,
    ];

    private static readonly Dictionary<int, int> UiFontSymbols = new()
    {
        [0x2022] = 52,
        [0x2013] = 41,
        [0x2014] = 82,
        [0x2018] = 31,
        [0x2019] = 31,
        [0x201C] = 54,
        [0x201D] = 54,
        [0x2026] = 82,
        [0x20AC] = 57,
        [0x2190] = 69,
        [0x2191] = 69,
        [0x2192] = 69,
        [0x2193] = 69,
        [0x2713] = 69,
        [0x2605] = 73,
        [0x266A] = 52,
        [0x25B6] = 63,
    };

    private readonly float[] _ascii;
    private readonly float[] _latin1;
    private readonly Dictionary<int, float> _symbols;
    private readonly float _fallback;

    private GlyphAdvanceTable(byte[] ascii, byte[] latin1, Dictionary<int, int> symbols)
    {
        _ascii = [.. ascii.Select(a => a / (float)UnitsPerSize)];
        _latin1 = [.. latin1.Select(a => a / (float)UnitsPerSize)];
        _symbols = symbols.ToDictionary(p => p.Key, p => p.Value / (float)UnitsPerSize);
        _fallback = _ascii['?' - 32];
    }

    /// <summary>The widths of the font every widget is drawn with.</summary>
    public static GlyphAdvanceTable UiFont { get; } = new(UiFontAscii, UiFontLatin1, UiFontSymbols);

    /// <summary>Every character the table holds a width for.</summary>
    public IEnumerable<int> CodePoints =>
        Enumerable.Range(32, _ascii.Length).Concat(Enumerable.Range(160, _latin1.Length)).Concat(_symbols.Keys);

    /// <inheritdoc />
    public float Advance(int codePoint) => codePoint switch
    {
        >= 32 and < 127 => _ascii[codePoint - 32],
        >= 160 and < 256 => _latin1[codePoint - 160],
        _ => _symbols.TryGetValue(codePoint, out var width) ? width : _fallback,
    };
}
