/*
 * Checks how the stored language code steers the game: whether the chooser stays on screen, which
 * switch the menu and profile show, and what a switch stores. Each test builds a headless game
 * over an in-memory preference store that it keeps hold of, acts through a button, a key or the
 * behaviour itself, then reads the store and the active scene. Frames have to be stepped between
 * an action and its check, because a switch reloads the scene and the old one is replaced as
 * frames run.
 */
using Vumo.Engine.Input;
using Vumo.Engine.Hosting;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Scenes;

namespace Vumo.Game.Tests.Navigation;

/// <summary>The first-run chooser and the profile's language toggle.</summary>
public class LanguageTests
{
    [Fact]
    public void First_launch_keeps_the_chooser_on_screen_and_stores_nothing()
    {
        var prefs = new InMemoryPreferenceStore();
        var game = NavigationGame.Create(prefs).Start(VumoScenes.FirstScene);

        // Ten frames leave ample time for an unwanted move to the menu to show itself.
        game.Step(10);

        Assert.Equal(SceneNames.Idioma, game.Scene.Name);
        Assert.False(prefs.HasKey("Language"));
        Assert.True(game.Button("btnEnglish").Visible);
        Assert.True(game.Button("btnSpanish").Visible);
    }

    [Theory]
    [InlineData("btnEnglish", "Eng")]
    [InlineData("btnSpanish", "Spa")]
    public void A_language_button_stores_its_code_and_every_later_launch_goes_straight_to_the_menu(string button, string code)
    {
        var prefs = new InMemoryPreferenceStore();
        var first = NavigationGame.Create(prefs).Start(VumoScenes.FirstScene);
        // Lets the screen run its first frame before the button is pressed.
        first.Step();

        first.Press(button);
        first.Step();

        Assert.Equal(code, prefs.GetString("Language"));
        Assert.Equal(SceneNames.MenuInicio, first.Scene.Name);

        // A second game over the same store stands for the next launch: the preferences are all
        // that carries over.
        var later = NavigationGame.Create(prefs).Start(VumoScenes.FirstScene);
        later.Step();
        Assert.Equal(SceneNames.MenuInicio, later.Scene.Name);
        Assert.Equal(code, prefs.GetString("Language"));
    }

    /// <summary>
    /// No frame is stepped, so the layout and the behaviour's button references must be in place as
    /// soon as the scene has started. Assert.Same demands the very same button objects, not just
    /// equal ones.
    /// </summary>
    [Fact]
    public void The_english_button_sits_where_the_layout_says()
    {
        var game = NavigationGame.Create().Start(SceneNames.Idioma);
        Assert.Equal(IdiomaScene.EnglishButtonRect, game.Button("btnEnglish").Rect);
        Assert.Equal(IdiomaScene.SpanishButtonRect, game.Button("btnSpanish").Rect);
        Assert.Same(game.Button("btnEnglish"), game.Behaviour<Language>().engButton);
        Assert.Same(game.Button("btnSpanish"), game.Behaviour<Language>().spaButton);
    }

