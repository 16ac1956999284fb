namespace Vumo.Engine.Mathematics;

/// <summary>
/// Sine and cosine that give the same bits on every platform, runtime and build: plain IEEE
/// double arithmetic in a fixed order (range reduction, then Taylor polynomials on a quarter
/// turn), never the platform's maths library. Game rules that must repeat from a recording use
/// these; drawing may use anything. Accurate to about 1e-7 for arguments up to a million.
/// </summary>
public static class DeterministicMath
{
    // pi/2 split in two, so that q * pi/2 is subtracted with little rounding (Cody and Waite).
    private const double HalfPiHigh = 1.5707963267341256;
    private const double HalfPiLow = 6.077100506506192e-11;
    private const double TwoOverPi = 0.63661977236758134;

    /// <summary>The sine of <paramref name="radians"/>.</summary>
    public static float Sin(float radians) => (float)Evaluate(radians, 0);

    /// <summary>The cosine of <paramref name="radians"/>.</summary>
    public static float Cos(float radians) => (float)Evaluate(radians, 1);

    private static double Evaluate(float radians, int quarterShift)
    {
        if (!float.IsFinite(radians))
        {
            return double.NaN;
        }

        double x = radians;
        var q = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        var r = (x - (q * HalfPiHigh)) - (q * HalfPiLow);
        var quadrant = (int)(((long)q + quarterShift) & 3);
        return quadrant switch
        {
            0 => SinPolynomial(r),
            1 => CosPolynomial(r),
            2 => -SinPolynomial(r),
            _ => -CosPolynomial(r),
        };
    }

    // |r| <= pi/4: the first omitted term is below 1e-11. Horner steps, one operation at a time.
    private static double SinPolynomial(double r)
    {
        var r2 = r * r;
        var p = -1.0 / 39916800.0;
        p = (p * r2) + (1.0 / 362880.0);
        p = (p * r2) - (1.0 / 5040.0);
        p = (p * r2) + (1.0 / 120.0);
        p = (p * r2) - (1.0 / 6.0);
        p = (p * r2) + 1.0;
        return p * r;
    }

    private static double CosPolynomial(double r)
    {
        var r2 = r * r;
        var p = 1.0 / 479001600.0;
        p = (p * r2) - (1.0 / 3628800.0);
        p = (p * r2) + (1.0 / 40320.0);
        p = (p * r2) - (1.0 / 720.0);
        p = (p * r2) + (1.0 / 24.0);
        p = (p * r2) - 0.5;
        return (p * r2) + 1.0;
    }
}
