/*
 * Checks the season number that SeasonSchedule gives for an instant, from its start and length
 * settings, and which settings it rejects. The rows sit on season borders, where an off-by-one
 * would show.
 */
using Vumo.Backend.Seasons;

namespace Vumo.Backend.Tests.Seasons;

public sealed class SeasonScheduleTests
{
    /// <summary>
    /// Month lengths count from the start, not from the previous season: from 31 January, season 1
    /// begins on 28 February but season 2 on 31 March. An instant before the start is season 0. A
    /// +02:00 start means 22:00 UTC on the day before.
    /// </summary>
    public static TheoryData<string, string, string, long> Instants => new()
    {
        { "", "", "2025-06-01T00:00:00Z", 0 },
        { "", "", "2026-01-31T23:59:59Z", 0 },
        { "", "", "2026-02-01T00:00:00Z", 1 },
        { "", "", "2027-01-01T00:00:00Z", 12 },
        { "2026-01-31T00:00:00Z", "1 month", "2026-02-28T00:00:00Z", 1 },
        { "2026-01-31T00:00:00Z", "1 month", "2026-03-30T23:59:59Z", 1 },
        { "2026-01-31T00:00:00Z", "1 month", "2026-03-31T00:00:00Z", 2 },
        { "2026-01-01T00:00:00Z", "3 months", "2026-12-31T00:00:00Z", 3 },
        { "2026-01-01T00:00:00Z", "7.00:00:00", "2026-01-14T23:59:59Z", 1 },
        { "2026-01-01T00:00:00+02:00", "1.00:00:00", "2026-01-01T22:00:00Z", 1 },
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void An_instant_falls_in_the_season_its_schedule_says(string start, string length, string instant, long season)
    {
        var schedule = SeasonSchedule.Parse(start, length);

        Assert.Equal(season, schedule.SeasonAt(DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture)));
        // Beginnings must strictly rise, also where months are shortened.
        Assert.True(schedule.BeginningOf(season + 1) > schedule.BeginningOf(season));
    }

    [Theory]
    [InlineData("yesterday", "")]
    [InlineData("", "0 months")]
    [InlineData("", "monthly")]
    [InlineData("", "00:00:30")]
    public void Settings_that_make_no_schedule_are_refused_with_the_reason(string start, string length)
        => Assert.Contains("season", Assert.Throws<FormatException>(() => SeasonSchedule.Parse(start, length)).Message, StringComparison.Ordinal);
}
