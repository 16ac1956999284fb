/*
 * Walks the registered scenes in a headless game and checks what holds for a whole screen: no
 * errors, bound buttons, widgets inside the canvas and a way out. The scene list comes from
 * VumoScenes, so a newly registered scene joins the general walks by itself, while the object
 * lists and way-out buttons are spelled out here. Each test starts its own game and steps it
 * before looking at what is visible.
 */
using Vumo.Engine.Logging;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Scenes;

namespace Vumo.Game.Tests.Navigation;

/// <summary>Every scene builds cleanly, every button does something, and the named objects are there.</summary>
public class SceneWalkTests
{
    /// <summary>
    /// Read from the registry, so the theories using it follow the registered scenes without a list
    /// of their own.
    /// </summary>
    public static TheoryData<string> SceneNamesInGame => [.. VumoScenes.Create().Names];

    [Fact]
    public void Every_scene_name_is_registered_and_the_program_opens_on_the_chooser()
    {
        var registry = VumoScenes.Create();
        string[] expected = [SceneNames.Idioma, SceneNames.MenuInicio, SceneNames.Game, SceneNames.Pantalla, SceneNames.Leaderboard, SceneNames.Register, SceneNames.Profile];
        // Both sides are sorted, so registration order is free, but a missing, extra or repeated
        // name fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), registry.Names.Order(StringComparer.Ordinal));
        Assert.Equal(SceneNames.Idioma, VumoScenes.FirstScene);
    }

    [Theory]
    [MemberData(nameof(SceneNamesInGame))]
    public void Scene_builds_and_runs_without_errors_and_every_button_is_bound(string scene)
    {
        var game = NavigationGame.Create().Start(scene);
        game.Step(3);

        Assert.Equal(scene, game.Scene.Name);
        // Warnings fail the walk as well as errors, so a scene that logs one during its first
        // three steps does not pass.
        Assert.Empty(game.LogSink.At(LogLevel.Error));
        Assert.Empty(game.LogSink.At(LogLevel.Warning));
        var buttons = game.Host.Widgets.OfType<Button>().ToList();
        Assert.NotEmpty(buttons);
        // The list is not filtered by Visible, and one binding of any of the three kinds is enough
        // for a button.
        Assert.All(buttons, b => Assert.True(b.OnClick.Count + b.OnPress.Count + b.OnRelease.Count > 0, $"'{b.Owner.Name}' in '{scene}' has no binding"));
        // The edges count as inside: a widget whose X plus Width equals Canvas.Width passes, one
        // unit more fails.
        Assert.All(game.Host.Widgets, w => Assert.True(w.Rect.X >= 0 && w.Rect.Y >= 0 && w.Rect.X + w.Rect.Width <= Canvas.Width && w.Rect.Y + w.Rect.Height <= Canvas.Height, $"'{w.Owner.Name}' in '{scene}' leaves the canvas"));
    }

    [Theory]
    [MemberData(nameof(SceneNamesInGame))]
    public void Every_screen_shows_a_way_back_to_the_menu_or_on_from_the_chooser(string scene)
    {
        if (scene == SceneNames.Game)
        {
            return; // the play scene's ways out belong to its own game-over panel
        }

        var game = NavigationGame.Create().Start(scene);
        game.Step();
        var visible = game.Host.Widgets.OfType<Button>().Where(b => b.Visible).Select(b => b.Owner.Name).ToList();
        // The last arm serves Register and Profile, and also any scene added later, which then
        // needs a visible btnExit or an arm of its own.
        var expected = scene switch
        {
            SceneNames.Idioma => "btnEnglish",
            SceneNames.MenuInicio => "btnExit",
            SceneNames.Pantalla => "btnBack",
            SceneNames.Leaderboard => "btnBackToMenu",
            _ => "btnExit",
        };
        Assert.Contains(expected, visible);

        game.Press(expected);
        game.Step();
        // In MenuInicio btnExit only opens the quit question, so the scene stays the same and the
        // first condition holds without a quit request.
        Assert.True(game.Scene.Name == SceneNames.MenuInicio || game.Host.IsQuitRequested, $"{expected} in {scene} led to {game.Scene.Name}");
    }

