using System.Globalization;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Online.Daily;

/// <summary>
/// The time left until the next daily challenge (the next UTC day), kept on its label every frame
/// while the label shows: "NEW CHALLENGE IN 05:12:33", "NUEVO RETO EN 05:12:33".
/// </summary>
public sealed class DailyCountdown : VumoBehaviour
{
    /// <summary>The countdown's words before the time left.</summary>
    public static readonly Bilingual Caption = new("NEW CHALLENGE IN ", "NUEVO RETO EN ");

    /// <summary>The label the countdown is written on.</summary>
    public TextLabel txtCountdown = null!;

    private long _shownSecond = -1;

    /// <summary>The time left until the next UTC day, from <paramref name="now"/>.</summary>
    public static TimeSpan Left(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        return utc.Date.AddDays(1) - utc;
    }

    /// <summary>The countdown's text at <paramref name="now"/> in <paramref name="language"/>, or null for a language without texts.</summary>
    public static string? Text(DateTimeOffset now, string language)
    {
        var left = Left(now);
        return Caption.In(language) is { } caption
            ? caption + string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}")
            : null;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!txtCountdown.Owner.ActiveInHierarchy)
        {
            return;
        }

        var now = (Host.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetUtcNow();
        var second = now.ToUnixTimeSeconds();
        if (second != _shownSecond && Text(now, Prefs.GetString(PreferenceKeys.Language)) is { } text)
        {
            _shownSecond = second;
            txtCountdown.Text = text;
        }
    }
}
