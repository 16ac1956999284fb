using System.Globalization;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Platform.Backend;

namespace Vumo.Game.Online.Ranking;

/// <summary>
/// The world ranking: when the scene starts it asks for the ten best "VUMOHighScore" players and
/// writes one line per player into the ten rank labels, best first. The row below them shows the
/// logged-in player's own place when it is outside the ten, or says why the ranking is not shown.
/// </summary>
public sealed class Leaderboard : VumoBehaviour
{
    /// <summary>The statistic the world ranking is ordered by.</summary>
    public const string StatisticName = "VUMOHighScore";

    /// <summary>How many players the ranking shows.</summary>
    public const int Rows = 10;

    public TextLabel txtpos01 = null!;
    public TextLabel txtpos02 = null!;
    public TextLabel txtpos03 = null!;
    public TextLabel txtpos04 = null!;
    public TextLabel txtpos05 = null!;
    public TextLabel txtpos06 = null!;
    public TextLabel txtpos07 = null!;
    public TextLabel txtpos08 = null!;
    public TextLabel txtpos09 = null!;
    public TextLabel txtpos10 = null!;

    /// <summary>The row below the ten: the player's own place, or why the ranking cannot be shown.</summary>
    public TextLabel? txtposMe;

    /// <summary>The own-place row when the ranking could not be read for a logged-in player.</summary>
    public static readonly Bilingual CannotRead = new("Can't reach the ranking right now.", "No se puede cargar el ranking ahora.");

    /// <summary>The own-place row when the ranking could not be read and nobody is logged in.</summary>
    public static readonly Bilingual LogInFirst = new("Log in to see the ranking.", "Inicia sesión para ver el ranking.");

    private bool _readFailed;

    /// <summary>How many ranking entries have been handled since the scene started; it picks the label of the next one.</summary>
    public int cont;

    /// <summary>An ads object of this scene, removed by <see cref="DestroyAds"/>.</summary>
    public SceneObject? AdsObject;

    /// <summary>Starts the count and asks for the ranking.</summary>
    protected override void OnStart()
    {
        cont = 0;
        GetLeaderboard();
        GetOwnPlace();
    }

    /// <summary>
    /// Asks for the ten best players. The count is not reset, so a second answer in the same scene
    /// goes on from the next free label.
    /// </summary>
    public void GetLeaderboard()
    {
        var request = new GetLeaderboardRequest { StatisticName = StatisticName, StartPosition = 0, MaxResultsCount = Rows };
        Backend.GetLeaderboard(request, OnLeaderboardGet, OnError);
    }

    /// <summary>Asks for the logged-in player's own place, shown below the ten when it is outside them.</summary>
    public void GetOwnPlace()
    {
        if (txtposMe is null || !Backend.IsLoggedIn)
        {
            return;
        }

        var request = new GetLeaderboardAroundPlayerRequest { StatisticName = StatisticName, MaxResultsCount = 1 };
        Backend.GetLeaderboardAroundPlayer(request, OnOwnPlace, error => Debug.LogError(error.GenerateErrorReport()));
    }

    /// <summary>Removes the scene's ads object.</summary>
    public void DestroyAds()
    {
        if (AdsObject is not null)
        {
            Destroy(AdsObject);
        }
    }

    private void OnLeaderboardGet(GetLeaderboardResult result)
    {
        foreach (var item in result.Leaderboard)
        {
            // The rank shown is the label's number; the entry's own position is not used.
            var i = cont;
            cont++;
            if (i is >= 0 and < Rows)
            {
                RowLabel(i).Text = Line(i, item);
            }
        }
    }

    private void OnOwnPlace(GetLeaderboardAroundPlayerResult result)
    {
        if (_readFailed || txtposMe is null || result.Player is not { } own || own.Position < Rows)
        {
            return;
        }

        txtposMe.Text = Line(own.Position, own);
    }

    private void OnError(BackendError error)
    {
        Debug.LogError(error.GenerateErrorReport());
        _readFailed = true;
        var why = Backend.IsLoggedIn ? CannotRead : LogInFirst;
        if (txtposMe is not null && why.In(Prefs.GetString(Online.PreferenceKeys.Language)) is { } text)
        {
            txtposMe.Text = text;
        }
    }

    // "3 - Ana :15230": the rank from 1, the name, a blank and a colon, the value.
    private static string Line(int index, LeaderboardEntry entry)
        => (index + 1).ToString(CultureInfo.InvariantCulture) + " - " + entry.DisplayName + " :" + entry.StatValue.ToString(CultureInfo.InvariantCulture);

    private TextLabel RowLabel(int index) => index switch
    {
        0 => txtpos01,
        1 => txtpos02,
        2 => txtpos03,
        3 => txtpos04,
        4 => txtpos05,
        5 => txtpos06,
        6 => txtpos07,
        7 => txtpos08,
        8 => txtpos09,
        _ => txtpos10,
    };
}
