using System.Security.Cryptography;

namespace Vumo.Engine.Hosting;

/// <summary>Uniform whole numbers for game rules.</summary>
public interface IRandomNumbers
{
    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>
    /// Splits off a stream of its own for one part of the game (a round of play) that must repeat
    /// from its seed alone, whatever else draws from this one.
    /// </summary>
    /// <returns>The new stream and the seed that makes it again.</returns>
    (IRandomNumbers Stream, ulong Seed) Fork();
}

/// <summary>
/// Random numbers from the engine's own seeded generator (xoshiro128**, seeded through
/// SplitMix64). The same seed gives the same numbers on every platform, runtime and build, so a
/// recorded game can be played again from its seed; the sequence is part of the replay format
/// and must not change.
/// </summary>
public sealed class SeededRandomNumbers : IRandomNumbers
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    /// <summary>A generator for <paramref name="seed"/>; without one, a seed from the system's entropy.</summary>
    public SeededRandomNumbers(ulong? seed = null)
    {
        Seed = seed ?? BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));
        var mix = Seed;
        var a = SplitMix(ref mix);
        var b = SplitMix(ref mix);
        (_s0, _s1, _s2, _s3) = ((uint)a, (uint)(a >> 32), (uint)b, (uint)(b >> 32));
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>The seed this generator started from.</summary>
    public ulong Seed { get; }

    /// <inheritdoc />
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return maxExclusive == minInclusive
                ? minInclusive
                : throw new ArgumentOutOfRangeException(nameof(maxExclusive), "The upper bound lies below the lower one.");
        }

        // Multiply-and-shift with rejection of the short last band: exactly uniform, no division in the common case.
        var span = (uint)((long)maxExclusive - minInclusive);
        var product = (ulong)NextUInt32() * span;
        var low = (uint)product;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt32() * span;
                low = (uint)product;
            }
        }

        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>A 64-bit value, for seeding another stream.</summary>
    public ulong NextSeed() => ((ulong)NextUInt32() << 32) | NextUInt32();

    /// <inheritdoc />
    public (IRandomNumbers Stream, ulong Seed) Fork()
    {
        var seed = NextSeed();
        return (new SeededRandomNumbers(seed), seed);
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt32()
    {
        var result = uint.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = uint.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>Numbers given in advance, for tests: each draw takes the next one (and the last repeats).</summary>
public sealed class ScriptedRandomNumbers(params int[] values) : IRandomNumbers
{
    private readonly Queue<int> _values = new(values);
    private int _last = values.Length > 0 ? values[^1] : 0;

    /// <summary>How many draws have been made.</summary>
    public int Draws { get; private set; }

    /// <summary>Adds numbers to the end of the script.</summary>
    public void Enqueue(params int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var value in values)
        {
            _values.Enqueue(value);
        }
    }

    /// <inheritdoc />
    public int Range(int minInclusive, int maxExclusive)
    {
        Draws++;
        if (_values.TryDequeue(out var next))
        {
            _last = next;
        }

        if (_last < minInclusive || _last >= maxExclusive)
        {
            throw new InvalidOperationException($"Scripted number {_last} lies outside [{minInclusive}, {maxExclusive}).");
        }

        return _last;
    }

    /// <summary>The script goes on in the fork, so a test scripts every draw of the game in one place; its seed is 0.</summary>
    public (IRandomNumbers Stream, ulong Seed) Fork() => (this, 0);
}
