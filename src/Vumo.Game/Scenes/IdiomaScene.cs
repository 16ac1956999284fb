using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Scenes;

/// <summary>
/// The "Idioma" scene: the first-run language chooser, the scene the program opens. Its
/// <see cref="Language"/> behaviour moves on to the menu at once when a language is stored.
/// </summary>
public static class IdiomaScene
{
    /// <summary>Where the English button sits on the canvas.</summary>
    public static readonly RectF EnglishButtonRect = new(190, 860, 700, 170);

    /// <summary>Where the Spanish button sits on the canvas.</summary>
    public static readonly RectF SpanishButtonRect = new(190, 1090, 700, 170);

    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Ads.AdsSceneParts.AddController(scene);
        var root = SceneKit.Screen(scene);
        SceneKit.Label(scene, "txtTitle", new RectF(SceneKit.Margin, 260, SceneKit.ContentWidth, 260), "VUMO", 200f, root, SceneKit.Gold);
        var card = SceneKit.CardPanel(scene, "panelIdioma", new RectF(SceneKit.Margin, 620, SceneKit.ContentWidth, 760), root);
        SceneKit.Label(scene, "txtChoose", new RectF(130, 670, 820, 80), "CHOOSE YOUR LANGUAGE", 52f, card);
        SceneKit.Info(scene, "txtElige", new RectF(130, 750, 820, 70), "ELIGE TU IDIOMA", card);
        var english = SceneKit.Button(scene, "btnEnglish", EnglishButtonRect, "ENGLISH", parent: card, fontSize: 64f);
        var spanish = SceneKit.Button(scene, "btnSpanish", SpanishButtonRect, "ESPAÑOL", parent: card, fontSize: 64f);

        var language = scene.CreateObject(nameof(Language)).Add(new Language { engButton = english, spaButton = spanish });
        english.OnClick.Add(language.TaskOnClickEng);
        spanish.OnClick.Add(language.TaskOnClickSpa);
    }
}
