using Vumo.Engine.Scenes;

namespace Vumo.Game.Ads;

/// <summary>The ad objects scenes carry, set up with the build's ad values.</summary>
public static class AdsSceneParts
{
    /// <summary>
    /// Adds an "AdsController" object carrying the controller, with the game's
    /// <see cref="AdsSettings"/> service when one was added, otherwise <see cref="AdsSettings.Build"/>.
    /// A scene loaded while a controller lives keeps the live one; the new copy removes itself.
    /// </summary>
    public static AdsController AddController(Scene scene, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = scene.Host.Services.TryGet<AdsSettings>() ?? AdsSettings.Build;
        var controller = new AdsController();
        Configure(controller, settings);
        return scene.CreateObject("AdsController", parent).Add(controller);
    }

    /// <summary>Adds a "LeaderboardAds" object carrying the ranking's interstitial pacing; bind its navigation to buttons.</summary>
    public static LeaderboardAds AddLeaderboardAds(Scene scene, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.CreateObject("LeaderboardAds", parent).Add(new LeaderboardAds());
    }

    /// <summary>Sets a controller's scene values from <paramref name="settings"/>.</summary>
    public static void Configure(AdsController controller, AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(settings);
        controller.TestMode = settings.TestMode;
        controller.androidBanner = settings.BannerUnitId;
        controller.androidInterstitial = settings.InterstitialUnitId;
        controller.androidRewarded = settings.RewardedUnitId;
        controller.settings = settings;
    }
}
