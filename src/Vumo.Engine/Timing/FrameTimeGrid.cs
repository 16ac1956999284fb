namespace Vumo.Engine.Timing;

/// <summary>
/// Rounds measured frame times to whole ticks of 1/2 000 second (half a millisecond), carrying
/// what the rounding dropped into the next frame, so the game clock keeps pace with the real one
/// while every frame time is a small whole number of ticks: a recorded game's frame times then
/// take a few bits each once packed. No one sees a quarter of a millisecond.
/// </summary>
public sealed class FrameTimeGrid
{
    /// <summary>Ticks in one second.</summary>
    public const int TicksPerSecond = 2_000;

    private double _carry;

    /// <summary>The frame time to run for a measured one: a whole number of ticks.</summary>
    public float Next(float measuredSeconds)
    {
        var exact = Math.Max(0.0, measuredSeconds + _carry);
        var ticks = (int)Math.Round(exact * TicksPerSecond, MidpointRounding.ToEven);
        _carry = exact - (ticks / (double)TicksPerSecond);
        return FromTicks(ticks);
    }

    /// <summary>The frame time of <paramref name="ticks"/> ticks, computed the one way every reader computes it.</summary>
    public static float FromTicks(int ticks) => ticks / (float)TicksPerSecond;

    /// <summary>True when <paramref name="seconds"/> is exactly a tick count (0 to 2^20 ticks) as <see cref="FromTicks"/> makes it.</summary>
    public static bool TryGetTicks(float seconds, out int ticks)
    {
        ticks = 0;
        if (!(seconds >= 0f) || seconds > (1 << 20) / (float)TicksPerSecond)
        {
            return false;
        }

        var candidate = (int)Math.Round(seconds * (double)TicksPerSecond, MidpointRounding.ToEven);
        if (BitConverter.SingleToInt32Bits(FromTicks(candidate)) != BitConverter.SingleToInt32Bits(seconds))
        {
            return false;
        }

        ticks = candidate;
        return true;
    }
}
