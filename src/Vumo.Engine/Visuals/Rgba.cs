/*
 * Immutable colour value, built from channel bytes or from hex text, that compares by all four
 * channels.
 */
namespace Vumo.Engine.Visuals;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var text = hex.TrimStart('#');
        var value = Convert.ToUInt32(text, 16);
        // Each byte cast keeps only the low eight bits after the shift, so "#18204880" gives 24,
        // 32, 72 and alpha 128; six digits leave alpha at 255.
        return text.Length == 8
            ? new Rgba((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Rgba((byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>The same colour with another alpha.</summary>
    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Differs from Black only in alpha, so the two are unequal.
    /// </summary>
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
}
