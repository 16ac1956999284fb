/*
 * Checks how DailyChallenge turns instants into UTC day numbers counted from 1970-01-01, and
 * season texts into periods. A text can yield a period, yield null when it names no day, or be
 * refused with an exception.
 */
using Vumo.Backend.Tickets;

namespace Vumo.Backend.Tests.Seasons;

/// <summary>The daily challenge's calendar: which UTC day an instant is, and which days a ranking request may name.</summary>
public sealed class DailyChallengeTests
{
    private static readonly DateTimeOffset Now = new(2028, 3, 1, 0, 30, 0, TimeSpan.FromHours(2)); // 2028-02-29 22:30 UTC

    /// <summary>
    /// A null day means the text is not a daily request; the match is case-sensitive, so "Daily" is
    /// not one.
    /// </summary>
    public static TheoryData<string?, string?> Periods => new()
    {
        { "daily", "2028-02-29" },
        { "daily:2028-02-29", "2028-02-29" },
        { "daily:2028-02-28", "2028-02-28" },
        { "daily:1970-01-01", "1970-01-01" },
        { "current", null },
        { null, null },
        { "", null },
        { "Daily", null },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void A_day_is_read_in_UTC_up_to_today(string? season, string? day)
    {
        var period = DailyChallenge.TryReadPeriod(season, Now);
        // Undoes the period numbering, where day 0 is period -2: for 1970-01-01, -2 - (-2) gives
        // day 0.
        Assert.Equal(day, period is { } p ? DateOnly.FromDateTime(DailyChallenge.StartOf(-2 - p).UtcDateTime).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : null);
        Assert.True(period is null || DailyChallenge.IsDaily(period));
    }

    [Theory]
    [InlineData("daily:2028-03-01")] // tomorrow in UTC, though already today at the clock's offset
    [InlineData("daily:2027-02-29")]
    [InlineData("daily:2028-2-28")]
    [InlineData("daily:")]
    [InlineData("daily:yesterday")]
    public void A_day_to_come_or_a_date_that_is_none_is_refused(string season)
    {
        // 2027 has no 29 February, and "2028-2-28" lacks the two-digit month.
        var refusal = Assert.Throws<BackendRefusalException>(() => DailyChallenge.TryReadPeriod(season, Now));
        Assert.Equal((400, "invalid_season"), (refusal.Status, refusal.Code));
    }

    [Fact]
    public void Days_turn_at_midnight_UTC_and_their_periods_stay_clear_of_all_time_and_the_seasons()
    {
        var midnight = new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(DailyChallenge.DayOf(midnight) - 1, DailyChallenge.DayOf(midnight.AddTicks(-1)));
        Assert.Equal(midnight, DailyChallenge.StartOf(DailyChallenge.DayOf(midnight)));
        // Days before 1970 must round down: one tick before the epoch is day -1, where plain
        // truncation would give 0.
        Assert.Equal((-1, 0), (DailyChallenge.DayOf(DateTimeOffset.UnixEpoch.AddTicks(-1)), DailyChallenge.DayOf(DateTimeOffset.UnixEpoch)));
        Assert.Equal(-2, DailyChallenge.PeriodOf(0));
        // Daily periods start at -2 and run downwards, which leaves -1 and 0 free.
        Assert.False(DailyChallenge.IsDaily(-1));
        Assert.False(DailyChallenge.IsDaily(0));
    }
}
