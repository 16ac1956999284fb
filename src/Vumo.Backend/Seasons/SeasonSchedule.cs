using System.Globalization;

namespace Vumo.Backend.Seasons;

/// <summary>
/// When seasons begin and end: season 0 begins at <see cref="Start"/>, and each season lasts either
/// a number of calendar months (in UTC) or a fixed length. Instants before the start belong to season 0.
/// </summary>
public sealed class SeasonSchedule
{
    private SeasonSchedule(DateTimeOffset start, int months, TimeSpan length)
    {
        Start = start.ToUniversalTime();
        Months = months;
        Length = length;
    }

    /// <summary>One calendar month per season, from 1 January 2026, 00:00 UTC.</summary>
    public static SeasonSchedule Default { get; } = EveryMonths(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), 1);

    /// <summary>When season 0 begins.</summary>
    public DateTimeOffset Start { get; }

    /// <summary>Calendar months per season, or 0 when seasons have the fixed <see cref="Length"/>.</summary>
    public int Months { get; }

    /// <summary>The fixed length of a season, or zero when seasons are counted in months.</summary>
    public TimeSpan Length { get; }

    /// <summary>Seasons of <paramref name="months"/> calendar months each (1 or more).</summary>
    public static SeasonSchedule EveryMonths(DateTimeOffset start, int months)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(months, 1);
        return new SeasonSchedule(start, months, TimeSpan.Zero);
    }

    /// <summary>Seasons of a fixed <paramref name="length"/> (at least one minute).</summary>
    public static SeasonSchedule Every(DateTimeOffset start, TimeSpan length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, TimeSpan.FromMinutes(1));
        return new SeasonSchedule(start, 0, length);
    }

    /// <summary>
    /// Reads a schedule from settings texts: <paramref name="start"/> an ISO 8601 instant (empty for
    /// the default start), <paramref name="length"/> "N month(s)" or a time span such as "7.00:00:00"
    /// (empty for one month). Throws <see cref="FormatException"/> with a clear message otherwise.
    /// </summary>
    public static SeasonSchedule Parse(string? start, string? length)
    {
        var begins = Default.Start;
        if (!string.IsNullOrWhiteSpace(start)
            && !DateTimeOffset.TryParse(start.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out begins))
        {
            throw new FormatException($"The season start \"{start}\" is not an instant such as 2026-01-01T00:00:00Z.");
        }

        if (string.IsNullOrWhiteSpace(length))
        {
            return EveryMonths(begins, 1);
        }

        var text = length.Trim();
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && parts[1].ToUpperInvariant() is "MONTH" or "MONTHS"
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var months)
            && months is >= 1 and <= 1200)
        {
            return EveryMonths(begins, months);
        }

        if (TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var span) && span >= TimeSpan.FromMinutes(1))
        {
            return Every(begins, span);
        }

        throw new FormatException($"The season length \"{length}\" is neither \"N months\" (1 to 1200) nor a time span of a minute or more such as 7.00:00:00.");
    }

    /// <summary>The season <paramref name="instant"/> falls in.</summary>
    public long SeasonAt(DateTimeOffset instant)
    {
        var at = instant.ToUniversalTime();
        if (at <= Start)
        {
            return 0;
        }

        if (Months == 0)
        {
            return (at - Start).Ticks / Length.Ticks;
        }

        var elapsedMonths = ((at.Year - Start.Year) * 12) + at.Month - Start.Month;
        var season = elapsedMonths / Months;
        while (season > 0 && BeginningOf(season) > at)
        {
            season--;
        }

        while (BeginningOf(season + 1) <= at)
        {
            season++;
        }

        return season;
    }

    /// <summary>When season <paramref name="season"/> (0 or more) begins; it ends where the next one begins.</summary>
    public DateTimeOffset BeginningOf(long season)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(season);
        return Months == 0
            ? Start + TimeSpan.FromTicks(Length.Ticks * season)
            : Start.AddMonths(checked((int)(season * Months)));
    }

    /// <inheritdoc />
    public override string ToString()
        => Months == 0
            ? string.Create(CultureInfo.InvariantCulture, $"seasons of {Length} from {Start:O}")
            : string.Create(CultureInfo.InvariantCulture, $"seasons of {Months} month(s) from {Start:O}");
}
