using Vumo.Engine.Hosting;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online.Ranking;

namespace Vumo.Game.Online.Daily;

/// <summary>Which ranking the next ranking screen opens on: the daily challenge's after a daily game.</summary>
public sealed class RankingChoice
{
    /// <summary>True when the next ranking screen opens on today's challenge.</summary>
    public bool Daily { get; set; }

    /// <summary>The choice of the game whose services these are (made on first use).</summary>
    public static RankingChoice Of(ServiceRegistry services) => GameServices.Note<RankingChoice>(services);
}

/// <summary>
/// The ranking screen's switch between the world ranking and today's daily challenge: the table,
/// WATCH #1 and MY BEST follow the ranking shown; the daily one carries its title and the countdown
/// to the next day. The screen opens on the daily ranking when <see cref="RankingChoice"/> says so.
/// </summary>
public sealed class DailyRanking : VumoBehaviour
{
    /// <summary>The season of today's daily challenge, as the service names it.</summary>
    public const string TodaySeason = "daily";

    /// <summary>The screen's title over the daily ranking.</summary>
    public static readonly Bilingual DailyTitle = new("DAILY CHALLENGE", "RETO DIARIO");

    /// <summary>The switch's caption while the world ranking shows (it leads to the daily one) and while the daily one shows.</summary>
    public static readonly Bilingual ToDaily = new("DAILY", "DIARIO"), ToWorld = new("WORLD", "MUNDIAL");

    public Leaderboard leaderboard = null!;
    public LeaderboardReplays replays = null!;
    public Button btnSwitch = null!;
    public TextLabel txtTitle = null!;

    /// <summary>The countdown to the next day, shown with the daily ranking only.</summary>
    public TextLabel txtCountdown = null!;

    private string _worldTitle = "";

    /// <summary>True while today's challenge is shown.</summary>
    public bool ShowsDaily { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // Before the table's first request: it asks for the ranking chosen here.
        _worldTitle = txtTitle.Text;
        var choice = RankingChoice.Of(Host.Services);
        Apply(choice.Daily, ask: false);
        choice.Daily = false;
    }

    /// <inheritdoc />
    protected override void OnStart() => Apply(ShowsDaily, ask: false);

    /// <summary>Shows the other ranking.</summary>
    public void Switch() => Apply(!ShowsDaily, ask: true);

    private void Apply(bool daily, bool ask)
    {
        ShowsDaily = daily;
        var season = daily ? TodaySeason : null;
        replays.season = season;
        if (ask)
        {
            leaderboard.Show(season);
        }
        else
        {
            leaderboard.season = season;
        }

        var language = Prefs.GetString(PreferenceKeys.Language);
        if ((daily ? ToWorld : ToDaily).In(language) is { } caption)
        {
            btnSwitch.Label = caption;
        }

        txtTitle.Text = daily ? DailyTitle.In(language) ?? DailyTitle.Eng : _worldTitle;
        txtCountdown.Owner.SetActive(daily);
    }
}
