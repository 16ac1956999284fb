/*
 * Turns markup into a flat list of runs that TextLayout can lay out. Parse scans once, gathering
 * characters in a buffer while TryApply recognises tags and changes the style state: a depth
 * counter each for bold and italic, a stack each for colours and sizes. Each recognised tag
 * flushes the buffer before changing that state, so a run carries the style in force while its
 * characters were read. Tags need not nest in order, since every kind is tracked separately.
 */
using System.Globalization;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.UI;

/// <summary>One styled stretch of a rich text.</summary>
/// <param name="Text">The characters.</param>
/// <param name="Color">Colour override, if any.</param>
/// <param name="Bold">Bold.</param>
/// <param name="Italic">Italic.</param>
/// <param name="SizeScale">Size relative to the label's font size.</param>
public readonly record struct RichTextRun(string Text, Rgba? Color, bool Bold, bool Italic, float SizeScale);

/// <summary>Splits rich text into styled runs.</summary>
public static class RichText
{
    /// <summary>The runs of <paramref name="markup"/>, for a label of <paramref name="baseSize"/>.</summary>
    public static IReadOnlyList<RichTextRun> Parse(string markup, float baseSize)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var runs = new List<RichTextRun>();
        var colors = new Stack<Rgba>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var text = new System.Text.StringBuilder();

        void Flush()
        {
            if (text.Length > 0)
            {
                // The size is stored relative to baseSize and TextLayout multiplies it back:
                // size=24 in a label of 48 gives 0.5, which is laid out at 24.
                runs.Add(new RichTextRun(text.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() / baseSize : 1f));
                text.Clear();
            }
        }

        var i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<')
            {
                var close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, colors, sizes, ref bold, ref italic, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            // An unclosed or unrecognised tag gives up only its '<' here, and scanning resumes at
            // the next character. In "<<b>x" the first '<' is kept as text and the second still
            // opens bold.
            text.Append(markup[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string markup) => string.Concat(Parse(markup, 1f).Select(r => r.Text));

    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Rgba> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b":
                flush();
                // A stray closing tag is consumed but cannot take the depth below zero, which
                // would make a later opening tag ineffective.
                bold = Math.Max(0, bold - 1);
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/i":
                flush();
                italic = Math.Max(0, italic - 1);
                return true;
            case "/color":
                flush();
                colors.TryPop(out _);
                return true;
            case "/size":
                flush();
                sizes.TryPop(out _);
                return true;
        }

        // The prefix is 7 characters, so lengths 13 and 15 mean 6 or 8 digits.
        if (tag.StartsWith("color=#", StringComparison.Ordinal) && (tag.Length == 13 || tag.Length == 15)
            && uint.TryParse(tag[7..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
        {
            flush();
            colors.Push(Rgba.FromHex(tag[6..].ToString()));
            return true;
        }

        // Zero, negative or NaN sizes fail the comparison, so the tag stays visible as text.
        if (tag.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
        {
            flush();
            sizes.Push(size);
            return true;
        }

        return false;
    }
}