    /// <summary>
    /// The chooser goes by whether the key exists and not by its value, so even an unknown code
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("Spa")]
    [InlineData("")] // a stored empty code is still a stored choice: the key exists
    [InlineData("xx")]
    public void Any_stored_code_passes_the_chooser(string code)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString("Language", code);
        var game = NavigationGame.Create(prefs).Start(SceneNames.Idioma);

        game.Step();

        Assert.Equal(SceneNames.MenuInicio, game.Scene.Name);
        // The code must come through unchanged: "xx" is neither corrected nor replaced by a
        // default.
        Assert.Equal(code, prefs.GetString("Language"));
    }

    /// <summary>
    /// Stored code (null: none), toggles shown at start, code stored after the toggle (null:
    /// none), toggles shown in the reloaded screen.
    /// </summary>
    [Theory]
    [InlineData("Eng", false, true, "Spa", true, false)]
    [InlineData("Spa", true, false, "Eng", false, true)]
    [InlineData(null, false, true, null, false, true)] // neither language: the Spanish switch, in the one place both share
    [InlineData("eng", false, true, "eng", false, true)] // codes compare exactly: neither language
    public void The_profile_toggle_switches_the_language_and_reloads_the_profile(
        string? code, bool engAtStart, bool spaAtStart, string? codeAfter, bool engAfter, bool spaAfter)
    {
        var prefs = new InMemoryPreferenceStore();
        // With null the key is left out altogether, which differs from storing an empty code.
        if (code is not null)
        {
            prefs.SetString("Language", code);
        }

        var game = NavigationGame.Create(prefs).Start(SceneNames.Profile);
        game.Step();
        AssertToggles(game, engAtStart, spaAtStart);
        // The profile reloads into a scene of the same name, so the reload can be told just by
        // comparing the scene objects.
        var before = game.Scene;

        // Calls the behaviour directly, so each row takes the same path whichever switch is
        // visible. From "Eng" it stores "Spa"; from null or "eng" it stores nothing new, yet the
        // profile still reloads.
        game.Behaviour<LanguageChange>().FuncChangeLang();
        game.Step(2);

        Assert.Equal(SceneNames.Profile, game.Scene.Name);
        Assert.NotSame(before, game.Scene);
        // A missing key also reads as an empty string, so HasKey is needed to tell "none" from a
        // stored empty code.
        Assert.Equal(codeAfter is not null, prefs.HasKey("Language"));
        Assert.Equal(codeAfter ?? "", prefs.GetString("Language"));
        AssertToggles(game, engAfter, spaAfter);
    }

    [Fact]
    public void Toggling_twice_through_the_visible_button_comes_back_to_the_first_language()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString("Language", "Eng");
        var game = NavigationGame.Create(prefs).Start(SceneNames.Profile);
        game.Step();

        // Press fails on a hidden button, so each press also proves that the switch for the other
        // language is the one on show.
        game.Press("BtnSpa");
        game.Step();
        Assert.Equal("Spa", prefs.GetString("Language"));

        game.Press("BtnEng");
        game.Step();
        Assert.Equal("Eng", prefs.GetString("Language"));
        AssertToggles(game, eng: false, spa: true);
    }

    /// <summary>A guest switches on the menu: the code is stored and the menu comes back in the other language.</summary>
    [Theory]
    [InlineData("Eng", "BtnSpa", "Spa", "JUGAR", "SALIR", "btnRegisterSpa")]
    [InlineData("Spa", "BtnEng", "Eng", "PLAY", "EXIT", "btnRegisterEng")]
    public void The_menu_switch_stores_the_other_language_and_shows_the_menu_in_it(string code, string toggle, string after, string play, string exit, string register)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString("Language", code);
        var game = NavigationGame.Create(prefs).Start(SceneNames.MenuInicio);
        game.Step();

        // Press already runs two frames, one held and one released; the Step after it gives the
        // reload one more.
        game.Press(toggle);
        game.Step();

        Assert.Equal(after, prefs.GetString("Language"));
        Assert.Equal(SceneNames.MenuInicio, game.Scene.Name);
        Assert.Equal((play, exit), (game.Button("btnPlay").Label, game.Button("btnExit").Label));
        // The register button exists once per language, so the right one must be active as well as
        // the labels translated.
        Assert.True(game.Find(register).ActiveSelf);
        // The switch just used names the language now in force, so it must be gone.
        Assert.False(game.Find(toggle).ActiveSelf);
    }

    /// <summary>Switched by keyboard, the reloaded screen keeps the focus on the switch, so Enter switches straight back.</summary>
    [Theory]
    [InlineData(SceneNames.MenuInicio)]
    [InlineData(SceneNames.Profile)]
    public void After_a_switch_the_focus_stays_on_the_switch_so_Enter_switches_back(string scene)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString("Language", "Eng");
        var game = NavigationGame.Create(prefs).Start(scene);
        game.Step();
        // One frame with the key down, then released, so that the next call counts as a new key
        // press. The two further frames let the screen reload before focus is read.
        void Enter()
        {
            game.Host.Input.SetKey(Key.Enter, true);
            game.Step();
            game.Host.Input.SetKey(Key.Enter, false);
            game.Step(2);
        }

        game.Host.Focus(game.Button("BtnSpa"));
        Enter();
        // The focus is on a different button than before: BtnSpa is hidden in Spanish, and BtnEng
        // has taken over its role.
        Assert.Equal(("Spa", "BtnEng"), (prefs.GetString("Language"), game.Host.FocusedWidget?.Owner.Name));

        Enter();
        Assert.Equal(("Eng", "BtnSpa"), (prefs.GetString("Language"), game.Host.FocusedWidget?.Owner.Name));

        // Arriving at the screen another way leaves the focus where the screen puts it.
        game.Host.Scenes.LoadScene(scene);
        game.Step(2);
        // The language is English again, so BtnSpa is the visible switch and the place where a
        // focus wrongly carried over would land.
        Assert.NotEqual("BtnSpa", game.Host.FocusedWidget?.Owner.Name);
    }

    /// <summary>
    /// Checks both switches, so a screen showing the two at once, or neither, fails. The visible
    /// one names the language to switch to: in English, eng is false and spa is true.
    /// </summary>
    private static void AssertToggles(HeadlessHost game, bool eng, bool spa)
    {
        Assert.Equal(eng, game.Find("BtnEng").ActiveSelf);
        Assert.Equal(spa, game.Find("BtnSpa").ActiveSelf);
    }
}
