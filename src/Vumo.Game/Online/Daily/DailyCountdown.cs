using System.Globalization;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Online.Daily;

/// <summary>
/// The time left until the next daily challenge (the next UTC day), kept current while it shows:
/// on a label ("NEW CHALLENGE IN 05:12:33", "NUEVO RETO EN 05:12:33"), or on the DAILY button beside
/// its caption ("DAILY · 05:12:33", "DIARIO · 05:12:33").
/// </summary>
public sealed class DailyCountdown : VumoBehaviour
{
    /// <summary>The countdown's words before the time left.</summary>
    public static readonly Bilingual Caption = new("NEW CHALLENGE IN ", "NUEVO RETO EN ");

    /// <summary>The DAILY button's caption, before the time left.</summary>
    public static readonly Bilingual ButtonCaption = new("DAILY", "DIARIO");

    /// <summary>The label the countdown is written on, if any.</summary>
    public TextLabel? txtCountdown;

    /// <summary>The DAILY button whose caption carries the time left, if any.</summary>
    public Button? btnDaily;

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
        return Caption.In(language) is { } caption ? caption + Clock(left) : null;
    }

    /// <summary>The DAILY button's caption at <paramref name="now"/> in <paramref name="language"/>, or null for a language without texts.</summary>
    public static string? ButtonText(DateTimeOffset now, string language)
        => ButtonCaption.In(language) is { } caption ? caption + " \u00B7 " + Clock(Left(now)) : null;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var shown = txtCountdown?.Owner.ActiveInHierarchy == true || btnDaily?.Owner.ActiveInHierarchy == true;
        var now = (Host.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetUtcNow();
        var second = now.ToUnixTimeSeconds();
        if (!shown || second == _shownSecond)
        {
            return;
        }

        _shownSecond = second;
        var language = Prefs.GetString(PreferenceKeys.Language);
        if (txtCountdown is not null && Text(now, language) is { } text)
        {
            txtCountdown.Text = text;
        }

        if (btnDaily is not null && ButtonText(now, language) is { } caption)
        {
            btnDaily.Label = caption;
        }
    }

    private static string Clock(TimeSpan left) => string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
}
