using System.Globalization;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Ranking;

/// <summary>
/// The world ranking as a table: when the scene starts it asks for the ten best "VUMOHighScore"
/// players and writes one row per player, best first: place, name and score, each in its column.
/// The player's own row is marked; the row below the ten shows his own place when it is outside
/// them. When the ranking cannot be read, the reason stands over the table.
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

    /// <summary>The row below the ten: the player's own name when his place is outside them.</summary>
    public TextLabel? txtposMe;

    /// <summary>The place column of the ten rows, [0] beside <see cref="txtpos01"/>; the ten name labels are the name column.</summary>
    public TextLabel[] placeColumn = [];

    /// <summary>The score column of the ten rows.</summary>
    public TextLabel[] scoreColumn = [];

    /// <summary>What marks a row as the player's own, one per row (shown for his row alone).</summary>
    public SceneObject[] ownMarks = [];

    /// <summary>The place and score of the row below the ten.</summary>
    public TextLabel? txtplaceMe;

    /// <summary>The score of the row below the ten.</summary>
    public TextLabel? txtscoreMe;

    /// <summary>Where the reason stands when the ranking cannot be read: over the table, where the rows would be.</summary>
    public TextLabel? txtRankingInfo;

    /// <summary>The longest name a row shows whole (the service's own limit); a longer one ends in an ellipsis.</summary>
    public const int LongestName = 25;

    private readonly int[] _rowPositions = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1];
    private int? _ownPosition;

    /// <summary>The own-place row when the ranking could not be read for a logged-in player.</summary>
    public static readonly Bilingual CannotRead = new("Can't reach the ranking right now.", "No se puede cargar el ranking ahora.");

    /// <summary>The own-place row when the ranking could not be read and nobody is logged in.</summary>
    public static readonly Bilingual LogInFirst = new("Log in to see the ranking.", "Inicia sesión para ver el ranking.");

    private bool _readFailed;

    /// <summary>Which ranking the table shows: null for the world ranking, "daily" for today's challenge.</summary>
    public string? season;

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
        var request = new GetLeaderboardRequest { StatisticName = StatisticName, StartPosition = 0, MaxResultsCount = Rows, Season = season };
        Backend.GetLeaderboard(request, OnLeaderboardGet, OnError);
    }

    /// <summary>Asks for the logged-in player's own place, shown below the ten when it is outside them.</summary>
    public void GetOwnPlace()
    {
        if (txtposMe is null || !Backend.IsLoggedIn)
        {
            return;
        }

        var request = new GetLeaderboardAroundPlayerRequest { StatisticName = StatisticName, MaxResultsCount = 1, Season = season };
        Backend.GetLeaderboardAroundPlayer(request, OnOwnPlace, error => Debug.LogError(error.GenerateErrorReport()));
    }

    /// <summary>Shows another ranking (<see cref="season"/>) in the same table: the rows are cleared and asked for afresh.</summary>
    public void Show(string? rankingSeason)
    {
        season = rankingSeason;
        cont = 0;
        _readFailed = false;
        _ownPosition = null;
        Array.Fill(_rowPositions, -1);
        for (var i = 0; i < Rows; i++)
        {
            RowLabel(i).Text = "";
            Write(placeColumn, i, "");
            Write(scoreColumn, i, "");
        }

        foreach (var label in new[] { txtposMe, txtplaceMe, txtscoreMe, txtRankingInfo })
        {
            if (label is not null)
            {
                label.Text = "";
            }
        }

        MarkOwnRow();
        GetLeaderboard();
        GetOwnPlace();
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
                RowLabel(i).Text = Name(item);
                Write(placeColumn, i, Place(i));
                Write(scoreColumn, i, Score(item));
                _rowPositions[i] = item.Position;
            }
        }

        MarkOwnRow();
    }

    private void OnOwnPlace(GetLeaderboardAroundPlayerResult result)
    {
        if (_readFailed || result.Player is not { } own)
        {
            return;
        }

        _ownPosition = own.Position;
        MarkOwnRow();
        if (txtposMe is null || own.Position < Rows)
        {
            return;
        }

        txtposMe.Text = Name(own);
        if (txtplaceMe is not null)
        {
            txtplaceMe.Text = Place(own.Position);
        }

        if (txtscoreMe is not null)
        {
            txtscoreMe.Text = Score(own);
        }
    }

    // Both answers are needed, in whichever order they come: the row whose entry holds the player's place.
    private void MarkOwnRow()
    {
        for (var i = 0; i < ownMarks.Length && i < Rows; i++)
        {
            ownMarks[i].SetActive(_ownPosition is { } own && _rowPositions[i] == own);
        }
    }

    private void OnError(BackendError error)
    {
        Debug.LogError(error.GenerateErrorReport());
        _readFailed = true;
        var why = Backend.IsLoggedIn ? CannotRead : LogInFirst;
        if ((txtRankingInfo ?? txtposMe) is { } where && why.In(Prefs.GetString(Online.PreferenceKeys.Language)) is { } text)
        {
            where.Text = text;
        }
    }

    /// <summary>The place shown for a row: the rank from 1, plain digits.</summary>
    public static string Place(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The score shown: plain digits (and a minus sign), whatever the culture.</summary>
    public static string Score(LeaderboardEntry entry) => entry.StatValue.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name shown: whole up to <see cref="LongestName"/> characters; only a longer one is cut, with an ellipsis.</summary>
    public static string Name(LeaderboardEntry entry)
    {
        var name = entry.DisplayName ?? "";
        return NameRules.Length(name) <= LongestName ? name : string.Concat(name.EnumerateRunes().Take(LongestName - 1).Select(r => r.ToString())) + "\u2026";
    }

    private static void Write(TextLabel[] column, int index, string text)
    {
        if (index < column.Length)
        {
            column[index].Text = text;
        }
    }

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
