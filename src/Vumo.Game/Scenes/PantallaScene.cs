using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Materials;
using Vumo.Engine.Visuals;
using Vumo.Game.Demo;
using Vumo.Game.Navigation;

namespace Vumo.Game.Scenes;

/// <summary>
/// The "Pantalla" scene: the character demo. The robot on a lawn changes its face with the keys
/// 1 to 4 and walks with the arrows or WASD, relative to the camera; three buttons swap its
/// colours. The menu button goes back.
/// </summary>
public static class PantallaScene
{
    /// <summary>The hint shown under the title.</summary>
    public const string Hint = "1–4: FACE · ARROWS / WASD: MOVE";

    /// <summary>The hint in Spanish.</summary>
    public const string HintSpa = "1–4: CARA · FLECHAS / WASD: MOVER";

    /// <summary>The animator states of the demo character: one idle per face, entered by the trigger of the same name.</summary>
    public static readonly IReadOnlyList<string> FaceStates = ["normal", "happy", "angry", "dead"];

    /// <summary>Half the walkable width of the lawn; the character walks between z = -3.5 and 1.5.</summary>
    public const float HalfWidth = 1.5f;

    /// <summary>The body looks the colour buttons pick (index 0 is the start).</summary>
    public static readonly IReadOnlyList<Texture> BodyTextures =
    [
        new("RobotInk", new Rgba(36, 40, 64)),
        new("RobotMoss", new Rgba(40, 92, 64)),
        new("RobotSnow", new Rgba(200, 206, 220)),
    ];

    /// <summary>The eye glows matching <see cref="BodyTextures"/>.</summary>
    public static readonly IReadOnlyList<ColorF> EyeGlows =
    [
        new(0.47f, 0.92f, 1f),
        new(1f, 0.82f, 0.25f),
        new(1f, 0.35f, 0.6f),
    ];

    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Camera = new CameraView(new Vector3(0f, 4.6f, 11.5f), new Vector3(0f, 1.1f, -0.5f), 40f);
        scene.Backdrop = new Backdrop(new Rgba(18, 28, 70), new Rgba(150, 110, 170));
        scene.ArrowKeysMoveFocus = false; // the arrows walk the character; Tab moves the focus
        BuildGround(scene);
        var character = BuildCharacter(scene);

        var root = SceneKit.Screen(scene);
        SceneKit.Title(scene, "txtTitle", "DEMO", root);
        var hintCard = SceneKit.CardPanel(scene, "panelHint", new RectF(SceneKit.Margin, 330, SceneKit.ContentWidth, 100), root);
        var hint = SceneKit.Info(scene, "txtHint", new RectF(SceneKit.Margin, 340, SceneKit.ContentWidth, 80), Hint, hintCard);
        var texts = scene.CreateObject(nameof(SceneTexts)).Add(new SceneTexts()).Label(hint, Hint, HintSpa);
        var skin = character.Require<CharacterSkinController>();
        for (var i = 0; i < BodyTextures.Count; i++)
        {
            var index = i;
            var number = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = SceneKit.Button(scene, $"btnSkin{number}", new RectF(150 + (i * 270), 1540, 240, 120), "SKIN " + number, () => skin.ChangeMaterialSettings(index), root, SceneKit.Secondary, fontSize: 44f);
            texts.Caption(button, "SKIN " + number, "TRAJE " + number);
        }

        var nav = SceneKit.Navigation(scene);
        var back = SceneKit.GoesBack(SceneKit.Button(scene, "btnBack", SceneKit.BackRect, SceneKit.BackLabel, nav.GotoMenu, root, SceneKit.Secondary, fontSize: 44f));
        texts.Caption(back, SceneKit.BackLabel, SceneKit.BackLabelSpa);
    }

    private static void BuildGround(Scene scene)
    {
        var ground = SceneKit.Solid(scene, "Ground", new Vector3(0f, -0.5f, -10f), Shape.Box, new Vector3(40f, 1f, 30f), new Rgba(64, 120, 72));
        ground.Add(new BoxCollider { Size = new Vector3(40f, 1f, 30f) });
        SceneKit.Solid(scene, "Path", new Vector3(0f, 0.005f, -10f), Shape.Box, new Vector3(1.2f, 0.01f, 30f), new Rgba(150, 128, 96));

        // Invisible fences keep the character on the lawn and in view.
        Fence(scene, "FenceLeft", new Vector3(-HalfWidth - 0.5f, 1f, -1f), new Vector3(1f, 2f, 9f));
        Fence(scene, "FenceRight", new Vector3(HalfWidth + 0.5f, 1f, -1f), new Vector3(1f, 2f, 9f));
        Fence(scene, "FenceBack", new Vector3(0f, 1f, -4f), new Vector3(7f, 2f, 1f));
        Fence(scene, "FenceFront", new Vector3(0f, 1f, 2f), new Vector3(7f, 2f, 1f));
    }

    private static void Fence(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var fence = scene.CreateObject(name);
        fence.Transform.Position = position;
        fence.Add(new BoxCollider { Size = size });
    }

    private static SceneObject BuildCharacter(Scene scene)
    {
        var character = scene.CreateObject("Character");
        character.Transform.Position = new Vector3(0f, 0.9f, 0f);
        character.Add(new Visual
        {
            Kind = VisualKind.Figure,
            Size = new Vector3(0.7f, 1.8f, 0.5f),
            Color = BodyTextures[0].Color,
            Accent = new Rgba(230, 48, 64),
            Face = Face.Normal,
            FaceGlow = CharacterSkinController.Glow(EyeGlows[0]),
        });
        character.Add(new Animator("normal", FaceStates, FaceStates.ToDictionary(s => s, s => s)));
        character.Add(new CharacterController { Size = new Vector3(0.6f, 1.8f, 0.6f) });
        var body = new Material("RobotBody");
        body.SetTexture("_MainTex", BodyTextures[0]);
        character.Add(new Renderer(body));

        var eyes = scene.CreateObject("Eyes", character);
        eyes.Tag = CharacterSkinController.EyesTag;
        var eyeMaterial = new Material("RobotEyes");
        eyeMaterial.SetTexture("_MainTex", new Texture("EyeAtlas", Rgba.White));
        eyeMaterial.SetColor("_EmissionColor", EyeGlows[0]);
        eyes.Add(new Renderer(eyeMaterial));

        character.Add(new CharacterSkinController { albedoList = [.. BodyTextures], eyeColors = [.. EyeGlows] });
        character.Add(new MovementInput { Velocity = 3f });
        return character;
    }
}
