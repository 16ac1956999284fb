using System.Globalization;

namespace Vumo.Backend.Tickets;

/// <summary>
/// The daily challenge's calendar: one challenge per UTC day. A day's ranking is kept beside the
/// seasons' under a period number of its own, below the all-time one (-1), so the ranking
/// queries, the ranking index and around-me serve it as any season.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The ranking period for today's challenge.</summary>
    public const string Today = "daily";

    /// <summary>The prefix of a given day's period: "daily:YYYY-MM-DD".</summary>
    public const string DayPrefix = "daily:";

    /// <summary>The UTC day <paramref name="instant"/> falls on, counted from 1970-01-01.</summary>
    public static long DayOf(DateTimeOffset instant)
    {
        // Whole ticks, not fractional days: a double cannot tell the last tick of a day from the next day.
        var ticks = instant.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        return ticks >= 0 ? ticks / TimeSpan.TicksPerDay : -((-ticks + TimeSpan.TicksPerDay - 1) / TimeSpan.TicksPerDay);
    }

    /// <summary>The first instant of <paramref name="day"/>.</summary>
    public static DateTimeOffset StartOf(long day) => DateTimeOffset.UnixEpoch.AddDays(day);

    /// <summary>The period number the day's ranking is stored under.</summary>
    public static long PeriodOf(long day) => -2 - day;

    /// <summary>True for a period number that is a day's challenge.</summary>
    public static bool IsDaily(long? period) => period is <= -2;

    /// <summary>
    /// The period of a ranking request's "season" when it names the challenge ("daily" for today,
    /// "daily:YYYY-MM-DD" for a day up to today); none when it names no challenge; 400
    /// <c>invalid_season</c> for a day to come or a date that is not one.
    /// </summary>
    public static long? TryReadPeriod(string? season, DateTimeOffset now)
    {
        if (season == Today)
        {
            return PeriodOf(DayOf(now));
        }

        if (season is null || !season.StartsWith(DayPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var text = season[DayPrefix.Length..];
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            throw BackendRefusalException.Invalid("invalid_season", "A day of the daily challenge is written \"daily:YYYY-MM-DD\".");
        }

        var day = date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        if (day > DayOf(now))
        {
            throw BackendRefusalException.Invalid("invalid_season", "That day's challenge has not begun yet (days are counted in UTC).");
        }

        return PeriodOf(day);
    }
}
