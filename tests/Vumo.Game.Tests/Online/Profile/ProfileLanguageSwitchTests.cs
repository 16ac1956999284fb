/*
 * Checks that the language switch, which reloads the profile screen, keeps it open or locked as it
 * was. The unlocked state is carried over that reload only: leaving the screen and loading it
 * again must ask for the password.
 */
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Profile;

/// <summary>The language switch on the profile: the screen comes back in the other language as the player left it.</summary>
public sealed class ProfileLanguageSwitchTests
{
    [Theory]
    [InlineData("Eng", "BtnSpa", "Puedes cambiar tu nombre y dirección de email.")]
    [InlineData("Spa", "BtnEng", "You can change your name and email address.")]
    public void An_open_profile_stays_open_in_the_other_language_with_no_second_password(string code, string toggle, string info)
    {
        var profile = ProfileGame.Open(code);
        profile.Field("GOInputPass").Text = ProfileGame.Password;
        profile.Host.Press("btnValidarPass");
        Assert.True(profile.Shows("ProfileDataPanel"));

        profile.Host.Press(toggle);
        profile.Game.Step(2);

        // The stored code must flip too, since the reloaded screen takes its texts from it.
        Assert.Equal(code == LanguageCodes.English ? LanguageCodes.Spanish : LanguageCodes.English, profile.Game.Prefs.GetString(PreferenceKeys.Language));
        Assert.True(profile.Shows("ProfileDataPanel"));
        Assert.False(profile.Shows("PassPanel"));
        Assert.True(profile.Shows("GOtxtmail"));
        Assert.Equal(info, profile.Text("txtprofileInfo"));
    }

    [Fact]
    public void A_locked_profile_stays_locked_and_leaving_and_coming_back_asks_again()
    {
        var profile = ProfileGame.Open("Eng");
        profile.Host.Press("BtnSpa");
        profile.Game.Step(2);
        // The reload must not open a gate that nobody had passed.
        Assert.True(profile.Shows("PassPanel"));
        Assert.False(profile.Shows("ProfileDataPanel"));

        profile.Field("GOInputPass").Text = ProfileGame.Password;
        profile.Host.Press("btnValidarPass");
        profile.Host.Press("btnExit");
        profile.Game.Step();
        // An ordinary load after leaving, not a language switch, so the earlier unlock must no
        // longer count.
        profile.Game.Headless.Host.Scenes.LoadScene(SceneNames.Profile);
        profile.Game.Step(2);
        Assert.True(profile.Shows("PassPanel"));
    }

    [Fact]
    public void Both_language_buttons_stand_in_the_same_place_so_the_switch_never_jumps()
    {
        var profile = ProfileGame.Open("Eng");
        // Compares the whole rectangle, so size as well as position must match.
        Assert.Equal(profile.Host.Button("BtnEng").Rect, profile.Host.Button("BtnSpa").Rect);
    }
}
