using System.Text;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.UI.Text;

/// <summary>How wide each character is; sizes are in the same units as the font size asked for.</summary>
public interface IGlyphMetrics
{
    /// <summary>The advance of <paramref name="codePoint"/> at a font size of 1.</summary>
    float Advance(int codePoint);
}

/// <summary>The style of a stretch of laid-out text.</summary>
/// <param name="Size">Font size in canvas units.</param>
/// <param name="Color">Colour.</param>
/// <param name="Bold">Drawn heavier.</param>
/// <param name="Italic">Drawn slanted.</param>
public readonly record struct TextStyle(float Size, Rgba Color, bool Bold = false, bool Italic = false);

/// <summary>
/// Text broken into lines that fit a width: words wrap at spaces, a word longer than the line
/// breaks between characters, and a newline always breaks. The buffers are reused between
/// layouts, so laying out the same label again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    private const float LineSpacing = 1.18f;
    private readonly List<TextStyle> _styles = [];
    private int[] _codePoints = new int[64];
    private byte[] _styleOf = new byte[64];
    private float[] _x = new float[64];
    private int _count;
    private readonly List<Line> _lines = [];
    private IGlyphMetrics? _metrics;

    /// <summary>One line: its glyphs are <see cref="Start"/> .. <see cref="Start"/> + <see cref="Count"/>.</summary>
    /// <param name="Start">Index of the first glyph.</param>
    /// <param name="Count">Number of glyphs.</param>
    /// <param name="Width">Width of the line.</param>
    /// <param name="Height">Height of the line (its largest size times the line spacing).</param>
    /// <param name="Ascent">Largest font size on the line (where the glyphs' top sits below the line top).</param>
    public readonly record struct Line(int Start, int Count, float Width, float Height, float Ascent);

    /// <summary>The lines, top to bottom.</summary>
    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>The styles referred to by <see cref="StyleOf"/>.</summary>
    public IReadOnlyList<TextStyle> Styles => _styles;

    /// <summary>Total height of all lines.</summary>
    public float Height { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>The code point of glyph <paramref name="index"/>.</summary>
    public int CodePoint(int index) => _codePoints[index];

    /// <summary>The style index of glyph <paramref name="index"/>.</summary>
    public int StyleOf(int index) => _styleOf[index];

    /// <summary>The left edge of glyph <paramref name="index"/> from its line's start.</summary>
    public float X(int index) => _x[index];

    /// <summary>The text of one line, for tests and logs.</summary>
    public string LineText(int line)
    {
        var builder = new StringBuilder();
        var l = _lines[line];
        for (var i = l.Start; i < l.Start + l.Count; i++)
        {
            builder.Append(char.ConvertFromUtf32(_codePoints[i]));
        }

        return builder.ToString();
    }

    /// <summary>Lays out plain text in one style.</summary>
    public void Build(ReadOnlySpan<char> text, TextStyle style, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        Begin();
        _styles.Add(style);
        Append(text, 0);
        Finish(maxWidth, wrap, metrics);
    }

    /// <summary>Lays out rich text: <paramref name="runs"/> styled over <paramref name="baseStyle"/>.</summary>
    public void Build(IReadOnlyList<RichTextRun> runs, TextStyle baseStyle, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(runs);
        Begin();
        foreach (var run in runs)
        {
            var style = new TextStyle(baseStyle.Size * run.SizeScale, run.Color ?? baseStyle.Color, baseStyle.Bold || run.Bold, baseStyle.Italic || run.Italic);
            var index = _styles.IndexOf(style);
            if (index < 0)
            {
                // More than 255 distinct styles in one label is not a real text; the rest share the last.
                index = Math.Min(_styles.Count, byte.MaxValue);
                if (index == _styles.Count)
                {
                    _styles.Add(style);
                }
            }

            Append(run.Text, (byte)index);
        }

        Finish(maxWidth, wrap, metrics);
    }

    private void Begin()
    {
        _styles.Clear();
        _lines.Clear();
        _count = 0;
        Width = 0f;
        Height = 0f;
    }

    private void Append(ReadOnlySpan<char> text, byte style)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (_count == _codePoints.Length)
            {
                Array.Resize(ref _codePoints, _count * 2);
                Array.Resize(ref _styleOf, _count * 2);
                Array.Resize(ref _x, _count * 2);
            }

            _codePoints[_count] = rune.Value == '\t' ? ' ' : rune.Value;
            _styleOf[_count] = style;
            _count++;
        }
    }

    private void Finish(float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        _metrics = metrics;
        var lineStart = 0;
        var x = 0f;
        var lastSpace = -1;
        var i = 0;
        while (i < _count)
        {
            var cp = _codePoints[i];
            if (cp == '\n')
            {
                EndLine(lineStart, i);
                lineStart = i + 1;
                x = 0f;
                lastSpace = -1;
                i++;
                continue;
            }

            var advance = metrics.Advance(cp) * _styles[_styleOf[i]].Size;
            if (wrap && x + advance > maxWidth && i > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // Break at the last space; the space itself is dropped.
                    EndLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    EndLine(lineStart, i);
                    lineStart = i;
                }

                lastSpace = -1;
                x = Reflow(lineStart, i, metrics);
                continue;
            }

            _x[i] = x;
            x += advance;
            if (cp == ' ')
            {
                lastSpace = i;
            }

            i++;
        }

        EndLine(lineStart, _count);
    }

    // Positions the glyphs already carried onto a new line; returns where the next one goes.
    private float Reflow(int from, int to, IGlyphMetrics metrics)
    {
        var x = 0f;
        for (var j = from; j < to; j++)
        {
            _x[j] = x;
            x += metrics.Advance(_codePoints[j]) * _styles[_styleOf[j]].Size;
        }

        return x;
    }

    private void EndLine(int start, int end)
    {
        var count = end - start;
        // Trailing spaces take no room when the line is aligned.
        var visibleEnd = end;
        while (visibleEnd > start && _codePoints[visibleEnd - 1] == ' ')
        {
            visibleEnd--;
        }

        var width = 0f;
        var size = 0f;
        for (var j = start; j < end; j++)
        {
            size = MathF.Max(size, _styles[_styleOf[j]].Size);
        }

        if (visibleEnd > start)
        {
            var last = visibleEnd - 1;
            width = _x[last] + (LastAdvance(last) * _styles[_styleOf[last]].Size);
        }

        if (size == 0f)
        {
            size = _styles.Count > 0 ? _styles[start < _count ? _styleOf[start] : 0].Size : 0f;
        }

        _lines.Add(new Line(start, count, width, size * LineSpacing, size));
        Width = MathF.Max(Width, width);
        Height += size * LineSpacing;
    }

    private float LastAdvance(int index) => _metrics?.Advance(_codePoints[index]) ?? 0f;
}
