namespace Vumo.Engine.Hosting;

/// <summary>Uniform whole numbers for game rules.</summary>
public interface IRandomNumbers
{
    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>Random numbers from a seeded generator.</summary>
public sealed class SeededRandomNumbers(int? seed = null) : IRandomNumbers
{
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();

    /// <inheritdoc />
    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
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
}
