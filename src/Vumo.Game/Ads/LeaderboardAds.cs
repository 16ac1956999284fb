using System.Globalization;
using Vumo.Game.Navigation;
using Vumo.Game.Online;

namespace Vumo.Game.Ads;

/// <summary>
/// The ranking screen's ads: the banner goes while the ranking is shown, and every tenth visit,
/// counted across runs in the preference store, asks for the interstitial.
/// </summary>
public sealed class LeaderboardAds : VumoBehaviour
{
    // Visits between two interstitial attempts.
    private const int Interval = 10;

    private int contaInterstitial;

    /// <summary>The visit number of this load, after counting it.</summary>
    public int VisitNumber => contaInterstitial;

    /// <summary>Takes the banner away while the ranking is on screen.</summary>
    protected override void OnCreated() => AdsController.instance?.HideBanner();

    /// <summary>Counts this visit; the tenth asks for the interstitial and starts the count again.</summary>
    protected override void OnStart()
    {
        // A stored count at the top of the range stays there rather than wrapping to a negative one
        // that would never reach the interval again.
        var stored = Prefs.GetInt(PreferenceKeys.ContaInterstitial);
        contaInterstitial = stored == int.MaxValue ? stored : stored + 1;
        Prefs.SetInt(PreferenceKeys.ContaInterstitial, contaInterstitial);
        Debug.Log("contaInterstitial: " + contaInterstitial.ToString(CultureInfo.InvariantCulture));
        if (contaInterstitial < Interval)
        {
            Debug.Log("Banner Request");
            return;
        }

        Debug.Log("Interstitial Request");
        Prefs.SetInt(PreferenceKeys.ContaInterstitial, 0);
        AdsController.instance?.ShowInterstitialAd();
    }

    /// <summary>Goes to the play scene.</summary>
    public void BackToMenu() => Online.Tickets.GameLauncher.In(Host).Play();

    /// <summary>Goes to the play scene.</summary>
    public void BackToGame() => Online.Tickets.GameLauncher.In(Host).Play();

    /// <summary>Shows the ranking again (a new visit).</summary>
    public void ShowLeaderboard() => SceneManager.LoadScene(SceneNames.Leaderboard);
}
