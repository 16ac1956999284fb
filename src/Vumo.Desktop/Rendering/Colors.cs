using Raylib_cs;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>Colour conversions and small colour sums shared by the renderers.</summary>
internal static class Colors
{
    public static Color ToRaylib(this Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its alpha multiplied by <paramref name="factor"/>.</summary>
    public static Color Fade(this Rgba c, float factor) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * factor, 0f, 255f));

    /// <summary>Lighter (positive) or darker (negative) by a share from -1 to 1.</summary>
    public static Rgba Shade(this Rgba c, float amount)
    {
        static byte Channel(byte v, float a) => (byte)Math.Clamp(a >= 0 ? v + ((255 - v) * a) : v * (1 + a), 0f, 255f);
        return new Rgba(Channel(c.R, amount), Channel(c.G, amount), Channel(c.B, amount), c.A);
    }

    /// <summary>Mixes towards grey by <paramref name="amount"/> (0 keeps the colour, 1 is grey).</summary>
    public static Rgba Desaturate(this Rgba c, float amount)
    {
        var grey = (c.R * 0.3f) + (c.G * 0.59f) + (c.B * 0.11f);
        return new Rgba(Mix(c.R, grey, amount), Mix(c.G, grey, amount), Mix(c.B, grey, amount), c.A);
    }

    /// <summary>Linear mix of two colours.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
        => new(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));

    /// <summary>The colour as four floats from 0 to 1 (shader uniforms).</summary>
    public static System.Numerics.Vector4 ToVector(this Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static byte Mix(float a, float b, float t) => (byte)Math.Clamp(a + ((b - a) * t), 0f, 255f);
}
