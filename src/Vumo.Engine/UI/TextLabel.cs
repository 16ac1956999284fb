using System.Globalization;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.UI;

/// <summary>
/// A line (or lines) of text. Numbers can be written with <see cref="SetNumber(float, string)"/>
/// without allocating: the digits go into the label's own buffer and a string is made only when
/// <see cref="Text"/> is read.
/// </summary>
public class TextLabel : Widget
{
    private string? _text = "";
    private char[] _buffer = new char[32];
    private int _length;

    /// <summary>The text. Setting a different text bumps <see cref="Version"/>.</summary>
    public string Text
    {
        get => _text ??= new string(_buffer, 0, _length);
        set
        {
            value ??= "";
            if (_text is not null ? string.Equals(_text, value, StringComparison.Ordinal) : value.AsSpan().SequenceEqual(Span))
            {
                _text = value;
                return;
            }

            _text = value;
            Version++;
        }
    }

    /// <summary>The current characters, without making a string.</summary>
    public ReadOnlySpan<char> Span => _text is not null ? _text.AsSpan() : _buffer.AsSpan(0, _length);

    /// <summary>Grows by one each time the text changes (lets the renderer cache its layout).</summary>
    public int Version { get; private set; }

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>Text colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Placement in the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Whether long texts wrap onto further lines.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// When above 0 and below <see cref="FontSize"/>, a text too big for the rectangle is drawn
    /// smaller, down to this size, so that it fits (long names, addresses without spaces).
    /// </summary>
    public float MinFontSize { get; set; }

    /// <summary>Writes <paramref name="value"/> with a .NET number format, in the player's culture, as <c>value.ToString(format)</c> would.</summary>
    public void SetNumber(float value, string format)
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out var written, format, CultureInfo.CurrentCulture))
        {
            SetChars(digits[..written]);
        }
        else
        {
            Text = value.ToString(format, CultureInfo.CurrentCulture);
        }
    }

    /// <summary>Writes <paramref name="value"/> with a .NET number format, in the player's culture.</summary>
    public void SetNumber(double value, string format)
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out var written, format, CultureInfo.CurrentCulture))
        {
            SetChars(digits[..written]);
        }
        else
        {
            Text = value.ToString(format, CultureInfo.CurrentCulture);
        }
    }

    private void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Span))
        {
            return;
        }

        if (_buffer.Length < chars.Length)
        {
            _buffer = new char[chars.Length * 2];
        }

        chars.CopyTo(_buffer);
        _length = chars.Length;
        _text = null;
        Version++;
    }

    /// <inheritdoc />
    protected internal override Scenes.Component CloneForCopy()
    {
        var copy = (TextLabel)MemberwiseClone();
        copy._buffer = (char[])_buffer.Clone();
        return copy;
    }
}

/// <summary>
/// A text label whose text may carry markup: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N&gt;
/// with their closing tags. Unknown tags are shown as typed.
/// </summary>
public sealed class RichTextLabel : TextLabel
{
}