    /// <summary>Scene, then the objects its behaviours refer to and the widget each carries ("-": none needed).</summary>
    [Theory]
    [InlineData(SceneNames.Idioma, "btnEnglish:Button", "btnSpanish:Button", "Language:-")]
    [InlineData(SceneNames.MenuInicio, "panelMenu:Panel", "panelLoad:Panel", "btnPlay:Button", "btnRegisterEng:Button", "btnRegisterSpa:Button",
        "btnProfileEng:Button", "btnProfileSpa:Button", "btnRanking:Button", "btnExit:Button", "txtMenuInfo:TextLabel")]
    [InlineData(SceneNames.Register, "RegisterTitle:TextLabel", "RegisterInfo:TextLabel", "GORegisterName:InputField", "GORegisterMail01:InputField",
        "GORegisterMail02:InputField", "GORegisterPass01:InputField", "GORegisterPass02:InputField", "btnCheckName:Button", "btnCheckMail:Button",
        "btnCheckPass:Button", "btnRegisterOK:Button", "btnExit:Button")]
    [InlineData(SceneNames.Profile, "PassPanel:Panel", "ProfileDataPanel:Panel", "GOInputPass:InputField", "GOInputName:InputField", "GOInputMail:InputField",
        "GOtxtmail:-", "txtName:TextLabel", "txtHighScore:TextLabel", "txtMail:TextLabel", "txtprofileInfo:TextLabel", "txtProfileTitle:TextLabel",
        "btnCheckName:Button", "btnCheckMail:Button", "BtnEng:Button", "BtnSpa:Button", "btnExit:Button", "LanguageChange:-")]
    [InlineData(SceneNames.Leaderboard, "txtpos01:TextLabel", "txtpos02:TextLabel", "txtpos03:TextLabel", "txtpos04:TextLabel", "txtpos05:TextLabel",
        "txtpos06:TextLabel", "txtpos07:TextLabel", "txtpos08:TextLabel", "txtpos09:TextLabel", "txtpos10:TextLabel",
        "btnBackToMenu:Button", "btnBackToGame:Button", "btnShowLeaderboard:Button")]
    [InlineData(SceneNames.Pantalla, "txtTitle:TextLabel", "btnBack:Button")]
    public void Scene_holds_the_objects_its_behaviours_refer_to(string scene, params string[] objects)
    {
        // The scene is searched right after Start without a step, so the objects must exist as
        // soon as it is built.
        var game = NavigationGame.Create().Start(scene);
        foreach (var entry in objects)
        {
            // Splits at the first colon: "btnPlay:Button" gives the name btnPlay and the widget
            // Button, while "Language:-" only asks that the object exists.
            var (name, widget) = (entry[..entry.IndexOf(':', StringComparison.Ordinal)], entry[(entry.IndexOf(':', StringComparison.Ordinal) + 1)..]);
            var found = game.Scene.Find(name);
            Assert.True(found is not null, $"no '{name}' in '{scene}'");
            if (widget != "-")
            {
                // Matches the exact type name, so a widget of a derived class with another name
                // would not count.
                Assert.Contains(found.Components, c => c.GetType().Name == widget);
            }
        }
    }

    [Fact]
    public void The_menu_opens_in_the_guest_view_and_the_registration_form_on_its_name_step()
    {
        var menu = NavigationGame.Create().Start(SceneNames.MenuInicio);
        menu.Step();
        // No language code reads as Spanish; the language switch offers Spanish until a code is known.
        Assert.Equal(["btnPlay", "btnRegisterSpa", "btnDemo", "btnExit", "BtnSpa"], VisibleButtons(menu));

        // Each screen gets a game of its own, so nothing done in the menu can change how the form
        // opens.
        var register = NavigationGame.Create().Start(SceneNames.Register);
        register.Step();
        Assert.Equal(["btnCheckName", "btnExit", "btnOpenSignIn"], VisibleButtons(register));
        Assert.Equal(["GORegisterName"], register.Host.Widgets.OfType<InputField>().Where(f => f.Visible).Select(f => f.Owner.Name));
        // The password fields are not among the visible ones at this step, yet they can be found
        // and must already be masked.
        Assert.All(["GORegisterPass01", "GORegisterPass02"], n => Assert.True(register.Find(n).Require<InputField>().Masked));

        var profile = NavigationGame.Create().Start(SceneNames.Profile);
        profile.Step();
        // The profile opens at its password panel, and the data panel stays inactive until
        // something later opens it.
        Assert.True(profile.Find("PassPanel").ActiveInHierarchy);
        Assert.False(profile.Find("ProfileDataPanel").ActiveInHierarchy);
        Assert.False(profile.Find("GOtxtmail").ActiveInHierarchy);
        Assert.True(profile.Find("GOInputPass").Require<InputField>().Masked);
    }

    /// <summary>
    /// Keeps the order of the host's widget list. The expected lists are compared in order, so
    /// moving a button within a scene's widget list can fail a test even when the same buttons are
    /// visible.
    /// </summary>
    private static List<string> VisibleButtons(Vumo.Engine.Hosting.HeadlessHost game)
        => [.. game.Host.Widgets.OfType<Button>().Where(b => b.Visible).Select(b => b.Owner.Name)];
}
