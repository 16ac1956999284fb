using System.Globalization;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Platform.Backend;

namespace Vumo.Game.Online.Ranking;

/// <summary>
/// The world ranking: when the scene starts it asks for the ten best "VUMOHighScore" players and
/// writes one line per player into the ten rank labels, best first.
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

    /// <summary>How many ranking entries have been handled since the scene started; it picks the label of the next one.</summary>
    public int cont;

    /// <summary>An ads object of this scene, removed by <see cref="DestroyAds"/>.</summary>
    public SceneObject? AdsObject;

    /// <summary>Starts the count and asks for the ranking.</summary>
    protected override void OnStart()
    {
        cont = 0;
        GetLeaderboard();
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
                var rank = (i + 1).ToString(CultureInfo.InvariantCulture);
                RowLabel(i).Text = rank + " - " + item.DisplayName + " :" + item.StatValue.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private void OnError(BackendError error) => Debug.LogError(error.GenerateErrorReport());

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
