using Vumo.Game.Ads;
using Vumo.Game.Navigation;

namespace Vumo.Game.Tests.Ads;

/// <summary>An ad's button takes the player where it says, and each ad shows only where it makes sense.</summary>
public sealed class AdClickTests
{
    /// <summary>Which ad is clicked, its link, and the scene the game is on afterwards.</summary>
    [Theory]
    [InlineData("banner", AdLinks.Play, SceneNames.Game)]
    [InlineData("banner", AdLinks.SignUp, SceneNames.Register)]
    [InlineData("banner", AdLinks.Demo, SceneNames.Pantalla)]
    [InlineData("interstitial", AdLinks.Play, SceneNames.Game)]
    [InlineData("banner", "https://elsewhere.example/", SceneNames.MenuInicio)] // a link the game does not know opens nothing
    public void A_click_reported_off_the_main_thread_opens_the_ads_scene_in_the_next_frame(string ad, string link, string scene)
    {
        var game = new AdsGame().Start();
        var interstitial = game.Initialize();
        game.Load(SceneNames.MenuInicio);
        var banner = game.Fake.Banners[^1];

        AdsGame.OnWorkerThread(() =>
        {
            if (ad == "banner")
            {
                banner.Click(link);
            }
            else
            {
                interstitial.Click(link);
            }
        });
        Assert.Equal(SceneNames.MenuInicio, game.ActiveScene); // nothing changes off the main thread
        game.Headless.Step(2);

        Assert.Equal(scene, game.ActiveScene);
        Assert.Contains("HandleAdClicked event received for " + link, game.Lines);
    }

    /// <summary>Link, scene on screen, whether the player has an account; whether the ad may show.</summary>
    [Theory]
    [InlineData(AdLinks.Play, SceneNames.MenuInicio, false, true)]
    [InlineData(AdLinks.Play, SceneNames.Game, false, false)]        // right under the game's own play-again button
    [InlineData(AdLinks.SignUp, SceneNames.MenuInicio, false, true)]
    [InlineData(AdLinks.SignUp, SceneNames.Game, false, true)]
    [InlineData(AdLinks.SignUp, SceneNames.MenuInicio, true, false)] // a player with an account
    [InlineData(AdLinks.SignUp, SceneNames.Register, false, false)]  // the registration itself
    [InlineData(AdLinks.Demo, SceneNames.Game, true, true)]
    [InlineData(AdLinks.Demo, SceneNames.Pantalla, false, false)]
    public void An_ad_shows_only_where_its_link_is_not_already_offered(string link, string scene, bool hasAccount, bool allowed)
        => Assert.Equal(allowed, AdLinks.Allows(link, scene, hasAccount));
}
