namespace Vumo.Backend.Tests.Support;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public ManualTime()
        : this(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    /// <summary>The first instant of the next calendar month (UTC).</summary>
    public DateTimeOffset NextMonth()
    {
        var now = _now.ToUniversalTime();
        return new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero).AddMonths(1);
    }

    /// <summary>Moves the clock forward to <paramref name="instant"/>.</summary>
    public void AdvanceTo(DateTimeOffset instant) => _now = instant > _now ? instant : _now;
}
