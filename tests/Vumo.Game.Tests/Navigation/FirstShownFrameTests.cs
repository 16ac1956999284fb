using Vumo.Engine.Hosting;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Services;
using Vumo.Game.Scenes;

namespace Vumo.Game.Tests.Navigation;

/// <summary>
/// The first frame a screen is drawn in shows it as its start hooks made it: a Spanish player
/// never sees a screen's English defaults flash before its Spanish texts.
/// </summary>
public class FirstShownFrameTests
{
    public static TheoryData<string> Scenes => [.. VumoScenes.Create().Names];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_frame_that_loads_a_scene_leaves_its_texts_in_the_stored_language(string scene)
    {
        var (firstScene, first) = TextsAfterTheLoad(scene, LanguageCodes.Spanish, settleFrames: 0);
        var (settledScene, spanish) = TextsAfterTheLoad(scene, LanguageCodes.Spanish, settleFrames: 30);
        var (_, english) = TextsAfterTheLoad(scene, LanguageCodes.English, settleFrames: 30);

        // A returning player is sent on from the chooser within the same frame, so the chooser is never drawn.
        Assert.Equal(settledScene, firstScene);
        Assert.Equal(scene == SceneNames.Idioma ? SceneNames.MenuInicio : scene, firstScene);

        // The texts that differ by language, settled: none of them shows its English form in the first frame.
        var bilingual = spanish.Keys.Where(k => english.TryGetValue(k, out var e) && e != spanish[k]).ToList();
        Assert.NotEmpty(bilingual);
        foreach (var key in bilingual)
        {
            Assert.True(first.TryGetValue(key, out var shown) && shown != english[key],
                $"{firstScene}: '{key}' shows \"{(shown ?? "nothing")}\" in its first frame (English \"{english[key]}\", Spanish \"{spanish[key]}\")");
        }
    }

    // Loads the scene from another one, as a button does, and reads every visible widget's text
    // after the frame that loaded it (what the next drawing shows) and <paramref name="settleFrames"/> more.
    private static (string Scene, Dictionary<string, string> Texts) TextsAfterTheLoad(string scene, string language, int settleFrames)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString(PreferenceKeys.Language, language);
        var from = scene == SceneNames.Pantalla ? SceneNames.Leaderboard : SceneNames.Pantalla;
        var game = NavigationGame.Create(prefs).Start(from);
        game.Step(3);

        game.Host.Scenes.LoadScene(scene);
        game.Step(1 + settleFrames);
        return (game.Scene.Name, Texts(game));
    }

    private static Dictionary<string, string> Texts(HeadlessHost game)
    {
        var texts = new Dictionary<string, string>();
        foreach (var widget in game.Host.Widgets)
        {
            if (!widget.Visible)
            {
                continue;
            }

            var text = widget switch
            {
                Button b => b.Label,
                InputField f => f.Placeholder,
                TextLabel l => l.Text,
                _ => null,
            };
            if (!string.IsNullOrEmpty(text))
            {
                texts.TryAdd($"{widget.Owner.Name}#{widget.GetType().Name}", text);
            }
        }

        return texts;
    }
}
