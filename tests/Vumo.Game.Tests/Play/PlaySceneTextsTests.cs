/*
 * Starts the play scene under different stored language codes and compares its title, restart
 * button and level label with the expected texts.
 */
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Play;

public class PlaySceneTextsTests
{
    [Theory]
    [InlineData("Eng", "GAME OVER", "PLAY AGAIN", "GET READY!")]
    [InlineData("Spa", "FIN DEL JUEGO", "JUGAR OTRA VEZ", "¡PREPÁRATE!")]
    [InlineData("", "GAME OVER", "PLAY AGAIN", "GET READY!")]
    [InlineData("spa", "GAME OVER", "PLAY AGAIN", "GET READY!")]
    public void The_play_scene_speaks_the_stored_language(string code, string title, string again, string ready)
    {
        var game = new TestGame();
        // An empty code stores nothing, which covers a device without a language. The lower-case
        // "spa" row shows that codes match by case and otherwise fall back to English.
        if (code.Length > 0)
        {
            game.Prefs.SetString("Language", code);
        }

        game.Start(SceneNames.Game).Step(1, 0f);

        Assert.Equal(title, game.Get<TextLabel>("txtGameOverTitle").Text);
        Assert.Equal(again, game.Get<Button>("btnRestart").Label);
        Assert.Equal(ready, game.Get<RichTextLabel>("txtLevel").Text);
    }
}
