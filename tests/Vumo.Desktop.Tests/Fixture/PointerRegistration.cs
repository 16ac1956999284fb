using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Desktop.Tests.Fixture;

/// <summary>A first run registered with the mouse alone: English chosen, then the form filled step by step.</summary>
public static class PointerRegistration
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Chooses English, opens REGISTER and fills each step's fields by clicking them and typing;
    /// returns once the log says the account was made. Each step's fields appear when its green
    /// button is let go, and the next click, however soon it comes, must land on them.
    /// </summary>
    public static void Register(DesktopGame game, string name, string email, string password)
    {
        Assert.True(game.WaitForLog("First frame drawn", Generous), game.StandardError);
        game.Click(Rect(SceneNames.Idioma, "btnEnglish", language: null));
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short), game.ReadLog());
        game.Click(Rect(SceneNames.MenuInicio, "btnRegisterEng"));
        Assert.True(game.WaitForScene(SceneNames.Register, Short), game.ReadLog());
        foreach (var (fields, check) in new[]
        {
            (new[] { ("GORegisterName", name) }, "btnCheckName"),
            (new[] { ("GORegisterMail01", email), ("GORegisterMail02", email) }, "btnCheckMail"),
            (new[] { ("GORegisterPass01", password), ("GORegisterPass02", password) }, "btnCheckPass"),
        })
        {
            foreach (var (field, text) in fields)
            {
                game.Click(Rect(SceneNames.Register, field));
                game.Type(text, delayMs: 12);
            }

            game.Click(Rect(SceneNames.Register, check));
        }

        game.Click(Rect(SceneNames.Register, "btnRegisterOK"));
        Assert.True(game.WaitForLog("Register Succesful", Short), game.ReadLog());
    }

    private static RectF Rect(string scene, string widget, string? language = "Eng") => HeadlessScenes.WidgetRect(scene, widget, language);
}
