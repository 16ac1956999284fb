using Vumo.Engine.Scenes;

namespace Vumo.Game.Ads;

/// <summary>The process-wide ads controller: banner, interstitial and rewarded ads.</summary>
public sealed class AdsController : Behaviour
{
    /// <summary>The one live controller, or none.</summary>
    public static AdsController? instance { get; private set; }

    /// <summary>Replaces any banner by a new one at the bottom of the screen.</summary>
    public void RequestBannerAd()
    {
    }

    /// <summary>Hides and destroys the banner.</summary>
    public void HideBanner()
    {
    }

    /// <summary>Shows the interstitial if one is loaded.</summary>
    public void ShowInterstitialAd()
    {
    }
}
